namespace Rookery.Game.Services;

// Accepts the framework's notices and sends nothing: the game's analytics traffic is the ad events.
public sealed class AnalyticsServiceProvider : IAnalytics
{
    public void CustomEvent(string id) { }

    public void LevelStart(int index) { }

    public void LevelFinish(int index) { }
}
