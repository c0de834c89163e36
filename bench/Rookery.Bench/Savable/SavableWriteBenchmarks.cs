using BenchmarkDotNet.Attributes;
using Rookery.Game.Framework.Savable;

namespace Rookery.Bench.Savable;

// A store of 10,000 entries in every kind. The loop's write (snapshot, encoding, durable write) should
// cost at most 1.5 times the floor: writing the same number of bytes to a temporary file, flushing it to
// disk and renaming it. A save allocates nothing on an overwrite and only the rebuilt arrays otherwise.
[MemoryDiagnoser]
public class SavableWriteBenchmarks
{
    private const int EntriesPerKind = 10_000;

    private string _folder = "";
    private SavableAPI _store = null!;
    private byte[] _floorBytes = [];
    private string _floorPath = "";
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "rookery-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = new SavableAPI(new SavableContext(Path.Combine(_folder, "store.bin")), new DirectFileInterface(),
            startAutoSave: false);
        for (int i = 0; i < EntriesPerKind; i++)
        {
            var id = (ushort)i;
            _store.SaveInt(id, i);
            _store.SaveUInt(id, (uint)i * 7);
            _store.SaveLong(id, -i * 1_000_000L);
            _store.SaveULong(id, (ulong)i << 40);
            _store.SaveFloat(id, i * 0.25f);
            _store.SaveDouble(id, i / 3.0);
            _store.SaveString(id, "entry " + i);
        }
        if (!_store.Savable.WriteFile())
            throw new InvalidOperationException("The store could not be written.");
        _floorBytes = File.ReadAllBytes(Path.Combine(_folder, "store.bin"));
        _floorPath = Path.Combine(_folder, "floor.bin");
        Console.WriteLine($"// store file: {_floorBytes.Length} bytes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SaveOverwrite() => _store.SaveInt(5_000, ++_counter);

    [Benchmark]
    public void SaveNewIdThenDelete()
    {
        _store.SaveInt(60_000, 1);
        _store.DeleteInt(60_000);
    }

    [Benchmark]
    public bool SaveThenLoopWrite()
    {
        _store.SaveInt(5_000, ++_counter);
        return _store.Savable.WriteFile();
    }

    [Benchmark(Baseline = true)]
    public void DurableWriteFloor()
    {
        var temp = _floorPath + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            stream.Write(_floorBytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _floorPath, overwrite: true);
    }
}
