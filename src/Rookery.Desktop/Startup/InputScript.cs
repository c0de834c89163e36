using System.Globalization;
using System.Numerics;
using Rookery.Engine.Input;
using Rookery.Game.Chess.Boards;

namespace Rookery.Desktop.Startup;

public enum ScriptAction { Move, Down, Up, KeyDown, KeyUp, Type, Scroll, Resize, Quit, PressLabel, PressSquare, WaitText, Minimize, Restore, Unfocus, Focus }

/// <param name="Text">Typed text, a label, a square name or the text waited for.</param>
/// <param name="Limit">For a wait: the most frames it may hold the script.</param>
public readonly record struct ScriptEvent(int Frame, ScriptAction Action, Vector2 Position, int Button, Key Key, string? Text, float Amount, int Line, int Limit = 0);

/// <summary>
/// Timed pointer and key events that drive a window run without a person. One event per line,
/// "FRAME ACTION ARGS", frames counted from 1; '#' starts a comment. See <see cref="DesktopOptions.Usage"/>.
/// </summary>
public sealed class InputScript
{
    // InputState keeps 64 typed characters a frame; longer text continues on the next frames.
    private const int TypedCharsPerFrame = 32;
    /// <summary>How long a wait-text holds the script when its line names no limit: ten seconds at 60 frames a second.</summary>
    public const int DefaultWaitLimit = 600;

    private readonly ScriptEvent[] _events;

    private InputScript(ScriptEvent[] events, string sourceName)
    {
        _events = events;
        SourceName = sourceName;
    }

    public IReadOnlyList<ScriptEvent> Events => _events;

    /// <summary>The file name the script came from, for messages that name a line.</summary>
    public string SourceName { get; }

    /// <summary>The frame after which a "quit" line closes the window, if any, as written (waits before it move it later).</summary>
    public int? QuitAfterFrame
    {
        get
        {
            foreach (var e in _events) if (e.Action == ScriptAction.Quit) return e.Frame;
            return null;
        }
    }

    public static InputScript Empty { get; } = new([], "");

    public static InputScript? Load(string path, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Cannot read the input script '{path}': {e.Message}";
            return null;
        }
        return Parse(text, Path.GetFileName(path), out error);
    }

    public static InputScript? Parse(string text, string sourceName, out string? error)
    {
        error = null;
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var lineNumber = i + 1;
            var line = lines[i].TrimEnd('\r');
            var problem = ParseLine(line, lineNumber, events);
            if (problem is not null)
            {
                error = $"{sourceName} line {lineNumber}: {problem} (in \"{line.Trim()}\")";
                return null;
            }
        }
        // Stable: events of one frame keep the order of their lines.
        var sorted = events.Select((e, index) => (e, index)).OrderBy(p => p.e.Frame).ThenBy(p => p.index).Select(p => p.e).ToArray();
        return new InputScript(sorted, sourceName);
    }

    private static string? ParseLine(string line, int lineNumber, List<ScriptEvent> events)
    {
        var hash = line.IndexOf('#', StringComparison.Ordinal);
        // "type" keeps its text verbatim (a '#' in typed text is rare; put it on its own line if needed).
        var body = hash >= 0 ? line[..hash] : line;
        var parts = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        if (parts.Length < 2) return "expected a frame number and an action";
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            return $"'{parts[0]}' is not a frame number (1 or more)";

        var verb = parts[1].ToLowerInvariant();
        switch (verb)
        {
            case "click":
            case "down":
            case "up":
            {
                if (parts.Length is < 4 or > 5) return $"'{verb}' takes X Y and an optional button";
                if (!TryPoint(parts[2], parts[3], out var p)) return "X and Y must be numbers";
                var button = PointerButton.Left;
                if (parts.Length == 5 && !TryButton(parts[4], out button)) return $"'{parts[4]}' is not a button (left, right, middle)";
                if (verb != "up") events.Add(new(frame, ScriptAction.Down, p, button, Key.None, null, 0, lineNumber));
                if (verb != "down") events.Add(new(verb == "click" ? frame + 1 : frame, ScriptAction.Up, p, button, Key.None, null, 0, lineNumber));
                return null;
            }
            case "move":
            {
                if (parts.Length != 4) return "'move' takes X Y";
                if (!TryPoint(parts[2], parts[3], out var p)) return "X and Y must be numbers";
                events.Add(new(frame, ScriptAction.Move, p, 0, Key.None, null, 0, lineNumber));
                return null;
            }
            case "key":
            case "keydown":
            case "keyup":
            {
                if (parts.Length != 3) return $"'{verb}' takes one key name";
                if (!TryKey(parts[2], out var key)) return $"'{parts[2]}' is not a key name (e.g. Escape, Enter, A, Digit1, Left, F1)";
                if (verb != "keyup") events.Add(new(frame, ScriptAction.KeyDown, default, 0, key, null, 0, lineNumber));
                if (verb != "keydown") events.Add(new(verb == "key" ? frame + 1 : frame, ScriptAction.KeyUp, default, 0, key, null, 0, lineNumber));
                return null;
            }
            case "type":
            {
                var text = RestOfLine(body, parts[1]);
                if (text.Length == 0) return "'type' needs some text";
                for (int i = 0, f = frame; i < text.Length; i += TypedCharsPerFrame, f++)
                    events.Add(new(f, ScriptAction.Type, default, 0, Key.None, text.Substring(i, Math.Min(TypedCharsPerFrame, text.Length - i)), 0, lineNumber));
                return null;
            }
            case "scroll":
            {
                if (parts.Length != 3 || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) || !float.IsFinite(amount))
                    return "'scroll' takes one number";
                events.Add(new(frame, ScriptAction.Scroll, default, 0, Key.None, null, amount, lineNumber));
                return null;
            }
            case "resize":
            {
                if (parts.Length != 4
                    || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    || !int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                    || w is < 320 or > 8192 || h is < 240 or > 8192)
                    return "'resize' takes a width of 320..8192 and a height of 240..8192 in whole pixels";
                events.Add(new(frame, ScriptAction.Resize, new Vector2(w, h), 0, Key.None, null, 0, lineNumber));
                return null;
            }
            case "press":
            {
                var label = RestOfLine(body, parts[1]);
                if (label.Length == 0) return "'press' needs the label of a control";
                events.Add(new(frame, ScriptAction.PressLabel, default, PointerButton.Left, Key.None, label, 0, lineNumber));
                return null;
            }
            case "square":
                if (parts.Length != 3 || !BoardNotation.TryParseSquare(parts[2], out _)) return "'square' takes one board square, a1 to h8";
                events.Add(new(frame, ScriptAction.PressSquare, default, PointerButton.Left, Key.None, parts[2].ToLowerInvariant(), 0, lineNumber));
                return null;
            case "wait-text":
            {
                var text = RestOfLine(body, parts[1]);
                var limit = DefaultWaitLimit;
                // A trailing "limit F" is the frame limit, not part of the text.
                if (parts.Length >= 5 && parts[^2].Equals("limit", StringComparison.OrdinalIgnoreCase))
                {
                    if (!int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1)
                        return $"'limit' takes a whole number of frames above 0, not '{parts[^1]}'";
                    text = text[..text.LastIndexOf(parts[^2], StringComparison.Ordinal)].TrimEnd();
                }
                if (text.Length == 0) return "'wait-text' needs the text to wait for";
                events.Add(new(frame, ScriptAction.WaitText, default, 0, Key.None, text, 0, lineNumber, limit));
                return null;
            }
            case "quit" or "minimize" or "restore" or "unfocus" or "focus":
                if (parts.Length != 2) return $"'{verb}' takes nothing";
                var action = verb switch
                {
                    "quit" => ScriptAction.Quit,
                    "minimize" => ScriptAction.Minimize,
                    "restore" => ScriptAction.Restore,
                    "unfocus" => ScriptAction.Unfocus,
                    _ => ScriptAction.Focus,
                };
                events.Add(new(frame, action, default, 0, Key.None, null, 0, lineNumber));
                return null;
            default:
                return $"unknown action '{parts[1]}' (click, down, up, move, key, keydown, keyup, type, scroll, resize, press, square, wait-text, minimize, restore, unfocus, focus, quit)";
        }
    }

    // Everything after the verb, as written (inner spaces kept).
    private static string RestOfLine(string body, string verb)
    {
        var start = body.IndexOf(verb, StringComparison.Ordinal) + verb.Length;
        return body[start..].Trim();
    }

    private static bool TryPoint(string x, string y, out Vector2 point)
    {
        point = default;
        if (!float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var px) || !float.IsFinite(px)) return false;
        if (!float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var py) || !float.IsFinite(py)) return false;
        point = new Vector2(px, py);
        return true;
    }

    private static bool TryButton(string name, out int button)
    {
        button = name.ToLowerInvariant() switch
        {
            "left" or "0" => PointerButton.Left,
            "right" or "1" => PointerButton.Right,
            "middle" or "2" => PointerButton.Middle,
            _ => -1,
        };
        return button >= 0;
    }

    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        // Enum.TryParse would also take numbers; only names are keys here.
        if (name.Length == 0 || char.IsDigit(name[0]) || name[0] == '-') return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key is > Key.None and < Key.Count;
    }
}
