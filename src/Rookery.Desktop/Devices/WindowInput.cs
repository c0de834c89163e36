/*
 * Polls raylib once per frame and passes on what changed as calls on InputState. Feed handles the
 * pointer, buttons, wheel, keys and text directly, because raylib itself reports their presses and
 * releases. Touches arrive only as a list of the fingers now down, so FeedTouches compares it with
 * the ids and positions kept from the previous call to work out each phase. Feed therefore has to
 * run once for each frame raylib polls: a second call would repeat presses and turn new touches
 * stationary.
 */
using System.Numerics;
using Raylib_cs;
using Rookery.Engine.Input;

namespace Rookery.Desktop.Devices;

/// <summary>Feeds the window's mouse, wheel, keys, typed text and touches into the engine's input state.</summary>
internal sealed class WindowInput
{
    // One wheel notch reads 0.1 on the axis, the scale desktop camera code is tuned for.
    private const float WheelNotchToAxis = 0.1f;
    private const int MaxTouches = 10;

    /// <summary>
    /// Pairs rather than a dictionary, because two raylib keys may feed one engine key, as both
    /// Enter keys do.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys = BuildKeyMap();
    /// <summary>
    /// The index in this array is the button number given to the engine: 0 left, 1 right, 2 middle.
    /// </summary>
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly Touch[] _touches = new Touch[MaxTouches];
    /// <summary>
    /// Only the first _previousCount entries here and in _previousPositions are valid; the rest are
    /// leftovers.
    /// </summary>
    private readonly int[] _previousIds = new int[MaxTouches];
    private readonly int[] _currentIds = new int[MaxTouches];
    private readonly Vector2[] _previousPositions = new Vector2[MaxTouches];
    private int _previousCount;

    /// <summary>Reads this frame's devices; <paramref name="pixelScale"/> turns window points into render pixels.</summary>
    public void Feed(InputState input, float pixelScale)
    {
        var mouse = Raylib.GetMousePosition() * pixelScale;
        if (mouse != input.PointerPosition) input.SetPointerPosition(mouse);

        for (int b = 0; b < s_buttons.Length; b++)
        {
            if (Raylib.IsMouseButtonPressed(s_buttons[b])) input.PressPointer(b);
            if (Raylib.IsMouseButtonReleased(s_buttons[b])) input.ReleasePointer(b);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel * WheelNotchToAxis);

        foreach (var (key, rl) in s_keys)
        {
            if (Raylib.IsKeyPressed(rl)) input.PressKey(key);
            if (Raylib.IsKeyReleased(rl)) input.ReleaseKey(key);
        }

        // raylib queues typed characters and returns 0 when the queue is empty, so several typed
        // in one frame all arrive, in order.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
            {
                input.TypeChar((char)c);
            }
            else if (c <= 0x10FFFF)
            {
                // A codepoint above 0xFFFF does not fit one char and is sent as a surrogate pair,
                // high half first. U+1F600 leaves 0xF600, whose upper bits give 0xD83D and lower
                // ten bits 0xDE00.
                c -= 0x10000;
                input.TypeChar((char)(0xD800 + (c >> 10)));
                input.TypeChar((char)(0xDC00 + (c & 0x3FF)));
            }
        }

        FeedTouches(input, pixelScale, mouse);
    }

    private void FeedTouches(InputState input, float pixelScale, Vector2 mouse)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        // On desktop raylib mirrors the left mouse button as touch 0; that is the pointer, not a finger.
        if (count == 1 && Raylib.IsMouseButtonDown(MouseButton.Left) && Vector2.DistanceSquared(Raylib.GetTouchPosition(0) * pixelScale, mouse) < 1f)
            count = 0;
        // Needs both counts at zero: in the frame the last finger lifts, the code below must still
        // run to report it as Ended. The frame after that comes here and clears the list.
        if (count == 0 && _previousCount == 0)
        {
            if (input.TouchCount > 0) input.SetTouches([]);
            return;
        }

        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var position = Raylib.GetTouchPosition(i) * pixelScale;
            var phase = TouchPhase.Began;
            // Matched by id and not by index, since a finger's index can shift when another lifts.
            // An id with no match stays Began.
            for (int p = 0; p < _previousCount; p++)
            {
                if (_previousIds[p] != id) continue;
                phase = _previousPositions[p] == position ? TouchPhase.Stationary : TouchPhase.Moved;
                break;
            }
            _currentIds[i] = id;
            _touches[n++] = new Touch(id, position, phase);
        }
        // Fingers that were down last time and are missing now end at their last known position,
        // as raylib no longer reports one. With ids 3 and 5 before and 5 and 8 now, 5 is Moved or
        // Stationary, 8 is Began and 3 is Ended.
        for (int p = 0; p < _previousCount && n < MaxTouches; p++)
        {
            var gone = true;
            for (int i = 0; i < count; i++) if (_currentIds[i] == _previousIds[p]) { gone = false; break; }
            if (gone) _touches[n++] = new Touch(_previousIds[p], _previousPositions[p], TouchPhase.Ended);
        }
        input.SetTouches(_touches.AsSpan(0, n));

        // The current touches fill the first count slots of _touches in the same order as
        // _currentIds, so one index serves both. Ended touches lie after them and are not
        // remembered, so each is reported once.
        for (int i = 0; i < count; i++)
        {
            _previousIds[i] = _currentIds[i];
            _previousPositions[i] = _touches[i].Position;
        }
        _previousCount = count;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Maps by offset from the first key, so Key.C becomes KeyboardKey.A + 2. This relies on
        // both enums numbering each of these three runs without gaps and in the same order.
        for (var k = Key.A; k <= Key.Z; k++) map.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) map.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) map.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        map.AddRange(
        [
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Delete, KeyboardKey.Delete), (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Minus, KeyboardKey.KpSubtract), (Key.Equals, KeyboardKey.Equal),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ]);
        return [.. map];
    }
}
