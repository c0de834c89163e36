using Rookery.Engine;
using Rookery.Engine.Diagnostics;

namespace Rookery.Desktop.Startup;

/// <summary>Says in the log when the application pause hooks fire, so a run shows that the host reports them.</summary>
public sealed class PauseLog : Component
{
    public const string PausedLine = "The application paused.";
    public const string ResumedLine = "The application resumed.";

    protected override void OnApplicationPause(bool paused) => Log.Info(paused ? PausedLine : ResumedLine);
}
