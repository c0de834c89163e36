using System.Numerics;
using Rookery.Engine;

namespace Rookery.Game.Utils;

/// <summary>Turns its object slowly about the vertical axis (the showcase, the pieces on a shop card).</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 5f;

    /// <summary>While this answers true the object stands still, facing forward.</summary>
    public Func<bool>? paused;

    private float _angle;

    /// <summary>Faces forward again at once.</summary>
    public void ResetAngle()
    {
        _angle = 0f;
        Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnUpdate()
    {
        if (paused?.Invoke() == true)
        {
            if (_angle == 0f) return;
            _angle = 0f;
        }
        else
        {
            _angle = (_angle + degreesPerSecond * World.Time.DeltaTime) % 360f;
        }
        Transform.LocalEulerAngles = new Vector3(0f, _angle, 0f);
    }
}
