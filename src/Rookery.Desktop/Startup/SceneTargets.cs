using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Chess.Boards;

namespace Rookery.Desktop.Startup;

/// <summary>
/// Finds what a script names in a running world: controls by their label in the UI model (as of the
/// last laid-out frame, top-most first), and squares of the running game's board through the main camera.
/// </summary>
internal sealed class SceneTargets(World world) : IScriptTargets
{
    private readonly List<Board> _boards = [];

    private UIEventSystem UI => UIEventSystem.For(world);
    private UIRect ScreenRect => new(0, 0, world.Screen.Width, world.Screen.Height);

    public bool IsTextShown(string text)
    {
        var screen = ScreenRect;
        foreach (ref readonly var c in UI.DrawList.Items)
            if (IsShownText(c, screen) && c.Text == text) return true;
        return false;
    }

    public bool TryFindControl(string label, out Vector2 centre, out string? problem)
    {
        centre = default;
        var ui = UI;
        var screen = ScreenRect;
        bool shown = false, onControl = false, interactive = false;
        var items = ui.DrawList.Items;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            ref readonly var c = ref items[i];
            if (!IsShownText(c, screen) || c.Source is not Label text || (c.Text != label && text.Text != label)) continue;
            shown = true;
            var control = text.GetComponentInParent<Selectable>();
            if (control is null) continue;
            onControl = true;
            if (!control.IsInteractable() || control.GetComponent<RectLayout>() is not { } layout) continue;
            interactive = true;
            // The middle of the part that is on screen: a control half scrolled out is pressed where it shows.
            var rect = layout.ScreenRect;
            var visible = rect.Intersect(c.Clip).Intersect(screen);
            var point = visible.Width > 0 && visible.Height > 0 ? visible.Center : rect.Center;
            if (!ReferenceEquals(ui.Raycast(point)?.GetComponentInParent<Selectable>(), control)) continue;
            centre = point;
            problem = null;
            return true;
        }
        problem = !shown ? $"nothing on screen reads '{label}' (shown: {string.Join(" | ", ShownTexts(screen))})"
            : !onControl ? $"'{label}' is shown, but not on a control that can be pressed"
            : !interactive ? $"the control '{label}' cannot be pressed now (disabled)"
            : $"the control '{label}' is covered by something else";
        return false;
    }

    public bool TryFindSquare(string square, out Vector2 centre, out string? problem)
    {
        centre = default;
        if (!BoardNotation.TryParseSquare(square, out var coords))
        {
            problem = $"'{square}' is not a board square (a1 to h8)";
            return false;
        }
        using var current = world.MakeCurrent();
        var board = RunningGameBoard();
        if (board is null)
        {
            problem = $"there is no game running to press square {square} on";
            return false;
        }
        var camera = world.MainCamera;
        if (camera is null)
        {
            problem = $"there is no main camera to find square {square} through";
            return false;
        }
        var p = camera.WorldToScreenPoint(board.CalculatePositionFromCoords(coords));
        var point = new Vector2(p.X, p.Y);
        if (p.Z <= camera.NearClip || !ScreenRect.Contains(point))
        {
            problem = $"square {square} is outside the main camera's view";
            return false;
        }
        if (UI.IsPointerOverUI(point))
        {
            problem = $"square {square} is covered by the UI at ({point.X:0}, {point.Y:0})";
            return false;
        }
        centre = point;
        problem = null;
        return true;
    }

    // The showcase's board stands in the scene too; only a board a game controller drives is the game's.
    private Board? RunningGameBoard()
    {
        _boards.Clear();
        world.FindAll(_boards);
        foreach (var board in _boards)
            if (board.chessController.IsAlive() && board.chessController!.IsActiveAndEnabled) return board;
        return null;
    }

    private List<string> ShownTexts(UIRect screen)
    {
        var texts = new List<string>();
        foreach (ref readonly var c in UI.DrawList.Items)
            if (IsShownText(c, screen)) texts.Add(c.Text!);
        return texts;
    }

    // As the UI queries count a text as shown: in the draw list, not transparent, and partly on screen inside its clip.
    private static bool IsShownText(in UIDrawCommand c, UIRect screen)
    {
        if (c.Kind != UIDrawKind.Text || string.IsNullOrEmpty(c.Text) || c.Color.A <= 0.01f) return false;
        var visible = c.Clip.Intersect(screen);
        if (visible.Width <= 0 || visible.Height <= 0) return false;
        return c.Rect.X < visible.Right && c.Rect.Right > visible.X && c.Rect.Y < visible.Bottom && c.Rect.Bottom > visible.Y;
    }
}
