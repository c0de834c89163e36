using System.Numerics;

namespace Rookery.Desktop.Startup;

/// <summary>What a script names, found on the screen as it is now (in screen pixels).</summary>
public interface IScriptTargets
{
    /// <summary>The centre of the visible control that can be pressed and carries this label; else why not.</summary>
    bool TryFindControl(string label, out Vector2 centre, out string? problem);

    /// <summary>The centre of a square ("e2") of the running game's board; else why not.</summary>
    bool TryFindSquare(string square, out Vector2 centre, out string? problem);

    /// <summary>Whether some text on screen reads exactly this.</summary>
    bool IsTextShown(string text);
}
