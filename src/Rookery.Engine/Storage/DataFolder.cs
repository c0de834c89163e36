using Rookery.Engine.Diagnostics;

namespace Rookery.Engine.Storage;

// The one per-user folder that holds everything the game stores: preferences, save files,
// credentials, the device id. A command-line flag, an environment variable or a test can move it.
public sealed class DataFolder
{
    public const string DataDirFlag = "--data-dir";
    public const string EnvironmentVariable = "ROOKERY_DATA_DIR";
    public const string FolderName = "Rookery";

    public DataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("The data folder path is empty.", nameof(path));

        Path = System.IO.Path.GetFullPath(path);
        if (!Directory.Exists(Path))
        {
            // The folder holds the credential key: on Unix nobody but the user may list it.
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(Path);
            else
                Directory.CreateDirectory(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public string Path { get; }

    // The full path of a file directly inside the folder. Names that could reach outside it
    // (rooted, "..", any separator, drive or stream syntax, control characters) are refused.
    public string GetPath(string fileName)
    {
        ValidateFileName(fileName);
        return System.IO.Path.Combine(Path, fileName);
    }

    public static bool IsValidFileName(string? fileName) => FileNameProblem(fileName) is null;

    public static void ValidateFileName(string? fileName)
    {
        string? problem = FileNameProblem(fileName);
        if (problem is not null)
            throw new ArgumentException($"\"{fileName}\" is not a valid data file name: {problem}.", nameof(fileName));
    }

    private static string? FileNameProblem(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) return "the name is empty";
        if (fileName is "." or "..") return "it names a folder";
        if (System.IO.Path.IsPathRooted(fileName)) return "it is a rooted path";
        foreach (char c in fileName)
        {
            // Both separators on every platform: save files travel between devices through the cloud.
            if (c is '/' or '\\') return "it contains a path separator";
            if (c == ':') return "it contains ':'";
            if (char.IsControl(c)) return "it contains a control character";
        }
        if (fileName.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0) return "it contains an invalid character";
        return null;
    }

    // The folder chosen by --data-dir DIR, then ROOKERY_DATA_DIR, then the platform default; created.
    public static DataFolder Resolve(IReadOnlyList<string> args, string? environmentValue) =>
        new(ResolvePath(args, environmentValue));

    // The path Resolve would use, without creating anything.
    public static string ResolvePath(IReadOnlyList<string> args, string? environmentValue)
    {
        string? fromArgs = FindFlagValue(args);
        if (fromArgs is not null) return System.IO.Path.GetFullPath(fromArgs);
        if (!string.IsNullOrWhiteSpace(environmentValue)) return System.IO.Path.GetFullPath(environmentValue);
        return DefaultPath();
    }

    // LocalApplicationData/Rookery: ~/.local/share/Rookery on Linux, %LOCALAPPDATA%\Rookery on Windows.
    public static string DefaultPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            // No home folder (a bare service account): keep a per-user folder under the temp root.
            root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rookery-" + Environment.UserName);
            Log.Warning($"No per-user application data folder; using {root}");
        }
        return System.IO.Path.Combine(root, FolderName);
    }

    private static string? FindFlagValue(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == DataDirFlag)
            {
                if (i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]) && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    found = args[++i];
                }
                else
                {
                    Log.Warning($"{DataDirFlag} needs a folder after it; ignoring it");
                }
            }
            else if (arg.StartsWith(DataDirFlag + "=", StringComparison.Ordinal))
            {
                string value = arg[(DataDirFlag.Length + 1)..];
                if (string.IsNullOrWhiteSpace(value))
                    Log.Warning($"{DataDirFlag} needs a folder after it; ignoring it");
                else
                    found = value;
            }
        }
        return found; // the last one given wins, as with most command lines
    }
}
