using Rookery.Game.Framework.Levels;
using Rookery.Game.Framework.UI;

namespace Rookery.Game.Tests.Framework.Levels;

// A build whose scene list holds scenes after the levels that are not levels (demos, tools).
public sealed class ProgressionScenesTests
{
    [Theory]
    // Undeclared, the extra scenes count as levels: a stored level past the end lands on one of them.
    [InlineData(true, 4)]
    [InlineData(false, 6)]
    public void Only_the_scenes_of_the_progression_are_levels(bool declared, int storedPastEnd)
    {
        using var world = new LevelWorld(sceneCount: 5);
        world.World.Scenes.Add("Demo", _ => { });
        world.World.Scenes.Add("Sandbox", _ => { });
        if (declared) world.World.Services.Set(new ProgressionScenes(5));
        world.Random = new PickedRandom([2]);
        world.Prefs.SetInt(SceneProgression.CurrentSceneKey, 9);

        // A stored level past the end plays the last level of the progression.
        world.Launch();
        Assert.Equal(storedPastEnd, world.World.ActiveSceneIndex);

        if (!declared) return;
        world.Find<FinishLevelHandler>().OnPressNext();
        world.Host.Step(3);
        Assert.Equal(2, world.World.ActiveSceneIndex);
        Assert.Equal([(1, 5)], world.Random.Asked);
    }
}
