using System.Globalization;
using Rookery.Client.Content;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game;
using Rookery.Game.Content;
using Rookery.Game.Platform;
using Rookery.Game.UI.Update;

namespace Rookery.Desktop.Services;

// Puts the content update service into the world when a content server is configured, and says which
// scene to start: the update step before the game, or the game at once when there is no server.
public static class ContentUpdateSetup
{
    public const string ServerVariable = "ROOKERY_CONTENT_SERVER";
    public const string KeyVariable = "ROOKERY_CONTENT_KEY";
    public const string CheckSecondsVariable = "ROOKERY_UPDATE_CHECK_SECONDS";

    // The content signing key's public half. The private half belongs to the content server's settings.
    public const string ShippedPublicKey = """
        -----BEGIN PUBLIC KEY-----
        MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE86CwJqZpnst3SJOuROylt63G44X2
        tmZp+8ONIufTOUcifVP/tPPRRwqW7tjBiz0SKhmOQuypbX9ltAXCRqlrEw==
        -----END PUBLIC KEY-----
        """;

    /// <returns>The scene to open first.</returns>
    public static string Install(World world, string scene, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        environment ??= Environment.GetEnvironmentVariable;
        var address = environment(ServerVariable);
        if (string.IsNullOrWhiteSpace(address)) return scene;
        if (!Uri.TryCreate(address.EndsWith('/') ? address : address + "/", UriKind.Absolute, out var server)
            || server.Scheme is not ("http" or "https"))
        {
            Log.Error($"Content update: {ServerVariable} '{address}' is not an http(s) address; updates are not checked");
            return scene;
        }
        var settings = new ContentUpdateSettings { NextScene = scene };
        if (environment(CheckSecondsVariable) is { } text)
        {
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0)
                settings = settings with { CheckTimeout = TimeSpan.FromSeconds(seconds) };
            else
                Log.Warning($"Content update: {CheckSecondsVariable} '{text}' is not a number of seconds; {settings.CheckTimeout.TotalSeconds} s is used");
        }
        var folder = InstalledPacks.ContentFolder(world);
        if (folder is null || world.Storage.IsReadOnly)
        {
            Log.Info("Content update: the data folder belongs to another game; updates are left to it");
            return scene;
        }
        var service = new ContentUpdateService(new ContentClientOptions(server, ReadKey(environment(KeyVariable)), folder));
        world.Services.Set<IContentUpdateService>(service);
        world.Services.Set(settings);
        // Only the game proper waits for the check; a test scene opened by name does not.
        return scene == GameSetup.DefaultScene ? UpdateScene.Name : scene;
    }

    // The shipped key, unless the setting gives another as PEM text or a PEM file's path.
    private static string ReadKey(string? setting)
    {
        if (string.IsNullOrWhiteSpace(setting)) return ShippedPublicKey;
        if (setting.Contains("-----BEGIN", StringComparison.Ordinal)) return setting;
        try
        {
            return File.ReadAllText(setting);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Content update: the key file '{setting}' cannot be read ({e.Message}); the shipped key is used");
            return ShippedPublicKey;
        }
    }
}
