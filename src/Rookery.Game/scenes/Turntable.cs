using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game;

/// <summary>Turns its object slowly about the vertical axis while no game is being played.</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 5f;
    public Func<bool>? paused;

    protected override void OnUpdate()
    {
        if (paused?.Invoke() == true)
        {
            if (Transform.LocalRotation != Quaternion.Identity) Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        Transform.Rotate(new Vector3(0, degreesPerSecond * World.Time.DeltaTime, 0));
    }
}
