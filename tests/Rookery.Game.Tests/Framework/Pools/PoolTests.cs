/*
 * Checks two kinds of object pool reached through static members: Pool, with one queue per type,
 * and PoolWithSO, with one queue per key object. The pools belong to the current world, so the
 * constructor makes a fresh host's world current for each test. Short text scripts put, get and
 * clear named items, and the items log their pool hooks to a shared list, so both the objects
 * handed out and the hook order can be compared. Further tests cover destroyed objects, two worlds
 * side by side and use outside a world.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Game.Framework.Pools;

namespace Rookery.Game.Tests.Framework.Pools;

public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// Writes its hooks to the list it is given, so one list shows the order of calls across all
    /// items.
    /// </summary>
    private sealed class Item(string name, List<string> calls) : IPoolObject
    {
        public string Name { get; } = name;
        public void OnEnterPool() => calls.Add("enter " + Name);
        public void OnExitPool() => calls.Add("exit " + Name);
        public override string ToString() => Name;
    }

    /// <summary>
    /// Equal by name, so two separate objects can be equal keys. PoolWithSO must still keep them
    /// apart, which a lookup through Equals would not do.
    /// </summary>
    private sealed class Kind(string name)
    {
        public string Name { get; } = name;
        public override bool Equals(object? obj) => obj is Kind other && other.Name == Name;
        public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);
        public override string ToString() => Name;
    }

    /// <summary>
    /// Shows its pool state through the scene object: inactive while pooled, active once handed
    /// out.
    /// </summary>
    private sealed class Pooled : Component, IPoolObject
    {
        public void OnEnterPool() => SceneObject.SetActive(false);
        public void OnExitPool() => SceneObject.SetActive(true);
    }

    private readonly HeadlessHost _host = new();
    private readonly World.CurrentScope _current;
    private readonly List<string> _calls = [];
    /// <summary>
    /// Caches keep a name bound to one object within a test, which is what lets a script put the
    /// same item twice.
    /// </summary>
    private readonly Dictionary<string, Item> _items = [];
    private readonly Dictionary<string, Kind> _kinds = [];

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with empty pools.
    /// </summary>
    public PoolTests() => _current = _host.World.MakeCurrent();

    public void Dispose()
    {
        _current.Dispose();
        _host.Dispose();
    }

    private Item ItemNamed(string name) => _items.TryGetValue(name, out var item) ? item : _items[name] = new Item(name, _calls);

    // "k1" and "k1'" are two key objects with equal contents.
    private Kind KindNamed(string name) => _kinds.TryGetValue(name, out var kind) ? kind : _kinds[name] = new Kind(name.TrimEnd('\''));

    // Runs "put A", "get" and "clear" steps; a get with nothing pooled makes "new".
    [Theory]
    [InlineData("put A; put B; get; get", "A B", "enter A; enter B; exit A; exit B")]
    [InlineData("put A; put A; get; get", "A new", "enter A; enter A; exit A")]
    [InlineData("get", "new", "")]
    [InlineData("put A; clear; get", "new", "enter A")]
    [InlineData("put A; get; put A; put B; get", "A A", "enter A; exit A; enter A; enter B; exit A")]
    public void Pool_hands_out_the_oldest_object_first(string script, string handedOut, string calls)
    {
        // For "put A; put A; get; get" the second put calls the enter hook again but adds no
        // second entry, so the gets give A and then a new item. That item was never pooled and so
        // gets no exit call.
        var got = new List<string>();
        foreach (var step in script.Split("; "))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "put": Pool<Item>.SetInPool(ItemNamed(words[1])); break;
                case "get": got.Add(Pool<Item>.GetFromPool(() => new Item("new", _calls)).Name); break;
                // Clearing drops the items without calling their exit hooks.
                case "clear": Pool<Item>.ForceClearAll(); break;
            }
        }

        Assert.Equal(handedOut, string.Join(' ', got));
        Assert.Equal(calls, string.Join("; ", _calls));
    }

    // Runs "put k A", "get k" (whose missing-object action puts nothing) and "get k fill" (whose action puts
    // a new object under k) steps; a get that finds nothing answers "none".
    [Theory]
    [InlineData("put k1 A; put k1 B; get k1; get k1", "A B", "enter A; enter B; exit A; exit B")]
    [InlineData("put k1 A; get k2; get k1", "none A", "enter A; exit A")]
    [InlineData("put k1 A; get k1'", "none", "enter A")]
    [InlineData("put k1 A; put k1 A; get k1; get k1", "A none", "enter A; enter A; exit A")]
    [InlineData("get k1 fill; get k1 fill", "new new", "enter new; exit new; enter new; exit new")]
    [InlineData("put k1 A; get k1; get k1 fill", "A new", "enter A; exit A; enter new; exit new")]
    [InlineData("put k1 A; clear; get k1", "none", "enter A")]
    public void PoolWithSO_keeps_one_pool_per_key_object(string script, string handedOut, string calls)
    {
        var got = new List<string>();
        foreach (var step in script.Split("; "))
        {
            var words = step.Split(' ');
            switch (words[0])
            {
                case "put":
                    PoolWithSO<Kind, Item>.SetInPool(KindNamed(words[1]), ItemNamed(words[2]));
                    break;
                case "get":
                    var key = KindNamed(words[1]);
                    // For "get k1 fill" the pool is empty, so the action puts a new item, which
                    // logs "enter new". The same get then takes it out, which logs "exit new".
                    Action onMissing = words.Length > 2 ? () => PoolWithSO<Kind, Item>.SetInPool(key, new Item("new", _calls)) : () => { };
                    // The result is null when the pool is still empty after the action has run; it
                    // is written as "none".
                    got.Add(PoolWithSO<Kind, Item>.GetFromPool(key, onMissing)?.Name ?? "none");
                    break;
                case "clear":
                    PoolWithSO<Kind, Item>.ForceClearAll();
                    break;
            }
        }

        Assert.Equal(handedOut, string.Join(' ', got));
        Assert.Equal(calls, string.Join("; ", _calls));
        // Each get that ends with nothing must log exactly one error, so the errors are counted
        // against the "none" answers.
        var misses = got.Count(g => g == "none");
        Assert.Equal(misses, _host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("put none into its pool")));
    }

    // Changed from handing out whatever the list holds: a pooled scene object destroyed with its scene
    // would come back dead.
    [Fact]
    public void A_pooled_scene_object_that_was_destroyed_is_never_handed_out()
    {
        var first = _host.World.CreateObject("first").AddComponent<Pooled>();
        var second = _host.World.CreateObject("second").AddComponent<Pooled>();
        Pool<Pooled>.SetInPool(first);
        Pool<Pooled>.SetInPool(second);
        // The destroyed object is the oldest in the pool, so the next get has to pass over it to
        // reach the second.
        _host.World.Destroy(first.SceneObject);

        // The pool still holds a live object, so the factory must not run; it throws if it does.
        var got = Pool<Pooled>.GetFromPool(() => throw new InvalidOperationException("nothing is missing"));

        Assert.Same(second, got);
        Assert.True(got.SceneObject.ActiveSelf);
        // Nothing is left: the destroyed entry was removed as well as the one handed out.
        Assert.Equal(0, Pool<Pooled>.Count);
    }

    [Fact]
    public void Two_worlds_never_share_a_pool()
    {
        using var other = new HeadlessHost();
        Pool<Item>.SetInPool(ItemNamed("A"));
        PoolWithSO<Kind, Item>.SetInPool(KindNamed("k1"), ItemNamed("B"));

        Item fromOther, keyedFromOther;
        // The other world is current only inside this block. Afterwards the test's own world is
        // current again, and its pools must still hold A and B.
        using (other.World.MakeCurrent())
        {
            fromOther = Pool<Item>.GetFromPool(() => new Item("other", _calls));
            // The missing-object action must run here, since k1 has an entry only in the first
            // world.
            keyedFromOther = PoolWithSO<Kind, Item>.GetFromPool(KindNamed("k1"), () => PoolWithSO<Kind, Item>.SetInPool(KindNamed("k1"), new Item("other keyed", _calls)))!;
        }

        Assert.Equal("other", fromOther.Name);
        Assert.Equal("other keyed", keyedFromOther.Name);
        // The factory and the empty action would give a different result, so getting A and B back
        // proves that the first world's entries were not touched.
        Assert.Same(ItemNamed("A"), Pool<Item>.GetFromPool(() => new Item("new", _calls)));
        Assert.Same(ItemNamed("B"), PoolWithSO<Kind, Item>.GetFromPool(KindNamed("k1"), () => { }));
    }

    [Fact]
    public void Outside_a_world_nothing_is_pooled_the_object_is_left_as_it_was_and_the_use_is_reported()
    {
        var item = ItemNamed("A");
        var log = new MemoryLogSink();
        // The fallback logger is static and shared with other tests, so the sink is removed in the
        // finally block even when an assertion fails.
        Logger.Fallback.AddSink(log);
        try
        {
            // A thread that does not inherit this test's world.
            string? handedOut = null;
            var thread = new Thread(() =>
            {
                Pool<Item>.SetInPool(item);
                handedOut = Pool<Item>.GetFromPool(() => new Item("new", _calls)).Name;
            });
            // UnsafeStart does not carry the execution context to the new thread, whereas Start
            // would bring the current world along with it.
            thread.UnsafeStart();
            // Waits for the thread, so that handedOut and the log are complete before they are
            // read.
            thread.Join();
            Assert.Equal("new", handedOut);
        }
        finally
        {
            Logger.Fallback.RemoveSink(log);
        }

        // Neither hook ran: the item put outside a world was left alone, and the new one came
        // straight from the factory.
        Assert.Empty(_calls);
        Assert.Same(item, Pool<Item>.GetFromPool(() => item));
        Assert.Contains(log.Messages, m => m == "Pool<Item> was used outside a running world; nothing is pooled");
    }
}
