using Rookery.Game.Framework.Savable;
using Rookery.Game.Tests.Framework;

// Run before Main when the test assembly is started as a crash child (DOTNET_STARTUP_HOOKS names it);
// in a test run it is never called.
internal static class StartupHook
{
    public static void Initialize()
    {
        var path = Environment.GetEnvironmentVariable(SavableCrashChild.StorePathVariable);
        if (!string.IsNullOrEmpty(path))
            SavableCrashChild.Run(path);
    }
}

namespace Rookery.Game.Tests.Framework
{
    // The child of the crash test: changes its store without pause until it is killed, and says on its
    // standard output when a write of the file begins, so the parent can kill it mid-write.
    internal static class SavableCrashChild
    {
        public const string StorePathVariable = "ROOKERY_SAVABLE_CRASH_STORE";
        public const string WriteStarts = "W";

        public static void Run(string path)
        {
            var store = new SavableAPI(new SavableContext(path), new AnnouncingFile(new DirectFileInterface()));
            var target = new StoreTarget(store);
            for (int iteration = 1; ; iteration++)
                CrashScript.Run(target, iteration, CrashScript.OpsPerIteration);
        }

        private sealed class AnnouncingFile(IFileInterface inner) : IFileInterface
        {
            public byte[] ReadBytes(string filePath) => inner.ReadBytes(filePath);

            public void WriteBytes(string filePath, ReadOnlySpan<byte> bytes)
            {
                Console.Out.WriteLine(WriteStarts);
                Console.Out.Flush();
                inner.WriteBytes(filePath, bytes);
            }
        }

        private sealed class StoreTarget(SavableAPI store) : CrashScript.ITarget
        {
            public void SaveInt(ushort id, int value) => store.SaveInt(id, value);
            public void DeleteInt(ushort id) => store.DeleteInt(id);
            public void SaveText(ushort id, int iteration) => store.SaveString(id, CrashScript.Text(iteration));
            public void SaveDouble(ushort id, double value) => store.SaveDouble(id, value);
            public void SaveLong(ushort id, long value) => store.SaveLong(id, value);
        }
    }

    // The child's changes, one store call an op. The long under id 0 is the last op of an iteration, so a
    // file holding marker m shows iteration m complete and maybe some ops of iteration m + 1.
    internal static class CrashScript
    {
        public const int OpsPerIteration = 8;

        public interface ITarget
        {
            void SaveInt(ushort id, int value);
            void DeleteInt(ushort id);
            void SaveText(ushort id, int iteration);
            void SaveDouble(ushort id, double value);
            void SaveLong(ushort id, long value);
        }

        // Lengths from 0 to 699 bytes move the file across the 256, 512 and 1024 byte sizes.
        public static string Text(int iteration) => new((char)('a' + iteration % 26), iteration * 37 % 700);

        public static void Run(ITarget target, int iteration, int ops)
        {
            for (int op = 0; op < ops; op++)
            {
                switch (op)
                {
                    case < 4:
                        target.SaveInt((ushort)op, iteration);
                        break;
                    case 4:
                        target.SaveText(0, iteration);
                        break;
                    case 5:
                        if (iteration % 3 == 0)
                            target.DeleteInt((ushort)(10 + iteration / 3 % 5));
                        else
                            target.SaveInt((ushort)(10 + iteration % 5), iteration);
                        break;
                    case 6:
                        target.SaveDouble(0, iteration * 0.5);
                        break;
                    default:
                        target.SaveLong(0, iteration);
                        break;
                }
            }
        }
    }
}
