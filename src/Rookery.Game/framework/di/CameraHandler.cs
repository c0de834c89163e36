using Rookery.Engine.Rendering;

namespace Rookery.Game.Framework.DI;

// Offers its object's camera to the scene's injected components.
public sealed class CameraHandler : SingleMono
{
    [Get] public Camera? Camera;
}
