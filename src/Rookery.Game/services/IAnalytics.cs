namespace Rookery.Game.Services;

// What scene progression tells analytics.
public interface IAnalytics
{
    void CustomEvent(string id);

    void LevelStart(int index);

    void LevelFinish(int index);
}
