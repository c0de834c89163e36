using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.UI;

// A ring of dots with a bright head running round it; real time, so it turns while the game waits.
public sealed class LoadingSpinner : Component
{
    public Image[] dots = [];
    public float turnsPerSecond = 0.9f;
    public Color color = UIFactory.TextColor;

    private float _phase;

    protected override void OnUpdate()
    {
        var count = dots.Length;
        if (count == 0) return;
        _phase = (_phase + World.Time.UnscaledDeltaTime * turnsPerSecond) % 1f;
        var head = _phase * count;
        for (int i = 0; i < count; i++)
        {
            var dot = dots[i];
            if (dot is null || dot.IsDestroyed) continue;
            // How far this dot trails the head, 0..count.
            var behind = (head - i + count) % count;
            var alpha = 0.15f + 0.85f * MathF.Max(0f, 1f - behind / (count * 0.6f));
            dot.Color = color.WithAlpha(alpha);
        }
    }
}
