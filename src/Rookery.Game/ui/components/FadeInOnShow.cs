using Rookery.Engine;

namespace Rookery.Game.UI;

// Fades a backdrop in each time it is shown, so a popup does not slam onto the screen.
public sealed class FadeInOnShow : Component
{
    public BlurPanel? panel;
    public float duration = 0.18f;

    protected override void OnEnabled()
    {
        if (!panel.IsAlive()) panel = GetComponent<BlurPanel>();
        if (panel is null) return;
        panel.blurValue = 0f;
        panel.Blur(0f);
        panel.DOBlur(1f, duration);
        // A paused game (time scale 0) still shows its popups.
        panel.tween?.SetUnscaledTime();
    }
}
