/*
 * Forwards level and custom events to a provider that each component creates for itself; its
 * methods are empty, so the calls have no effect.
 */
using Rookery.Engine;
using Rookery.Game.Framework.Levels;

namespace Rookery.Game.Services;

// The scene's way into the framework's analytics provider.
public sealed class AnalyticsHandler : Component, ILevelAnalytics
{
    private readonly IAnalytics _provider = new AnalyticsServiceProvider();

    public void LevelStart(int index) => _provider.LevelStart(index);

    public void LevelFinish(int index) => _provider.LevelFinish(index);

    public void CustomEvent(string id) => _provider.CustomEvent(id);
}
