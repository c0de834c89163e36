using System.Globalization;
using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Framework.UI;

// A bar filled to a fraction of the width it had when it was given, between the two level numbers.
public sealed class UiProgressViewBar : Component
{
    private RectLayout? _bar;
    private float _totalBarLength;

    public Label? CurrentLevelText { get; set; }

    public Label? NextLevelText { get; set; }

    // The full width is measured when the bar is set, before any fill changes it.
    public RectLayout? Bar
    {
        get => _bar;
        set
        {
            _bar = value;
            _totalBarLength = value is null ? 0f : value.Size.X;
        }
    }

    public float TotalBarLength => _totalBarLength;

    // A fraction outside 0..1 (or not a number) fills the bar no further than empty or full.
    public void UpdateData(UiProgressData data)
    {
        if (_bar is not null)
        {
            float fraction = float.IsNaN(data.ProgressProc) ? 0f : Math.Clamp(data.ProgressProc, 0f, 1f);
            _bar.SizeDelta = new Vector2(_totalBarLength * fraction, _bar.SizeDelta.Y);
        }
        if (CurrentLevelText is not null) CurrentLevelText.Text = data.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        if (NextLevelText is not null) NextLevelText.Text = data.NextLevel.ToString(CultureInfo.InvariantCulture);
    }
}
