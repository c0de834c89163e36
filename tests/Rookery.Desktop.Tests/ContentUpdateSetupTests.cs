/*
 * Checks which scene the desktop start-up opens first, and whether the content update service is
 * registered, for a range of server settings. Each row of Cases builds a headless game and hands
 * Install a lookup over a small dictionary in place of the real environment. The test then reads
 * the returned scene name, the world's services and the log.
 */
using Rookery.Desktop.Services;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Game;
using Rookery.Game.Platform;
using Rookery.Game.UI.Update;

namespace Rookery.Desktop.Tests;

public class ContentUpdateSetupTests
{
    /// <summary>
    /// The last row separates two decisions: a valid server installs the service whichever scene is
    /// asked for, but the sandbox still opens directly, without the update scene in front.
    /// </summary>
    public static TheoryData<string?, string, string, bool> Cases => new()
    {
        // server setting, scene asked for, scene opened first, service installed
        { null, ChessScene.Name, ChessScene.Name, false },
        { "", ChessScene.Name, ChessScene.Name, false },
        { "not an address", ChessScene.Name, ChessScene.Name, false },
        { "ftp://127.0.0.1/", ChessScene.Name, ChessScene.Name, false },
        { "http://127.0.0.1:5000", ChessScene.Name, UpdateScene.Name, true },
        { "http://127.0.0.1:5000/", SandboxScene.Name, SandboxScene.Name, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_update_step_runs_only_before_the_game_and_only_with_a_server(string? server, string asked, string opened, bool installed)
    {
        using var host = new HeadlessHost(configure: GameSetup.Configure);
        var environment = new Dictionary<string, string?> { [ContentUpdateSetup.ServerVariable] = server, [ContentUpdateSetup.CheckSecondsVariable] = "1.5" };

        string first;
        using (host.World.MakeCurrent()) first = ContentUpdateSetup.Install(host.World, asked, name => environment.GetValueOrDefault(name));

        Assert.Equal(opened, first);
        Assert.Equal(installed, host.World.Services.TryGet<IContentUpdateService>(out _));
        if (installed) Assert.Equal(TimeSpan.FromSeconds(1.5), host.World.Services.Get<ContentUpdateSettings>().CheckTimeout);
        if (server is "not an address" or "ftp://127.0.0.1/") Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
