using System.Numerics;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Input;

namespace Rookery.Desktop.Startup;

/// <summary>A change of the window's state that a script asks the host for.</summary>
public enum WindowRequest { None, Minimize, Restore, Unfocus, Focus }

/// <summary>
/// Plays an <see cref="InputScript"/> into the input state, frame by frame. A wait holds the script:
/// while it waits, the frames of every later line move on with it. A line that cannot be carried out
/// (a label nothing shows, a square off screen, a text that never came) is logged as an error and
/// ends the run after that frame, since the lines after it were written for a screen that is not there.
/// </summary>
public sealed class InputScriptPlayer(InputScript script, IScriptTargets? targets = null)
{
    private int _next;
    private int _heldFrames;
    private int _waitedFrames;
    private Vector2? _pressedAt;

    public bool QuitRequested { get; private set; }

    /// <summary>Why the script stopped short, if it did.</summary>
    public string? Failure { get; private set; }

    /// <summary>A window size the script asked for this frame, for the host to apply; cleared by the host.</summary>
    public (int Width, int Height)? PendingResize { get; set; }

    /// <summary>A window state change the script asked for this frame, for the host to apply; cleared by the host.</summary>
    public WindowRequest PendingWindow { get; set; }

    /// <summary>Feeds every event of this frame (frames counted from 1).</summary>
    public void Apply(int frame, InputState input)
    {
        // A press by name lets go on the next frame, where it went down, as a click does.
        if (_pressedAt is { } pressed)
        {
            input.SetPointerPosition(pressed);
            input.ReleasePointer(PointerButton.Left);
            _pressedAt = null;
        }
        if (Failure is not null) return;

        var events = script.Events;
        while (_next < events.Count && events[_next].Frame + _heldFrames <= frame)
        {
            var e = events[_next];
            if (e.Action == ScriptAction.WaitText && !Waited(e)) return;
            _next++;
            if (!Play(e, input)) return;
        }
    }

    // True once the text is shown; false while the wait holds the script (or has failed).
    private bool Waited(in ScriptEvent e)
    {
        if (targets?.IsTextShown(e.Text!) == true)
        {
            _waitedFrames = 0;
            return true;
        }
        if (++_waitedFrames >= e.Limit)
        {
            Fail(e, $"'{e.Text}' did not appear within {e.Limit} frames");
            return false;
        }
        _heldFrames++;
        return false;
    }

    private bool Play(in ScriptEvent e, InputState input)
    {
        switch (e.Action)
        {
            case ScriptAction.Move:
                input.SetPointerPosition(e.Position);
                break;
            case ScriptAction.Down:
                input.SetPointerPosition(e.Position);
                input.PressPointer(e.Button);
                break;
            case ScriptAction.Up:
                input.SetPointerPosition(e.Position);
                input.ReleasePointer(e.Button);
                break;
            case ScriptAction.KeyDown:
                input.PressKey(e.Key);
                break;
            case ScriptAction.KeyUp:
                input.ReleaseKey(e.Key);
                break;
            case ScriptAction.Type:
                foreach (var c in e.Text!) input.TypeChar(c);
                break;
            case ScriptAction.Scroll:
                input.AddScroll(e.Amount);
                break;
            case ScriptAction.Resize:
                PendingResize = ((int)e.Position.X, (int)e.Position.Y);
                break;
            case ScriptAction.PressLabel or ScriptAction.PressSquare:
            {
                Vector2 point = default;
                string? problem = "the script is not playing in a running scene";
                var found = targets is not null && (e.Action == ScriptAction.PressLabel
                    ? targets.TryFindControl(e.Text!, out point, out problem)
                    : targets.TryFindSquare(e.Text!, out point, out problem));
                if (!found)
                {
                    Fail(e, problem ?? "it could not be found");
                    return false;
                }
                input.SetPointerPosition(point);
                input.PressPointer(PointerButton.Left);
                _pressedAt = point;
                break;
            }
            case ScriptAction.Minimize:
                PendingWindow = WindowRequest.Minimize;
                break;
            case ScriptAction.Restore:
                PendingWindow = WindowRequest.Restore;
                break;
            case ScriptAction.Unfocus:
                PendingWindow = WindowRequest.Unfocus;
                break;
            case ScriptAction.Focus:
                PendingWindow = WindowRequest.Focus;
                break;
            case ScriptAction.Quit:
                QuitRequested = true;
                break;
        }
        return true;
    }

    private void Fail(in ScriptEvent e, string problem)
    {
        Failure = $"{script.SourceName} line {e.Line}: {problem}; the script stops here.";
        Log.Error(Failure);
        QuitRequested = true;
    }
}
