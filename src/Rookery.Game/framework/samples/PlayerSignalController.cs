using System.Numerics;
using Rookery.Game.Framework.DI;

namespace Rookery.Game.Framework.Samples;

// Sample: walks its object over the ground as the input signals on the bus say, knowing nothing of keys.
public sealed class PlayerSignalController : InjectedMono
{
    public float Speed { get; set; } = 3f;

    protected override void OnSyncStart() => _signalBus.Sub<InputSignalData>(Move);

    private void Move(InputSignalData data)
    {
        var step = new Vector3((data.IsRight ? 1 : 0) - (data.IsLeft ? 1 : 0), 0f, (data.IsUp ? 1 : 0) - (data.IsDown ? 1 : 0));
        if (step == Vector3.Zero) return;
        Transform.Position += Vector3.Normalize(step) * Speed * World.Time.DeltaTime;
    }
}
