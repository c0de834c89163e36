using System.Runtime.InteropServices;

namespace Rookery.Engine.Platform;

public static class PlatformInfo
{
    public static RuntimePlatform Platform { get; } = Detect();

    // "Windows", "macOS" or "Linux" (other Unix systems report as Linux).
    public static string OperatingSystemName => Platform switch
    {
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.OSXPlayer => "macOS",
        _ => "Linux",
    };

    // The system's own description, with its version, for logs and bug reports.
    public static string OperatingSystemDescription => RuntimeInformation.OSDescription;

    public static bool IsDesktop => true;

    public static bool IsMobile => false;

    private static RuntimePlatform Detect()
    {
        if (OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }
}
