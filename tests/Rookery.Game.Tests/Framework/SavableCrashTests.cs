/*
 * Kills child processes while they rewrite a store file, then proves that the file left behind
 * holds a state the child passed through. RunChild seeds a large file, starts this same test
 * assembly as the child, waits for its announced writes and kills it. Check then opens the bytes
 * and replays CrashScript on the in-memory Model until the descriptions match. The bulk entries
 * show whether the file is cut or mixed, the small scripted entries how far the child had come.
 * Script, Model and Check must agree on kinds, ids and order, or a sound file is reported as torn.
 */
using System.Diagnostics;
using Rookery.Game.Framework.Savable;
using static Rookery.Game.Tests.Framework.StoreText;

namespace Rookery.Game.Tests.Framework;

public sealed class SavableCrashTests : IDisposable
{
    /// <summary>
    /// Must stay a multiple of Parallel, because a batch starts Parallel children: 12 and 4 give
    /// batches from 0, 4 and 8.
    /// </summary>
    private const int Children = 12;
    private const int Parallel = 4;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // A child changes its store without pause and is killed, mostly just after a write of the file began;
    // every time the file must open and hold a state the child really passed through.
    [Fact]
    public async Task AKilledProcessLeavesAFileWithAStateItReallyHad()
    {
        // An outcome is text rather than a pass or fail flag, so a failing run can show how far
        // the children got.
        var outcomes = new List<string>();
        for (int first = 0; first < Children; first += Parallel)
        {
            var batch = Enumerable.Range(first, Parallel).Select(i => Task.Run(() => RunChild(i)));
            outcomes.AddRange(await Task.WhenAll(batch));
        }

        Assert.All(outcomes, o => Assert.StartsWith("ok", o, StringComparison.Ordinal));
        // Each kill followed at least one write, and most runs must show the child's changes.
        Assert.True(outcomes.Count(o => o != "ok: iteration 0") >= Children / 2, string.Join("; ", outcomes));
    }

    private string RunChild(int index)
    {
        // The index keeps children started in the same tick from drawing the same numbers; the
        // tick count varies the kill moments between runs.
        var random = new Random(index * 7919 + Environment.TickCount);
        var path = _folder.File($"crash-{index}.bin");
        int killAfterWrites = 1 + random.Next(3);
        // Half the kills land up to 3 ms into a write, the others anywhere in the next pass.
        long delayTicks = index % 2 == 0
            ? random.NextInt64(Stopwatch.Frequency * 3 / 1000)
            : random.NextInt64(Stopwatch.Frequency / 10);

        // The file must be in place before the child starts, since the child opens it as its store
        // and keeps the bulk entries in what it rewrites.
        File.WriteAllBytes(path, BulkFile());
        using var child = StartChild(path);
        using var reached = new ManualResetEventSlim();
        int writes = 0;
        // The handler runs on another thread than the wait below. Testing for equality sets the
        // event once, at the chosen write, and later announcements do nothing.
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == SavableCrashChild.WriteStarts && Interlocked.Increment(ref writes) == killAfterWrites)
                reached.Set();
        };
        child.BeginOutputReadLine();

        bool announced = reached.Wait(TimeSpan.FromSeconds(20));
        var start = Stopwatch.GetTimestamp();
        // Spins instead of sleeping because a delay under 3 ms is finer than a sleep can be relied
        // on to keep.
        while (Stopwatch.GetTimestamp() - start < delayTicks)
            Thread.SpinWait(20);
        // Kill comes before the assertion on the announcement, so a child that never wrote is
        // ended too and its error output can be read to the end.
        child.Kill();
        child.WaitForExit();
        Assert.True(announced, $"the child never wrote; its error output: {child.StandardError.ReadToEnd()}");

        return Check(path);
    }

    /// <summary>
    /// Runs the test assembly itself under the dotnet host, with the same assembly named as startup
    /// hook. The runtime calls such a hook before the entry point, which lets the child work on the
    /// store instead of running as a test program. The store path travels in an environment
    /// variable.
    /// </summary>
    private static Process StartChild(string path)
    {
        var testAssembly = typeof(SavableCrashTests).Assembly.Location;
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(testAssembly);
        start.Environment["DOTNET_STARTUP_HOOKS"] = testAssembly;
        start.Environment[SavableCrashChild.StorePathVariable] = path;
        return Process.Start(start) ?? throw new InvalidOperationException("The crash child did not start.");
    }

    /// <summary>
    /// Prefers the host named in the environment, then the running process if that is dotnet
    /// itself. A test runner with its own executable fits neither case, and the name is then left
    /// to the search path.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// Returns a text starting with "ok" for a state the script can produce, otherwise a
    /// description of the damage. It works on a copy of the bytes in memory, so opening the store
    /// cannot change the file under test.
    /// </summary>
    private static string Check(string path)
    {

        var bytes = File.ReadAllBytes(path);
        using var store = Open("unused", new MemoryFile(bytes));
        var data = store.DataSource;
        if (!BulkIsWhole(data))
            return $"torn: the bulk kinds are damaged ({bytes.Length} bytes)";
        // Takes in just the four kinds the Model keeps, in the order Model.Describe joins them;
        // the bulk kinds were compared above.
        var actual = string.Join(" | ", Kind("i", data.CountInts, data.IntIds, data.Ints),
            Kind("l", data.CountLong, data.LongIds, data.Longs), Kind("d", data.CountDouble, data.DoubleIds, data.Doubles),
            Kind("s", data.CountString, data.StringIds, data.Strings));
        var model = new Model();
        // The first long holds the number of the last finished iteration. No long means that none
        // was finished, and the replay loop then runs zero times.
        int marker = data.CountLong == 0 ? 0 : (int)data.Longs[0];
        for (int iteration = 1; iteration <= marker; iteration++)
            CrashScript.Run(model, iteration, CrashScript.OpsPerIteration);
        if (model.Describe() == actual)
            return $"ok: iteration {marker}";

        // A write can also fall between two operations of the next iteration. With marker 5, the
        // prefixes of iteration 6 are tried from 1 operation up to one less than all. This works
        // only if the script stores its number at the end of an iteration, as an earlier store
        // would raise the marker too soon.
        for (int ops = 1; ops < CrashScript.OpsPerIteration; ops++)
        {
            // Starts from a fresh copy for each prefix, because running the script changes the
            // model.
            var partial = model.Copy();
            CrashScript.Run(partial, marker + 1, ops);
            if (partial.Describe() == actual)
                return $"ok: iteration {marker} and {ops} ops";
        }
        return $"torn or unknown state ({bytes.Length} bytes): {actual}";
    }

    // Full kinds the child never touches make a 2 MiB file, so that a write takes long enough for kills
    // to land inside it; a file written in place would then be cut short.
    private static byte[] BulkFile()
    {
        // Sections follow the store's order: int, uint, long, ulong, float, double, string. The
        // three full ones and four zero counts take 1,441,784 bytes, and the next power of two is
        // 2 MiB.
        using var bytes = new MemoryStream();
        using var writer = new BinaryWriter(bytes);
        writer.Write((ushort)0);
        WriteBulk(writer, i => writer.Write(BulkUInt(i)));
        writer.Write((ushort)0);
        WriteBulk(writer, i => writer.Write(BulkULong(i)));
        WriteBulk(writer, i => writer.Write(BulkFloat(i)));
        writer.Write((ushort)0);
        writer.Write((ushort)0);
        writer.Flush();
        return bytes.ToArray();
    }

    /// <summary>
    /// Writes one full section: the count, then the values together, then the ids 0 to 65534
    /// together. The caller passes the value writer because the width differs by kind.
    /// </summary>
    private static void WriteBulk(BinaryWriter writer, Action<int> value)
    {
        writer.Write(ushort.MaxValue);
        for (int i = 0; i < ushort.MaxValue; i++)
            value(i);
        for (int i = 0; i < ushort.MaxValue; i++)
            writer.Write((ushort)i);
    }

    /// <summary>
    /// The values follow from the index, so BulkIsWhole can compute them again. Halves up to 32767
    /// are exact in a float, which makes the exact comparison there sound.
    /// </summary>
    private static uint BulkUInt(int i) => (uint)i * 2654435761u;
    private static ulong BulkULong(int i) => (ulong)i * 0x9E3779B97F4A7C15UL;
    private static float BulkFloat(int i) => i * 0.5f;

    private static bool BulkIsWhole(DataSource data)
    {
        // The counts are compared first, so that the loop below stays within the arrays.
        if (data.CountUInts != ushort.MaxValue || data.CountULong != ushort.MaxValue || data.CountFloat != ushort.MaxValue)
            return false;
        for (int i = 0; i < ushort.MaxValue; i++)
        {
            if (data.UIntIds[i] != i || data.ULongIds[i] != i || data.FloatIds[i] != i
                || data.UInts[i] != BulkUInt(i) || data.ULongs[i] != BulkULong(i) || data.Floats[i] != BulkFloat(i))
                return false;
        }
        return true;
    }

    private sealed class Model : CrashScript.ITarget
    {
        private List<(ushort Id, int Value)> _ints = [];
        private int? _textIteration;
        private double? _double;
        private long? _long;

        public void SaveInt(ushort id, int value)
        {
            int at = _ints.FindIndex(e => e.Id == id);
            if (at >= 0)
                _ints[at] = (id, value);
            else
                _ints.Add((id, value));
        }

        public void DeleteInt(ushort id)
        {
            int at = _ints.FindLastIndex(e => e.Id == id);
            if (at >= 0)
                _ints.RemoveAt(at);
        }

        public void SaveText(ushort id, int iteration) => _textIteration = iteration;
        public void SaveDouble(ushort id, double value) => _double = value;
        public void SaveLong(ushort id, long value) => _long = value;

        public Model Copy()
        {
            // MemberwiseClone would leave both models sharing one list, and a partial replay would
            // then change the base for the next one.
            var copy = (Model)MemberwiseClone();
            copy._ints = [.. _ints];
            return copy;
        }

        public string Describe() => string.Join(" | ",
            Kind("i", _ints.Count, _ints.Select(e => e.Id).ToArray(), _ints.Select(e => e.Value).ToArray()),
            _long is { } l ? Kind("l", 1, [0], [l]) : "l:",
            _double is { } d ? Kind("d", 1, [0], [d]) : "d:",
            _textIteration is { } t ? Kind("s", 1, [0], [CrashScript.Text(t)]) : "s:");
    }
}
