using System.Reflection;
using Rookery.Client;
using Rookery.Engine;
using Rookery.Game;
using Rookery.Protocol;
using Rookery.Server;

namespace Rookery.Architecture.Tests;

// Which project may lean on which: Game -> Engine; Client -> Game, Engine, Protocol; Server -> Protocol;
// Engine and Protocol on nothing of ours. Only Desktop, the executable, brings everything together.
internal sealed record DependencyRule(
    string Project,
    Assembly? Assembly,
    string[] MayReference,
    string[] ForbiddenFamilies,
    bool PackagesAllowed,
    bool WebSdkAllowed)
{
    public override string ToString() => Project;
}

internal static class DependencyRules
{
    public static readonly string[] OurProjects =
        ["Rookery.Engine", "Rookery.Game", "Rookery.Protocol", "Rookery.Server", "Rookery.Client", "Rookery.Desktop"];

    // Native drawing lives in the desktop backend only.
    private static readonly string[] Raylib = ["Raylib-cs", "Raylib_cs"];

    // What talks over a network or hosts a service: never inside the engine or the game, whose
    // outside world is reached through the game's platform interfaces.
    private static readonly string[] Network =
    [
        "Microsoft.AspNetCore", "Microsoft.Orleans", "Orleans", "Npgsql", "Microsoft.Data.Sqlite", "SQLitePCLRaw",
        "StackExchange.Redis", "Grpc", "System.Net.Http", "System.Net.Sockets", "System.Net.WebSockets",
        "System.Net.Requests", "Microsoft.Extensions.Http",
    ];

    // Databases belong to the server; the client reaches them only through the server's endpoints.
    private static readonly string[] Database = ["Npgsql", "Microsoft.Data.Sqlite", "SQLitePCLRaw"];
    // The room cluster and the hub are the server's; the hub's client is the client's.
    private static readonly string[] ServerHosting = ["Microsoft.Orleans", "Orleans", "Microsoft.AspNetCore.SignalR.Core", "Microsoft.AspNetCore.Server"];
    private static readonly string[] SignalRClient = ["Microsoft.AspNetCore.SignalR.Client"];

    public static readonly DependencyRule[] All =
    [
        new("Rookery.Engine", typeof(World).Assembly, [], [.. Raylib, .. Network], PackagesAllowed: false, WebSdkAllowed: false),
        new("Rookery.Game", typeof(GameSetup).Assembly, ["Rookery.Engine"], [.. Raylib, .. Network], PackagesAllowed: true, WebSdkAllowed: false),
        new("Rookery.Protocol", typeof(ServiceInfo).Assembly, [], [.. Raylib, .. Network], PackagesAllowed: false, WebSdkAllowed: false),
        new("Rookery.Server", typeof(ServerApp).Assembly, ["Rookery.Protocol"], [.. Raylib, .. SignalRClient], PackagesAllowed: true, WebSdkAllowed: true),
        new("Rookery.Client", typeof(ServiceInfoClient).Assembly, ["Rookery.Game", "Rookery.Engine", "Rookery.Protocol"], [.. Raylib, .. Database, .. ServerHosting], PackagesAllowed: true, WebSdkAllowed: false),
        new("Rookery.Desktop", null, OurProjects, [], PackagesAllowed: true, WebSdkAllowed: false),
    ];

    public static bool InFamily(string name, string family) =>
        name.Equals(family, StringComparison.OrdinalIgnoreCase)
        || name.StartsWith(family + ".", StringComparison.OrdinalIgnoreCase);
}
