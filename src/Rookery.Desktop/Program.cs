using Rookery.Desktop;
using Rookery.Desktop.Devices;
using Rookery.Desktop.Services;
using Rookery.Desktop.Startup;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Storage;
using Rookery.Game;
using Rookery.Server;

// Exit codes: 0 done, 1 the run failed (no window, a screenshot not written), 2 bad command line or input.

StartupTrace.Mark("main");
var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"Rookery: {error}");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

var script = InputScript.Empty;
if (options.InputScriptPath is not null)
{
    var loaded = InputScript.Load(options.InputScriptPath, out var scriptError);
    if (loaded is null)
    {
        Console.Error.WriteLine($"Rookery: {scriptError}");
        return 2;
    }
    script = loaded;
}

// Whether the display can take the window is asked now, alongside the world's set-up.
using var display = DisplayCheck.Start(DisplayProbe.RetryPolicy.Default);

var console = new TextLogSink(Console.Out);
var errors = new ErrorCounter();
Logger.Fallback.AddSink(console);
Logger.Fallback.AddSink(errors);

using var world = new World();
world.Logger.AddSink(console);
world.Logger.AddSink(errors);

string dataDirectory = options.DataDirectory ?? "";
// Online services: the servers named in the environment, else an embedded server on loopback with these modules.
var serverModules = new List<IServerModule>();
DesktopCloud? cloud = null;
try
{
    dataDirectory = DataFolder.ResolvePath(
        options.DataDirectory is null ? [] : [DataFolder.DataDirFlag, options.DataDirectory],
        Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable));
    using (world.MakeCurrent()) GameSetup.Configure(world, dataDirectory);
    using (world.MakeCurrent()) DesktopServices.Install(world);
    cloud = DesktopCloud.Prepare(dataDirectory, serverModules);
    // Online play: the server named by --server or ROOKERY_SERVER, else another game's or one of our own, started on first use.
    world.Services.Set<Rookery.Game.Platform.IRoomService>(new OnlineRooms(world, OnlineSettings.Read(options), dataDirectory));
    if (options.Quality is { } quality) world.Quality.CurrentLevel = quality;
    world.Scenes.Add(RenderCheckScene.Name, RenderCheckScene.Build);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"Rookery: cannot use the data folder '{dataDirectory}': {e.Message}");
    return 2;
}

// Workers model the first screen's piece set while the window opens.
_ = GameSetup.PrepareFirstScreen(world);
var scene = options.Scene ?? GameSetup.DefaultScene;
using (world.MakeCurrent()) scene = ContentUpdateSetup.Install(world, scene);
if (world.Scenes.IndexOf(scene) < 0)
{
    var names = new List<string>();
    for (int i = 0; i < world.Scenes.Count; i++) names.Add(world.Scenes[i].Name);
    Console.Error.WriteLine($"Rookery: there is no scene '{scene}'. Scenes: {string.Join(", ", names)}.");
    return 2;
}

// The embedded server comes up on a worker while the window opens; the first frame never waits for it.
var embeddedServer = Task.Run(() => DesktopCloud.StartEmbeddedServer(serverModules));
using var cloudClient = cloud?.Connect(world, embeddedServer);

StartupTrace.Mark("set-up");
int exitCode;
StateReport report;
try
{
    exitCode = new DesktopHost(world, options, script, display).Run(scene, out report);
}
catch (Exception e)
{
    Log.Exception(e, "The game stopped");
    report = new StateReport { Scene = scene };
    exitCode = 1;
}

world.Dispose();
embeddedServer.Result?.Dispose();
report.Errors = errors.Errors;
Console.Out.WriteLine(report.ToLine());
Console.Out.Flush();
return exitCode;
