using Rookery.Engine;

namespace Rookery.Game.Framework.StateMachines;

// One state of a StateMachine. The machine, not the frame loop, calls these: only the active state ticks.
public abstract class State : Component
{
    public StateMachine? StateMachine { get; internal set; }

    public abstract void StateEnter();

    public abstract void StateUpdate();

    public abstract void StateFixedUpdate();

    public abstract void StateExit();
}
