namespace Rookery.Game.Framework.StateMachines;

// A named state as the scene data lists it.
public sealed record StateData(string Name, State? Component);
