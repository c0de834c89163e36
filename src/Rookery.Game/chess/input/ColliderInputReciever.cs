using System.Numerics;
using Rookery.Engine.Input;

namespace Rookery.Game.Chess.Input;

/// <summary>
/// Turns a pointer press into a world point: a ray from the main camera through the pointer, and the
/// hit point handed to the handlers. A press the UI took never reaches here (the engine hides it), and
/// it only hits what the camera draws: the hidden showcase under the game board takes no press.
/// </summary>
public sealed class ColliderInputReciever : InputReciever
{
    public Vector3 clickPosition;

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (!input.GetPointerDown(PointerButton.Left)) return;
        var camera = World.MainCamera;
        if (camera is null) return;
        var ray = camera.ScreenPointToRay(input.PointerPosition);
        if (!World.Physics.Raycast(ray, out var hit, layerMask: camera.CullingMask)) return;
        clickPosition = hit.Point;
        OnInputRecieved();
    }

    public override void OnInputRecieved()
    {
        for (int i = 0; i < inputHandlers.Count; i++) inputHandlers[i].ProcessInput(clickPosition, null, null);
    }
}
