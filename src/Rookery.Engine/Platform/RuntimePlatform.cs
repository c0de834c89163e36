namespace Rookery.Engine.Platform;

// The platform the game runs on. The phone values exist so that game code can test for them;
// this desktop build never reports them.
public enum RuntimePlatform
{
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}
