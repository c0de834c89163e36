using System.Numerics;
using Rookery.Game.Framework.DI;

namespace Rookery.Game.Framework.Samples;

// Sample: walks its object over the ground as the input signals on the bus say, knowing nothing of keys.
public sealed class PlayerSignalController : InjectedMono
{
    public float Speed { get; set; } = 2f;

    // The ground it walks on (x and z), so it never walks off; an empty area does not hold it.
    public Vector2 AreaCentre { get; set; }

    public Vector2 AreaHalfSize { get; set; }

    protected override void OnSyncStart() => _signalBus.Sub<InputSignalData>(Move);

    private void Move(InputSignalData data)
    {
        var step = new Vector3((data.IsRight ? 1 : 0) - (data.IsLeft ? 1 : 0), 0f, (data.IsUp ? 1 : 0) - (data.IsDown ? 1 : 0));
        if (step == Vector3.Zero) return;
        var p = Transform.Position + Vector3.Normalize(step) * Speed * World.Time.DeltaTime;
        if (AreaHalfSize.X > 0 && AreaHalfSize.Y > 0)
        {
            p.X = Math.Clamp(p.X, AreaCentre.X - AreaHalfSize.X, AreaCentre.X + AreaHalfSize.X);
            p.Z = Math.Clamp(p.Z, AreaCentre.Y - AreaHalfSize.Y, AreaCentre.Y + AreaHalfSize.Y);
        }
        Transform.Position = p;
    }
}
