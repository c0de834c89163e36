using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Settings;

namespace Rookery.Game.UI.Settings;

// Writes "On" or "Off" beside a switch, whichever way it was flipped.
public sealed class ToggleStatusText : Component
{
    private Toggle? _toggle;
    private Label? _label;
    private bool? _shown;

    public void Set(Toggle toggle, Label label) => (_toggle, _label) = (toggle, label);

    protected override void OnUpdate()
    {
        if (_toggle is null || _label is null || _shown == _toggle.IsOn) return;
        _shown = _toggle.IsOn;
        _label.Text = _toggle.IsOn ? GraphicsSystem.OnText : GraphicsSystem.OffText;
    }
}
