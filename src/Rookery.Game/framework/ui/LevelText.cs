using System.Globalization;
using Rookery.Engine.UI;
using Rookery.Game.Framework.DI;

namespace Rookery.Game.Framework.UI;

// The level caption: the count of finished levels, which is 1 on a fresh install.
public sealed class LevelText : InjectedMono
{
    [Get] private Label? _text = null;

    public bool UsePrefix { get; set; } = true;

    protected override void OnSyncStart()
    {
        if (_text is null || _sceneProgression is null) return;
        int level = _sceneProgression.TotalFinishedScenes;
        _text.Text = string.Format(CultureInfo.InvariantCulture, UsePrefix ? "LEVEL {0}" : "{0}", level);
    }
}
