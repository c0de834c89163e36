namespace Rookery.Game.Framework.Savable;

public interface IFileInterface
{
    void WriteBytes(string filePath, ReadOnlySpan<byte> bytes);

    // Empty when the file does not exist; any other failure throws.
    byte[] ReadBytes(string filePath);
}
