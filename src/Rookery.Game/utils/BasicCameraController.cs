using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Input;

namespace Rookery.Game.Utils;

// Drag to pan: while the primary button is held the object slides over the ground plane against the
// drag, at Speed units a second whatever the drag's length.
public sealed class BasicCameraController : Component
{
    private Transform? _tr;
    private Vector2 _previousPos;

    public float Speed { get; set; } = 1f;

    protected override void OnStart() => _tr = Transform;

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.GetPointerDown(PointerButton.Left)) _previousPos = InputNormalized.GetMousePos(World);
        if (!input.GetPointer(PointerButton.Left) || _tr is null) return;
        var current = InputNormalized.GetMousePos(World);
        var d = current - _previousPos;
        // Screen y grows downwards, so a drag up the screen is a negative d.Y.
        var direction = -d.X * _tr.Right + d.Y * _tr.Up;
        direction.Y = 0f;
        if (direction != Vector3.Zero) direction = Vector3.Normalize(direction);
        _tr.Position += direction * World.Time.DeltaTime * Speed;
        _previousPos = current;
    }
}
