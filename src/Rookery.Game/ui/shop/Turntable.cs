using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.UI.Shop;

// Turns its object slowly about the vertical axis (the pieces on a shop card).
public sealed class Turntable : Component
{
    public float degreesPerSecond = 22f;

    private float _angle;

    protected override void OnUpdate()
    {
        _angle = (_angle + degreesPerSecond * World.Time.DeltaTime) % 360f;
        Transform.LocalEulerAngles = new Vector3(0f, _angle, 0f);
    }
}
