/*
 * Runs the framework's demo scene headless and checks three of its samples: a cube walked by keys,
 * balls that are pooled and reused, and a coin counter that governs a button. xUnit builds a new
 * instance of the class for each test, so each one starts with its own host and a freshly loaded
 * scene.
 */
using Rookery.Engine.Hosting;
using Rookery.Engine.Input;
using Rookery.Engine.UI;
using Rookery.Game.Framework.Pools;
using Rookery.Game.Framework.Samples;

namespace Rookery.Game.Tests.Scenes;

public sealed class FrameworkDemoSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(configure: GameSetup.Configure);

    public FrameworkDemoSceneTests()
    {
        _host.LoadScene(FrameworkDemoScene.Name);
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A missing object or label gives null, so the comparison fails with a readable message
    /// instead of an exception.
    /// </summary>
    private string? Text(string name) => _host.World.FindObject(name)?.GetComponent<Label>()?.Text;

    [Fact]
    public void The_keys_walk_the_cube_through_the_bus()
    {
        var player = _host.World.FindObject("Player")!.Transform;
        var start = player.Position;
        _host.Input.PressKey(Key.W);
        _host.Input.PressKey(Key.D);
        _host.Step(30);
        _host.Input.ReleaseKey(Key.W);
        _host.Input.ReleaseKey(Key.D);
        // One frame for the release to take effect; from the position noted after it, ten more
        // frames must not move the cube.
        _host.Step();
        var walked = player.Position;
        _host.Step(10);

        // W raises z and D raises x, and both held together must move the cube along both.
        Assert.True(walked.Z > start.Z + 0.5f && walked.X > start.X + 0.5f, $"walked from {start} to {walked}");
        Assert.Equal(walked, player.Position);
    }

    [Fact]
    public void Dropped_balls_go_back_to_the_pool_and_come_out_again()
    {
        _host.ClickOn(FrameworkDemoScene.SpawnText);
        _host.ClickOn(FrameworkDemoScene.SpawnText);
        Assert.Equal("Made 2, falling 2, pooled 0", Text("PoolStatus"));
        _host.Step(120);
        Assert.Equal("Made 2, falling 0, pooled 2", Text("PoolStatus"));
        // Made stays at 2 because this ball comes out of the pool; a newly made one would give
        // "Made 3, falling 1, pooled 2".
        _host.ClickOn(FrameworkDemoScene.SpawnText);
        _host.Step();
        Assert.Equal("Made 2, falling 1, pooled 1", Text("PoolStatus"));

        // Leaving the scene empties the pool, whose balls went with it.
        _host.LoadScene(SandboxScene.Name);
        _host.Step();
        using (_host.World.MakeCurrent()) Assert.Equal(0, Pool<PooledBall>.Count);
    }

    [Fact]
    public void Coins_are_added_by_ten_and_spent_by_twenty_only_when_there()
    {
        var spend = _host.FindElement<Button>(FrameworkDemoScene.SpendText)!;
        Assert.Equal("Coins: 0", Text("Coins"));
        // With 0 coins the price of 20 cannot be paid, so the button is off from the first frames,
        // before any change of the count.
        Assert.False(spend.Interactable);

        _host.ClickOn(FrameworkDemoScene.AddText);
        _host.ClickOn(FrameworkDemoScene.AddText);
        _host.Step();
        Assert.Equal("Coins: 20", Text("Coins"));
        Assert.True(spend.Interactable);

        _host.ClickOn(FrameworkDemoScene.SpendText);
        _host.Step();
        Assert.Equal("Coins: 0", Text("Coins"));
        Assert.False(spend.Interactable);
    }
}
