/*
 * Checks whom a SignalBus calls when a signal is fired, in what order, and what happens when
 * subscribers throw, change the bus or are destroyed. xUnit makes a new instance of the class for
 * each test case, so every case starts with an empty bus, call list and host. Subscribers leave
 * their names in a list, and the order of that list is what the tests compare. The host supplies
 * the world for component subscribers and the log in which failures are looked up.
 */
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Game.Framework.Signals;

namespace Rookery.Game.Tests.Framework.Signal;

public sealed class SignalBusTests : IDisposable
{
    private readonly record struct FinishSignal(bool IsWin, int AmountOfPoints, bool ShowPoints);
    private readonly record struct ClickTutorialSignal(bool IsActive);
    private record Shout(string Text);
    private sealed record LoudShout(string Text) : Shout(Text);

    private sealed class Listener : Component
    {
        public int heard;
        public void Hear(FinishSignal _) => heard++;
    }

    private readonly HeadlessHost _host = new();
    private readonly World.CurrentScope _current;
    private readonly SignalBus _bus = new();
    private readonly List<string> _calls = [];

    public SignalBusTests() => _current = _host.World.MakeCurrent();

    public void Dispose()
    {
        // The scope belongs to the host's world, so it is closed before the host goes.
        _current.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Each call makes a new delegate that equals no earlier one, so a test that subscribes twice
    /// or unsubscribes must keep the result in a variable.
    /// </summary>
    private Action<FinishSignal> Record(string name) => _ => _calls.Add(name);

    private IReadOnlyList<LogEntry> Errors => [.. _host.Log.Entries.Where(e => e.Level == LogLevel.Error)];

    [Fact]
    public void A_failing_subscriber_is_logged_with_its_trace_and_the_others_still_run()
    {
        _bus.Sub(Record("first"))
            .Sub<FinishSignal>(_ => throw new InvalidOperationException("second broke"))
            .Sub(Record("third"));

        var returned = _bus.Fire(new FinishSignal(true, 5, true));

        Assert.Same(_bus, returned);
        Assert.Equal(["first", "third"], _calls);
        var error = Assert.Single(Errors);
        Assert.Contains("second broke", error.Message);
        // The throwing lambda's stack frame carries the name of the test it is written in, so
        // finding that name shows that the trace was logged and not just the message.
        Assert.Contains(nameof(A_failing_subscriber_is_logged_with_its_trace_and_the_others_still_run), error.Message);
    }

    [Fact]
    public void Only_subscribers_of_exactly_the_fired_class_are_called_and_a_twice_subscribed_one_twice()
    {
        var tutorial = 0;
        var shouts = new List<string>();
        var finish = Record("finish");
        _bus.Sub(finish).Sub(finish)
            .Sub<ClickTutorialSignal>(_ => tutorial++)
            .Sub<Shout>(s => shouts.Add("base " + s.Text))
            .Sub<LoudShout>(s => shouts.Add("loud " + s.Text));

        _bus.Fire(new FinishSignal(false, 0, false));
        _bus.Fire(new LoudShout("hey"));
        // The type argument decides, not the object's own class: this LoudShout is fired as a
        // Shout and reaches only the base subscriber, while the one above is inferred as LoudShout
        // and reaches only the loud one.
        _bus.Fire<Shout>(new LoudShout("ho"));

        Assert.Equal(["finish", "finish"], _calls);
        Assert.Equal(0, tutorial);
        Assert.Equal(["loud hey", "base ho"], shouts);
    }

    [Fact]
    public void After_Clear_nothing_is_called_until_new_subscriptions_are_made()
    {
        _bus.Sub(Record("old")).Sub<ClickTutorialSignal>(_ => _calls.Add("tutorial"));

        // Subscriptions of two signal classes exist here, so the test shows that Clear is not
        // limited to one of them.
        _bus.Clear();
        _bus.Fire(new FinishSignal()).Fire(new ClickTutorialSignal(true));
        _bus.Sub(Record("new")).Fire(new FinishSignal());

        Assert.Equal(["new"], _calls);
    }

    [Fact]
    public void UnSub_removes_one_subscription_of_the_callback()
    {
        var finish = Record("finish");
        _bus.Sub(finish).Sub(finish).Sub(Record("other"));

        // The list goes from finish, finish, other to finish, other and then to other alone. The
        // two fires therefore record "finish, other" and "other", and a third removal finds
        // nothing and returns false.
        Assert.True(_bus.UnSub(finish));
        _bus.Fire(new FinishSignal());
        Assert.True(_bus.UnSub(finish));
        Assert.False(_bus.UnSub(finish));
        // No one has subscribed to this signal class at all, which also gives false rather than an
        // exception.
        Assert.False(_bus.UnSub<ClickTutorialSignal>(_ => { }));
        _bus.Fire(new FinishSignal());

        Assert.Equal(["finish", "other", "other"], _calls);
    }

    public enum DuringFire { Subscribe, UnsubscribeLater, UnsubscribeItself, Clear, FireAgain }

    // What the second of three subscribers (a, b, c) does during the first fire, and who hears the first
    // and the second fire. A change made during a fire holds at once for the subscribers still to come.
    [Theory]
    [InlineData(DuringFire.Subscribe, "a b c", "a b c late")]
    [InlineData(DuringFire.UnsubscribeLater, "a b", "a b")]
    [InlineData(DuringFire.UnsubscribeItself, "a b c", "a c")]
    [InlineData(DuringFire.Clear, "a b", "")]
    [InlineData(DuringFire.FireAgain, "a b a b c c", "a b c")]
    public void A_subscriber_changing_the_bus_during_a_fire(DuringFire change, string firstFire, string secondFire)
    {
        var heard = new List<string>();
        var once = true;
        Action<FinishSignal> c = _ => heard.Add("c");
        // Declared before it is assigned so that the lambda can name itself. UnSub then gets the
        // very delegate that was subscribed.
        Action<FinishSignal>? b = null;
        b = _ =>
        {
            heard.Add("b");
            if (!once) return;
            // Cleared before the change is made, or FireAgain would enter b again and fire without
            // end. With it, the outer fire calls a and b, the inner one a, b and c, and the outer
            // one ends with c: "a b a b c c".
            once = false;
            switch (change)
            {
                case DuringFire.Subscribe: _bus.Sub<FinishSignal>(_ => heard.Add("late")); break;
                case DuringFire.UnsubscribeLater: _bus.UnSub(c); break;
                case DuringFire.UnsubscribeItself: _bus.UnSub(b!); break;
                case DuringFire.Clear: _bus.Clear(); break;
                case DuringFire.FireAgain: _bus.Fire(new FinishSignal()); break;
            }
        };
        _bus.Sub<FinishSignal>(_ => heard.Add("a")).Sub(b).Sub(c);

        _bus.Fire(new FinishSignal());
        var first = string.Join(' ', heard);
        heard.Clear();
        _bus.Fire(new FinishSignal());

        Assert.Equal(firstFire, first);
        Assert.Equal(secondFire, string.Join(' ', heard));
        // The bus logs what a subscriber throws instead of passing it on, so a failure inside b
        // would otherwise be easy to miss.
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_destroyed_subscriber_is_never_called_and_its_subscription_goes()
    {
        var listener = _host.World.CreateObject("listener").AddComponent<Listener>();
        // Passing the method itself makes the listener the delegate's target; a lambda around it
        // would have a closure as its target instead.
        _bus.Sub<FinishSignal>(listener.Hear).Sub(Record("other"));
        _bus.Fire(new FinishSignal());

        _host.World.Destroy(listener.SceneObject);
        _bus.Fire(new FinishSignal());

        Assert.Equal(1, listener.heard);
        Assert.Equal(["other", "other"], _calls);
        // The one left is "other". The count is read after the second fire, so the test does not
        // settle whether the destroy or the fire drops the dead subscription.
        Assert.Equal(1, _bus.GetList<FinishSignal>().Count);
    }
}
