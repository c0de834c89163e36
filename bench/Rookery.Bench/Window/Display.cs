namespace Rookery.Bench.Window;

/// <summary>
/// The window benchmarks open real windows: they need a display, a virtual one will do
/// (<c>xvfb-run -a dotnet run -c Release --project bench/Rookery.Bench -- --filter '*Window*'</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class NeedsDisplayAttribute : Attribute;

public static class Display
{
    public static bool IsAvailable =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
