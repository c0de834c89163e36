namespace Rookery.Engine;

/// <summary>Frame timing. The host passes each frame's delta in; nothing here reads a clock.</summary>
public sealed class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest delta a single frame may advance game time by (a debugger pause is not a 10 s jump).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>True while physics steps run; DeltaTime then reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    internal float FrameDelta { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        FrameDelta = unscaledDelta * Math.Max(0f, TimeScale);
        DeltaTime = FrameDelta;
        UnscaledTime += unscaledDelta;
        GameTime += FrameDelta;
    }

    internal void EnterFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
    }

    internal void ExitFixedStep()
    {
        InFixedStep = false;
        DeltaTime = FrameDelta;
    }

    internal void EndFrame() => FrameCount++;
}
