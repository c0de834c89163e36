using Rookery.Engine;
using Rookery.Game.Framework.DI;
using Rookery.Game.Framework.Signals;

namespace Rookery.Game.Tests.Framework.DI;

#pragma warning disable CS0649 // marked fields are filled by injection

// Services, users and a hook trace for injection tests. The trace lives in the world's services, so
// each test's world keeps its own.
internal sealed class Wallet : Component;

internal class Speaker : SingleMono;

internal sealed class LoudSpeaker : Speaker;

internal sealed class Marker : Component;

internal sealed class HookTrace
{
    public readonly List<string> Lines = [];
    // Runs when the named hook line is written: "A.start" and "A.after".
    public readonly Dictionary<string, Action<World>> On = [];

    public static HookTrace Of(World world) => world.Services.GetOrAdd(() => new HookTrace());

    public override string ToString() => string.Join(' ', Lines);
}

internal class Hooked : InjectedMono
{
    public SignalBus Bus => _signalBus;

    protected override void OnSyncStart() => Hit("start");

    protected override void OnSyncAfterStart() => Hit("after");

    private void Hit(string hook)
    {
        var trace = HookTrace.Of(World);
        var line = $"{Name}.{hook}";
        trace.Lines.Add(line);
        if (trace.On.TryGetValue(line, out var then)) then(World);
    }
}

internal abstract class WithPrivateField : Hooked
{
    [In] private Wallet? _hidden;

    public Wallet? Hidden => _hidden;
}

internal sealed class Consumer : WithPrivateField
{
    [In] public Wallet? wallet;
    [In] public Speaker? speaker;
    // Only subclasses and implementations are offered: an exact-class mark matches neither.
    [In] public SingleMono? anySingle;
    [In] public Component? anyComponent;
    [Get] public Marker? marker;
    [GetChild] public Marker? childMarker;
    public Speaker? speakerAtStart;
    public Marker? markerAtStart;

    protected override void OnSyncStart()
    {
        speakerAtStart = speaker;
        markerAtStart = marker;
        base.OnSyncStart();
    }
}

// Asks for its own class, as the scene progression does.
internal sealed class Progression : Hooked
{
    [In] public Progression? self;
    [In] public Wallet? wallet;
}

internal static class Scenes
{
    // The system object: the root and the scene's shared services.
    public static readonly Template System = new("System", o =>
    {
        o.AddComponent<MonoDI>();
        o.AddComponent<Wallet>();
    });

    public static T Add<T>(World world, string name, Transform? parent = null) where T : Component, new() =>
        world.CreateObject(name, parent).AddComponent<T>();
}
