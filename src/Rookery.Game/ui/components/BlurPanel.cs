using Rookery.Engine;
using Rookery.Engine.Tweening;
using Rookery.Engine.UI;

namespace Rookery.Game.UI;

// A backdrop whose opacity fades; the image's effect material (a blur, where the backend has one)
// is re-applied whenever the value changes.
public sealed class BlurPanel : Image
{
    public CanvasGroup? canvasGroup;
    // Opacity 0..1.
    public float blurValue = 1f;
    // The last value applied to the material.
    public float oldBlurValue = 100f;
    public Tween? tween;

    private readonly Action<float> _setBlurValue;

    public BlurPanel() => _setBlurValue = v => blurValue = v;

    public void Blur(float value)
    {
        if (value != oldBlurValue)
        {
            oldBlurValue = value;
            SetMaterialDirty();
        }
        if (!canvasGroup.IsAlive()) canvasGroup = GetComponent<CanvasGroup>();
        if (canvasGroup is not null) canvasGroup.Alpha = value;
    }

    public void DOBlur(float value, float duration)
    {
        tween?.Kill();
        tween = World.Tweens.Value(blurValue, value, duration, _setBlurValue, this);
    }

    protected override void OnEnabled() => Blur(blurValue);

    protected override void OnUpdate() => Blur(blurValue);
}
