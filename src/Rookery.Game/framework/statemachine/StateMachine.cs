using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Routines;

namespace Rookery.Game.Framework.StateMachines;

// Named states, switched after an optional delay of game time; the active state gets the per-frame and
// per-physics-step ticks. A switch exits the old state at once and enters the new one when its wait ends;
// until then the exited state stays active and keeps ticking, while ActiveStateName already names the new
// one. A state change asked for while a state is ticking, entering or exiting is applied once that call
// has returned, in the order asked, so a state never leaves in the middle of its own code.
public sealed class StateMachine : Component
{
    // The scene data; read when the machine is created. States added later go through AddState.
    public List<StateData> states = [];

    private readonly Dictionary<string, StateData> stateDict = new(StringComparer.Ordinal);
    private readonly Queue<(string State, float WaitTime)> _requests = new();
    private State? activeState;
    private string? activeStateName;
    private RoutineHandle entryRoutine;
    private int _busy;

    public string? ActiveStateName => activeStateName;

    // The state that receives the ticks, or none before the first switch has completed.
    public State? ActiveState => activeState;

    public void AddState(string name, State component)
    {
        var data = new StateData(name, component);
        states.Add(data);
        Register(data);
    }

    public void SetState(string state, float waitTime)
    {
        _requests.Enqueue((state, waitTime));
        if (_busy == 0) ApplyRequests();
    }

    // Waits time seconds of game time, then calls the callback if there is one.
    public IEnumerator<Wait> WaitTime(float time, Action? callBack)
    {
        yield return Wait.ForSeconds(time);
        callBack?.Invoke();
    }

    protected override void OnCreated()
    {
        foreach (var data in states) Register(data);
    }

    protected override void OnUpdate()
    {
        if (activeState.IsAlive()) CallState(activeState!, static s => s.StateUpdate(), "StateUpdate");
    }

    protected override void OnFixedUpdate()
    {
        if (activeState.IsAlive()) CallState(activeState!, static s => s.StateFixedUpdate(), "StateFixedUpdate");
    }

    // An incomplete scene setup is reported here, and a state without a component is left out.
    private void Register(StateData data)
    {
        if (data.Component is null)
        {
            Log.Error($"State '{data.Name}' of the state machine on '{Name}' has no component; it is left out");
            return;
        }
        stateDict[data.Name] = data;
        data.Component.StateMachine = this;
    }

    private void ApplyRequests()
    {
        _busy++;
        try
        {
            while (_requests.TryDequeue(out var request)) Apply(request.State, request.WaitTime);
        }
        finally
        {
            _busy--;
        }
    }

    private void Apply(string state, float waitTime)
    {
        if (!stateDict.TryGetValue(state, out var data))
        {
            Log.Error("State does not exist");
            return;
        }
        var next = data.Component!;
        if (next == activeState) return;

        activeStateName = state;
        if (activeState is not null) CallState(activeState, static s => s.StateExit(), "StateExit");
        // A pending entry that is replaced never happens.
        if (entryRoutine.IsValid) StopRoutine(entryRoutine);
        entryRoutine = default;
        entryRoutine = StartRoutine(WaitTime(waitTime, () => Enter(next)));
    }

    private void Enter(State next)
    {
        entryRoutine = default;
        activeState = next;
        CallState(next, static s => s.StateEnter(), "StateEnter");
    }

    // A failing state is logged with its trace; the machine goes on. Requests made inside wait until it returns.
    private void CallState(State state, Action<State> call, string what)
    {
        _busy++;
        try
        {
            call(state);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"State {state.GetType().Name} failed in {what}");
        }
        finally
        {
            _busy--;
        }
        if (_busy == 0 && _requests.Count > 0) ApplyRequests();
    }
}
