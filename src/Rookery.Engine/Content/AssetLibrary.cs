using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Content;

/// <summary>
/// Data assets found by path (e.g. "MenuInformation/ShopData"). Content registers a loader per path;
/// the first load builds the asset and later loads return the same instance.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, Func<object>> _loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    public void Register<T>(string path, Func<T> loader) where T : class => _loaders[path] = loader;

    public bool Contains(string path) => _loaders.ContainsKey(path);

    /// <summary>The asset at <paramref name="path"/>, or null with an error in the log when there is none or it fails.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_loaded.TryGetValue(path, out var cached)) return cached as T;
        if (!_loaders.TryGetValue(path, out var loader))
        {
            Log.Error($"No asset at '{path}'.");
            return null;
        }
        try
        {
            var asset = loader();
            if (asset is not T typed)
            {
                Log.Error($"Asset at '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
                return null;
            }
            _loaded[path] = typed;
            return typed;
        }
#pragma warning disable CA1031 // a broken asset is logged and reads as missing; loading goes on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, $"Asset at '{path}' failed to load");
            return null;
        }
    }

    /// <summary>Reads a text file shipped as an embedded resource of the given assembly.</summary>
    public static string ReadEmbeddedText(System.Reflection.Assembly assembly, string resourceSuffix)
    {
        var name = assembly.GetManifestResourceNames().FirstOrDefault(n => n.EndsWith(resourceSuffix, StringComparison.Ordinal))
                   ?? throw new FileNotFoundException($"No embedded resource ending in '{resourceSuffix}'.");
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
