using Rookery.Engine.Storage;

namespace Rookery.Game.Framework.Savable;

public sealed class DirectFileInterface : IFileInterface
{
    public byte[] ReadBytes(string filePath)
    {
        try
        {
            return File.ReadAllBytes(filePath);
        }
        catch (FileNotFoundException)
        {
            return [];
        }
        catch (DirectoryNotFoundException)
        {
            return [];
        }
    }

    // The bytes go to a temporary file of this write alone, reach the disk, and only then replace the
    // store by a rename, so a crash, a full disk or a second writer of the same store in the middle
    // leaves a whole file: the previous one or one of the writers' complete ones.
    public void WriteBytes(string filePath, ReadOnlySpan<byte> bytes)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        AtomicFile.Replace(filePath, bytes);
    }
}
