/*
 * Per-frame callbacks and their registry; TimeService calls updaters in registration order.
 */
namespace Rookery.Game.Framework.TimeServices;

public interface IUpdater
{
    void OnUpdate(float deltaTime);
}

public interface ITimeService
{
    void Register(IUpdater obj);

    void UnRegister(IUpdater obj);
}
