/*
 * Forwards registrations to its own TimeService and passes it each frame's DeltaTime, so those
 * updaters run only when this component updates.
 */
using Rookery.Engine;

namespace Rookery.Game.Framework.TimeServices;

public sealed class TimeServiceMono : Component, ITimeService
{
    private readonly TimeService _timeService = new();

    public void Register(IUpdater obj) => _timeService.Register(obj);

    public void UnRegister(IUpdater obj) => _timeService.UnRegister(obj);

    protected override void OnUpdate() => _timeService.UpdateFromMono(World.Time.DeltaTime);
}
