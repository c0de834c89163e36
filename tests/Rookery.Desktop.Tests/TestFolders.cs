namespace Rookery.Desktop.Tests;

/// <summary>Temporary folders for the runs of this test process, all under one root that goes when the
/// process ends, so repeated suite runs leave nothing behind in the temp folder.</summary>
internal static class TestFolders
{
    private static readonly Lazy<string> s_root = new(CreateRoot);

    public static DirectoryInfo New(string prefix) =>
        Directory.CreateDirectory(Path.Combine(s_root.Value, prefix + Guid.NewGuid().ToString("N")[..8]));

    private static string CreateRoot()
    {
        var root = Directory.CreateTempSubdirectory("rookery-desktop-tests-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // A file still held open stays; the temp folder's own clean-up takes it later.
            }
            catch (UnauthorizedAccessException)
            {
                // As above.
            }
        };
        return root;
    }
}
