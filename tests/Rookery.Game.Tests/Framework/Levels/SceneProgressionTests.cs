/*
 * Checks which level is loaded next and what is stored and reported along the way. The main test
 * seeds the preferences, enters through the start scene or straight into a level, presses the
 * finish handler and compares the load order, both stored counts and the analytics notices. The
 * remaining tests cover a fresh install, a build without levels and the frame rate target.
 */
using Rookery.Game.Framework.Levels;
using Rookery.Game.Framework.UI;

namespace Rookery.Game.Tests.Framework.Levels;

public sealed class SceneProgressionTests : IDisposable
{
    private readonly LevelWorld _world = new(sceneCount: 5);

    public void Dispose() => _world.Dispose();

    // Scenes 0 (start) to 4. A start scene of 0 launches through FirstScene; otherwise that level is loaded
    // directly, as after an earlier session. Actions press the finish screens' handler: "twice" presses next
    // two times within one frame. Picks are the random levels chosen past the last one.
    [Theory]
    [InlineData("fresh install: start, then next", null, null, 0, "next", "", "0 1 2", 2, 2, "start 1|finish 1|start 2")]
    [InlineData("stored 0 starts level 1", 0, 3, 0, "", "", "0 1", 1, 3, "start 1")]
    [InlineData("stored below 0 starts level 1", -5, 4, 0, "", "", "0 1", 1, 4, "start 1")]
    [InlineData("stored past a shorter build starts its last level", 9, 12, 0, "", "", "0 4", 4, 12, "start 4")]
    [InlineData("next on a middle level", 2, 2, 2, "next", "", "2 3", 3, 3, "start 2|finish 2|start 3")]
    [InlineData("a finished count stored below 1 counts on from 1", 1, -4, 1, "next", "", "1 2", 2, 2, "start 1|finish 1|start 2")]
    [InlineData("replay a level", 2, 3, 2, "replay", "", "2 2", 2, 3, "start 2|start 2")]
    [InlineData("next past the last level picks a random one", 4, 7, 4, "next", "2", "4 2", 5, 8, "start 4|finish 4|start 5")]
    [InlineData("replay after random plays that level again", 4, 7, 4, "next replay", "2", "4 2 2", 5, 8, "start 4|finish 4|start 5|start 5")]
    [InlineData("next after random picks again and keeps counting", 4, 7, 4, "next next", "2 3", "4 2 3", 5, 9, "start 4|finish 4|start 5|finish 5|start 5")]
    [InlineData("next pressed twice in one frame counts once", 1, 1, 1, "twice", "", "1 2", 2, 2, "start 1|finish 1|start 2")]
    public void The_stored_keys_follow_the_levels_played(string name, int? storedCurrent, int? storedTotal, int start, string actions,
        string picks, string loaded, int current, int total, string analytics)
    {
        // The name only labels the row in the test output; the discard marks it as used.
        _ = name;
        // Both keys are written before any scene is built, and null leaves a key absent, which is
        // how a fresh install is set up.
        if (storedCurrent is { } c) _world.Prefs.SetInt(SceneProgression.CurrentSceneKey, c);
        if (storedTotal is { } t) _world.Prefs.SetInt(SceneProgression.TotalFinishedScenesKey, t);
        _world.Random = new PickedRandom(Numbers(picks));

        if (start == 0) _world.Launch();
        else _world.Load(start);
        foreach (var action in actions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Looked up again for every action, because the load before it replaced the scene's
            // objects.
            var handler = _world.Find<FinishLevelHandler>();
            if (action == "replay") handler.OnPressReplay();
            else handler.OnPressNext();
            // No frame has run since the first press, so the same handler gets both, and the
            // second must neither count nor load again.
            if (action == "twice") handler.OnPressNext();
            _world.Host.Step(3);
        }

        Assert.Equal(Numbers(loaded), _world.Log.Loaded);
        // Past the last level the stored number stays at 5, the scene count, and not the picked
        // scene: from level 4 with pick 2, scene 2 is loaded while 5 is stored and "start 5" is
        // reported. The default of -100 makes a missing key fail.
        Assert.Equal(current, _world.Prefs.GetInt(SceneProgression.CurrentSceneKey, -100));
        Assert.Equal(total, _world.Find<SceneProgression>().TotalFinishedScenes);
        Assert.Equal(analytics, string.Join('|', _world.Log.Analytics));
        // The upper bound is exclusive, so the range covers levels 1 to 4 and leaves out the start
        // scene. Rows that ask for no random level pass with an empty list.
        Assert.All(_world.Random.Asked, range => Assert.Equal((1, 5), range));
    }

    [Fact]
    public void A_fresh_install_stores_nothing_until_a_level_is_finished()
    {
        _world.Launch();

        Assert.Equal(1, _world.World.ActiveSceneIndex);
        // Opening level 1 writes neither key; the defaults are worked out on reading.
        Assert.False(_world.Prefs.HasKey(SceneProgression.CurrentSceneKey));
        Assert.False(_world.Prefs.HasKey(SceneProgression.TotalFinishedScenesKey));
    }

    [Fact]
    public void A_build_of_only_the_start_scene_stays_there_and_says_why()
    {
        using var alone = new LevelWorld(sceneCount: 1);

        alone.Launch();
        // Called directly, as the start scene has no finish handler to press. With no level to go
        // to, it must leave the scene as it is and not even reload it.
        alone.Find<SceneProgression>().LoadNextScene(true);
        alone.Host.Step(3);

        Assert.Equal(0, alone.World.ActiveSceneIndex);
        Assert.Equal([0], alone.Log.Loaded);
        Assert.Contains(alone.Host.Log.Messages, m => m.Contains("no level scenes", StringComparison.Ordinal));
        Assert.Empty(alone.Log.Analytics);
    }

    [Fact]
    public void The_start_scene_asks_for_sixty_frames_a_second()
    {
        _world.Launch();

        // Read after the level has opened, so the target must outlast the start scene that asked
        // for it.
        Assert.True(_world.World.Services.TryGet<FrameRateTarget>(out var target));
        Assert.Equal(60, target.FramesPerSecond);
    }

    /// <summary>
    /// Empty entries are dropped, so "" gives an empty array and "4 2 2" gives 4, 2, 2.
    /// </summary>
    private static int[] Numbers(string text) =>
        [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
}
