using Rookery.Engine.Input;
using Rookery.Game.Framework.DI;

namespace Rookery.Game.Framework.Samples;

// Which of W, S, D and A are held this frame.
public readonly record struct InputSignalData(bool IsUp, bool IsDown, bool IsRight, bool IsLeft);

// Sample: puts the held movement keys on the bus every frame while any of them is held.
public sealed class InputSignalSystem : InjectedMono
{
    protected override void OnUpdate()
    {
        var input = World.Input;
        var data = new InputSignalData(input.GetKey(Key.W), input.GetKey(Key.S), input.GetKey(Key.D), input.GetKey(Key.A));
        if (data.IsUp || data.IsDown || data.IsRight || data.IsLeft) _signalBus?.Fire(data);
    }
}
