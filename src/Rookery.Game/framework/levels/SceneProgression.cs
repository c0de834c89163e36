using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;
using Rookery.Game.Framework.DI;

namespace Rookery.Game.Framework.Levels;

// The build's scene list as a sequence of levels: scene 0 starts the game, scenes 1 and up are levels.
// Which scene comes next and how many levels were finished live in the stored preferences. Sits on each
// scene's system object, beside the analytics handler it reports to.
public sealed class SceneProgression : InjectedMono
{
    public const string CurrentSceneKey = "CurrentScene";
    public const string TotalFinishedScenesKey = "TotalFinishedScenes";

    [Get] private ILevelAnalytics? _analytics = null;
    private long _leavingFrame = -1;

    // Picks the level played once every level is done; tests give it their own.
    public Random Random { get; set; } = Random.Shared;

    public int CurrentScene
    {
        get => Preferences.GetInt(CurrentSceneKey, 1);
        set => Preferences.SetInt(CurrentSceneKey, value);
    }

    // Shown as the level number, which starts at 1 even when the stored count says less.
    public int TotalFinishedScenes
    {
        get => Math.Max(1, Preferences.GetInt(TotalFinishedScenesKey, 1));
        set => Preferences.SetInt(TotalFinishedScenesKey, value);
    }

    private Preferences Preferences => World.Storage.Preferences;

    private int SceneCount => World.Services.TryGet<ProgressionScenes>(out var progression)
        ? Math.Clamp(progression.Count, 0, World.Scenes.Count)
        : World.Scenes.Count;

    private bool HasLevels
    {
        get
        {
            if (SceneCount > 1) return true;
            Log.Error("Scene progression: the build has no level scenes after the start scene");
            return false;
        }
    }

    // Plays the level being played again: the active one, even when it was the random pick after the last.
    public void ReloadScene()
    {
        if (!HasLevels || !StartLeaving()) return;
        int active = World.ActiveSceneIndex;
        if (active > 0)
        {
            World.LoadScene(active);
            return;
        }
        World.LoadScene(ClampCurrentScene());
    }

    public void LoadNextSceneFromFirstScene()
    {
        if (!HasLevels || !StartLeaving()) return;
        World.LoadScene(ClampCurrentScene());
    }

    public void LoadNextScene(bool isFinalRandom)
    {
        if (!HasLevels || !StartLeaving()) return;
        if (TotalFinishedScenes < int.MaxValue) TotalFinishedScenes++;
        _analytics?.LevelFinish(CurrentScene);

        int next = World.ActiveSceneIndex + 1;
        if (CurrentScene < next) CurrentScene = next;
        if (CurrentScene < SceneCount)
        {
            World.LoadScene(CurrentScene);
            return;
        }
        // Past the last level; CurrentScene stays past the end, so every later "next" lands here again.
        World.LoadScene(isFinalRandom ? Random.Next(1, SceneCount) : SceneCount - 1);
    }

    protected override void OnSyncAfterStart()
    {
        if (World.ActiveSceneIndex > 0) _analytics?.LevelStart(CurrentScene);
    }

    // A stored index past the end (fewer scenes than before) plays the last level; 0 or below, the first.
    private int ClampCurrentScene()
    {
        if (CurrentScene >= SceneCount) CurrentScene = SceneCount - 1;
        if (CurrentScene <= 0) CurrentScene = 1;
        return CurrentScene;
    }

    // A load takes effect at the end of the frame; a second request in that frame would count twice.
    private bool StartLeaving()
    {
        long frame = World.Time.FrameCount;
        if (_leavingFrame == frame) return false;
        _leavingFrame = frame;
        return true;
    }
}
