using Rookery.Engine;
using Rookery.Engine.Diagnostics;

namespace Rookery.Game.Content;

// The packs installed in the data folder's content folder, one folder each, in name order so that
// every start puts their sets at the same shop places. Folders starting with '.' are the installer's
// own (downloads, unpacking) and are never read.
public static class InstalledPacks
{
    public const string FolderName = "content";

    // The content folder of a world's data folder; null when the world has no storage.
    public static string? ContentFolder(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.TryGet<Engine.Storage.LocalStorage>(out var storage) ? storage.Folder.GetPath(FolderName) : null;
    }

    public static List<PieceSetPack> Load(string? contentFolder)
    {
        var packs = new List<PieceSetPack>();
        if (contentFolder is null || !Directory.Exists(contentFolder)) return packs;
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(contentFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content packs: '{contentFolder}' cannot be listed ({e.Message}); none are used");
            return packs;
        }
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            if (Path.GetFileName(folder).StartsWith('.')) continue;
            if (PieceSetPack.Load(folder) is { } pack) packs.Add(pack);
        }
        return packs;
    }
}
