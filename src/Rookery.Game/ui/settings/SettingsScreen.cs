using Rookery.Engine;
using Rookery.Engine.UI;
using Rookery.Game.Audio;
using Rookery.Game.Services;

namespace Rookery.Game.UI.Settings;

// Shows what is stored every time the settings screen opens: the volume levels on the sliders and the
// analytics switch. The graphics level and the vibration switch refresh themselves.
public sealed class SettingsScreen : Component
{
    public AudioSettingsSystem? audioSettings;
    public Slider? globalSlider;
    public Slider? musicSlider;
    public Slider? sfxSlider;
    public Slider? gameplaySlider;
    public Toggle? analyticsToggle;

    protected override void OnEnabled()
    {
        if (audioSettings.IsAlive())
        {
            var audio = audioSettings!;
            Show(globalSlider, audio.StoredLevel(GameMixer.GlobalVolume, audio.global_volume));
            Show(musicSlider, audio.StoredLevel(GameMixer.MusicVolume, audio.music_volume));
            Show(sfxSlider, audio.StoredLevel(GameMixer.SfxVolume, audio.sfx_volume));
            Show(gameplaySlider, audio.StoredLevel(GameMixer.EffectsVolume, audio.gameplay_volume));
        }
        analyticsToggle?.SetIsOnWithoutNotify(AnalyticsSetting.IsOn(World));
    }

    private static void Show(Slider? slider, float level) => slider?.SetValueWithoutNotify(level);
}
