using System.Globalization;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Hosting;
using Rookery.Game.Framework.StateMachines;

namespace Rookery.Game.Tests.Framework.StateMachine;

using Machine = Rookery.Game.Framework.StateMachines.StateMachine;

public sealed class StateMachineTests : IDisposable
{
    // Exact in binary, so waits end on a known frame.
    private const float Delta = 0.125f;

    private sealed class Trace
    {
        public readonly List<string> Lines = [];
        public readonly Dictionary<string, int> FixedSteps = [];
        public readonly Dictionary<string, Action> During = [];

        public void Add(string line)
        {
            Lines.Add(line);
            if (During.TryGetValue(line, out var then)) then();
        }
    }

    private sealed class Recorded : State
    {
        public Trace trace = null!;

        private string At => World.Time.GameTime.ToString(CultureInfo.InvariantCulture);

        public override void StateEnter()
        {
            trace.Add($"{Name}.enter@{At}");
            trace.Add($"{Name}.enter.end");
        }

        public override void StateUpdate()
        {
            trace.Add($"{Name}.update");
            trace.Add($"{Name}.update.end");
        }

        public override void StateFixedUpdate() => trace.FixedSteps[Name] = trace.FixedSteps.GetValueOrDefault(Name) + 1;

        public override void StateExit()
        {
            trace.Add($"{Name}.exit@{At}");
            trace.Add($"{Name}.exit.end");
        }
    }

    private readonly HeadlessHost _host = new();
    private readonly World.CurrentScope _current;
    private readonly Trace _trace = new();
    private readonly Machine _machine;

    public StateMachineTests()
    {
        _current = _host.World.MakeCurrent();
        _machine = _host.World.CreateObject("Machine").AddComponent<Machine>();
        foreach (var name in new[] { "A", "B", "C" })
        {
            var state = _host.World.CreateObject(name, _machine.Transform).AddComponent<Recorded>();
            state.trace = _trace;
            _machine.AddState(name, state);
        }
    }

    public void Dispose()
    {
        _current.Dispose();
        _host.Dispose();
    }

    // Steps until the given game time, making each "time:state:wait" request between frames once its time
    // has come, and returns the trace with the ".end" lines left out and runs of updates counted.
    private string Run(string requests, double until)
    {
        var pending = new Queue<(double At, string State, float Wait)>(requests.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r.Split(':'))
            .Select(p => (double.Parse(p[0], CultureInfo.InvariantCulture), p[1], float.Parse(p[2], CultureInfo.InvariantCulture))));
        while (_host.World.Time.GameTime < until)
        {
            while (pending.Count > 0 && pending.Peek().At <= _host.World.Time.GameTime)
            {
                var (_, state, wait) = pending.Dequeue();
                _machine.SetState(state, wait);
            }
            _host.Step(1, Delta);
        }
        return Compress(_trace.Lines);
    }

    private static string Compress(List<string> lines)
    {
        var parts = new List<string>();
        foreach (var line in lines.Where(l => !l.EndsWith(".end", StringComparison.Ordinal)))
        {
            if (parts.Count > 0 && parts[^1].StartsWith(line, StringComparison.Ordinal) && line.EndsWith(".update", StringComparison.Ordinal))
            {
                var count = parts[^1].Length == line.Length ? 1 : int.Parse(parts[^1][(line.Length + 1)..], CultureInfo.InvariantCulture);
                parts[^1] = $"{line}x{count + 1}";
            }
            else parts.Add(line);
        }
        return string.Join(' ', parts);
    }

    [Theory]
    // A fresh machine: no exit, A entered once its wait of 0 ends, ticking from the next frame.
    [InlineData("0:A:0", "A", "A.enter@0.125 A.updatex31")]
    // The exited state keeps ticking through the wait; the name already tells the new one.
    [InlineData("0:A:0 1:B:2", "B", "A.enter@0.125 A.updatex7 A.exit@1 A.updatex16 B.enter@3 B.updatex8")]
    // A new request during the wait exits A again, and B is never entered.
    [InlineData("0:A:0 1:B:2 2:C:1", "C", "A.enter@0.125 A.updatex7 A.exit@1 A.updatex8 A.exit@2 A.updatex8 C.enter@3 C.updatex8")]
    // Asking for the active state leaves the pending switch to go on.
    [InlineData("0:A:0 1:B:2 2:A:0", "B", "A.enter@0.125 A.updatex7 A.exit@1 A.updatex16 B.enter@3 B.updatex8")]
    [InlineData("0:A:0 1:A:2", "A", "A.enter@0.125 A.updatex31")]
    public void Switches_exit_at_once_and_enter_after_their_wait(string requests, string name, string expected)
    {
        var trace = Run(requests, until: 4);

        Assert.Equal(expected, trace);
        Assert.Equal(name, _machine.ActiveStateName);
    }

    [Fact]
    public void Only_the_active_state_gets_physics_steps_and_none_before_the_first_switch_completes()
    {
        Run("", until: 1);
        Assert.Empty(_trace.FixedSteps);

        Run($"{_host.World.Time.GameTime.ToString(CultureInfo.InvariantCulture)}:B:0", until: 2);

        Assert.Equal(["B"], _trace.FixedSteps.Keys);
    }

    [Fact]
    public void An_unknown_state_is_reported_and_changes_nothing()
    {
        var trace = Run("0:A:0 1:Z:0", until: 2);

        Assert.Equal("A.enter@0.125 A.updatex15", trace);
        Assert.Equal("A", _machine.ActiveStateName);
        Assert.Single(_host.Log.Entries, e => e is { Level: LogLevel.Error, Message: "State does not exist" });
    }

    // Changed from switching inside the call: a state that asks for another from its own code finishes
    // that code before it is exited, and one asking while it is entered is entered completely first.
    // With A active, `during` is the line at which the state asks for `asks`; the test itself asks for B
    // at 1 s when the line is not one of A's updates.
    [Theory]
    [InlineData("A.update", "B", "A.update A.update.end A.exit@1.125 A.exit.end B.enter@1.125 B.enter.end")]
    [InlineData("A.exit@1", "C", "A.exit@1 A.exit.end A.exit@1 A.exit.end C.enter@1.125 C.enter.end")]
    [InlineData("B.enter@1.125", "C", "A.exit@1 A.exit.end B.enter@1.125 B.enter.end B.exit@1.125 B.exit.end C.enter@1.25 C.enter.end")]
    public void A_change_asked_for_while_a_state_runs_waits_until_that_call_returns(string during, string asks, string expected)
    {
        Run("0:A:0", until: 1);
        var asked = false;
        _trace.During[during] = () =>
        {
            if (asked) return;
            asked = true;
            _machine.SetState(asks, 0);
        };
        var fromUpdate = during == "A.update";
        _trace.Lines.Clear();
        if (!fromUpdate) _machine.SetState("B", 0);

        _host.Step(2, Delta);

        var lines = _trace.Lines.Where(l => fromUpdate ? l.StartsWith('A') || l.StartsWith('B') : !l.Contains("update", StringComparison.Ordinal));
        Assert.StartsWith(expected, string.Join(' ', lines));
    }

    [Fact]
    public void A_failing_state_is_logged_and_the_machine_goes_on()
    {
        Run("0:A:0", until: 0.5);
        _trace.During["A.update"] = () => throw new InvalidOperationException("A broke");

        Run("", until: 1);
        _trace.During.Clear();
        var trace = Run("1:B:0", until: 1.5);

        Assert.EndsWith("A.exit@1 A.update B.enter@1.125 B.updatex3", trace);
        Assert.Contains(_host.Log.Messages, m => m.Contains("State Recorded failed in StateUpdate") && m.Contains("A broke"));
    }

    [Fact]
    public void Of_two_entries_with_one_name_the_later_is_the_state_and_one_without_a_component_is_reported()
    {
        var template = new Template("Machine", o =>
        {
            var first = o.AddComponent<Recorded>();
            var second = o.AddComponent<Recorded>();
            first.trace = second.trace = new Trace();
            var machine = o.AddComponent<Machine>();
            machine.states.Add(new StateData("Twice", first));
            machine.states.Add(new StateData("Twice", second));
            machine.states.Add(new StateData("Empty", null));
        });
        var machine = _host.World.Instantiate(template).GetComponent<Machine>()!;
        var states = machine.SceneObject.GetComponents<Recorded>();

        machine.SetState("Twice", 0);
        _host.Step(1, Delta);
        machine.SetState("Empty", 0);

        Assert.Same(states[1], machine.ActiveState);
        Assert.Same(machine, states[0].StateMachine);
        Assert.Contains("State 'Empty' of the state machine on 'Machine' has no component; it is left out", _host.Log.Messages);
        Assert.Contains("State does not exist", _host.Log.Messages);
        Assert.Equal("Twice", machine.ActiveStateName);
    }
}
