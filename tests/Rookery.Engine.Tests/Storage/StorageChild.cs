using Rookery.Engine.Storage;
using Rookery.Engine.Tests.Storage;

// Run before Main when the test assembly is started as a storage child (DOTNET_STARTUP_HOOKS names it);
// in a test run it is never called.
internal static class StartupHook
{
    public static void Initialize()
    {
        var folder = Environment.GetEnvironmentVariable(StorageChild.FolderVariable);
        if (!string.IsNullOrEmpty(folder))
            StorageChild.Run(folder);
    }
}

namespace Rookery.Engine.Tests.Storage
{
    // A second game process in miniature: opens the storage of a data folder, says whether it may write,
    // then adds to profile counters as told on its standard input, one line a command:
    // "add KEY N" answers "KEY=VALUE" once the change is as far as it goes (on the disk, or in memory).
    internal static class StorageChild
    {
        public const string FolderVariable = "ROOKERY_STORAGE_CHILD_FOLDER";
        public const string ProfileFile = "chessData.kvf";
        public const string Writable = "writable";
        public const string ReadOnly = "read-only";

        public static void Run(string folder)
        {
            using (var storage = new LocalStorage(new DataFolder(folder)))
            {
                Console.Out.WriteLine(storage.IsReadOnly ? ReadOnly : Writable);
                Console.Out.Flush();
                while (Console.In.ReadLine() is { } line)
                {
                    var parts = line.Split(' ');
                    if (parts is not ["add", var key, var amount]) break;
                    int value = storage.Files.Load(key, 0, ProfileFile) + int.Parse(amount, System.Globalization.CultureInfo.InvariantCulture);
                    storage.Files.Save(key, value, ProfileFile);
                    storage.Preferences.SetInt(key, value);
                    storage.Flush();
                    Console.Out.WriteLine($"{key}={value}");
                    Console.Out.Flush();
                }
            }
            Environment.Exit(0);
        }
    }
}
