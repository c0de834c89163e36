using System.Numerics;

namespace Rookery.Engine.Input;

/// <summary>
/// What the player did this frame. The host (desktop backend or a test script) feeds it before the
/// frame; the world clears the edges after. A pointer press that the UI took is hidden from
/// <see cref="GetPointerDown"/>, so world code never acts on a click meant for a button.
/// </summary>
public sealed class InputState
{
    public const string ScrollWheelAxis = "Mouse ScrollWheel";
    private const int Buttons = 3;

    private readonly bool[] _held = new bool[Buttons];
    private readonly bool[] _down = new bool[Buttons];
    private readonly bool[] _up = new bool[Buttons];
    private readonly bool[] _keyHeld = new bool[(int)Key.Count];
    private readonly bool[] _keyDown = new bool[(int)Key.Count];
    private readonly bool[] _keyUp = new bool[(int)Key.Count];
    private readonly char[] _typed = new char[64];
    private int _typedCount;
    private readonly List<Touch> _touches = [];

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollWheel { get; private set; }

    /// <summary>Set by the UI event system when it handled this frame's press.</summary>
    public bool PointerConsumedByUI { get; internal set; }

    /// <summary>True while the pointer is over an element that takes pointer input.</summary>
    public bool PointerOverUI { get; internal set; }

    public bool GetPointer(int button) => (uint)button < Buttons && _held[button];

    public bool GetPointerDown(int button) => (uint)button < Buttons && _down[button] && !PointerConsumedByUI;

    public bool GetPointerUp(int button) => (uint)button < Buttons && _up[button];

    /// <summary>The press regardless of the UI (the event system itself reads this).</summary>
    public bool GetRawPointerDown(int button) => (uint)button < Buttons && _down[button];

    public bool GetKey(Key key) => _keyHeld[(int)key];
    public bool GetKeyDown(Key key) => _keyDown[(int)key];
    public bool GetKeyUp(Key key) => _keyUp[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in _keyDown) if (k) return true;
            return false;
        }
    }

    public ReadOnlySpan<char> TypedText => _typed.AsSpan(0, _typedCount);

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    public float GetAxis(string name) => name == ScrollWheelAxis ? ScrollWheel : 0f;

    // Feeding, by the host.

    public void SetPointerPosition(Vector2 position)
    {
        PointerDelta += position - PointerPosition;
        PointerPosition = position;
    }

    public void PressPointer(int button)
    {
        if ((uint)button >= Buttons || _held[button]) return;
        _held[button] = true;
        _down[button] = true;
    }

    public void ReleasePointer(int button)
    {
        if ((uint)button >= Buttons || !_held[button]) return;
        _held[button] = false;
        _up[button] = true;
    }

    public void PressKey(Key key)
    {
        if (key is <= Key.None or >= Key.Count || _keyHeld[(int)key]) return;
        _keyHeld[(int)key] = true;
        _keyDown[(int)key] = true;
    }

    public void ReleaseKey(Key key)
    {
        if (key is <= Key.None or >= Key.Count || !_keyHeld[(int)key]) return;
        _keyHeld[(int)key] = false;
        _keyUp[(int)key] = true;
    }

    public void TypeChar(char c)
    {
        if (char.IsControl(c) || _typedCount >= _typed.Length) return;
        _typed[_typedCount++] = c;
    }

    public void AddScroll(float amount) => ScrollWheel += amount;

    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var t in touches) _touches.Add(t);
    }

    /// <summary>Clears everything that lasts one frame.</summary>
    public void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_keyDown);
        Array.Clear(_keyUp);
        _typedCount = 0;
        ScrollWheel = 0;
        PointerDelta = Vector2.Zero;
        PointerConsumedByUI = false;
    }
}
