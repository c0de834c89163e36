namespace Rookery.Engine;

/// <summary>The drawable area in pixels, as the host reports it. Screen points have their origin top-left, y down.</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Pixels per logical point (2 on a high-DPI display).</summary>
    public float DpiScale { get; private set; } = 1f;

    /// <summary>Asked by games that keep the display awake during play; desktop hosts may ignore it.</summary>
    public bool KeepAwake { get; set; }

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public void SetSize(int width, int height, float dpiScale = 1f)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DpiScale = dpiScale <= 0 ? 1f : dpiScale;
    }
}
