using Rookery.Engine.Diagnostics;

namespace Rookery.Game.Framework.TimeServices;

public sealed class TimeService : ITimeService
{
    private readonly List<IUpdater> _list = [];

    public void Register(IUpdater obj) => _list.Add(obj);

    public void UnRegister(IUpdater obj) => _list.Remove(obj);

    // By index with the length read before every call: an updater registered during the pass runs in
    // it, and the one that moves into a removed updater's place waits for the next frame.
    public void UpdateFromMono(float deltaTime)
    {
        for (int i = 0; i < _list.Count; i++)
        {
            var updater = _list[i];
            try
            {
                updater.OnUpdate(deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Updater {updater.GetType().Name} failed");
            }
        }
    }
}
