namespace Rookery.Game.Framework.Pools;

// Told when it goes into a pool and when it is handed out again, typically to hide and show itself.
public interface IPoolObject
{
    void OnEnterPool();

    void OnExitPool();
}
