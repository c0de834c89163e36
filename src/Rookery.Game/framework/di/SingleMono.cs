namespace Rookery.Game.Framework.DI;

// An injected component that is also injectable into the others, wherever it sits in the active scene.
// It does not belong on the system object itself, where an ordinary component does that job.
public abstract class SingleMono : InjectedMono;
