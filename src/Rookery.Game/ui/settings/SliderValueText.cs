using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.UI.Settings;

// Shows a 0..1 slider's value as a percentage; the text is remade only when the value moved.
public sealed class SliderValueText : Component
{
    public Slider? slider;
    public Label? label;

    private int _shown = -1;

    protected override void OnUpdate()
    {
        if (slider is null || label is null) return;
        var percent = (int)MathF.Round(slider.NormalizedValue * 100f);
        if (percent == _shown) return;
        _shown = percent;
        label.Text = percent + "%";
    }
}
