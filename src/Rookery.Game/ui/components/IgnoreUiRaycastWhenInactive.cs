using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.UI;

// Takes pointer hits only while its object is active in the hierarchy.
public sealed class IgnoreUiRaycastWhenInactive : Component, IRaycastFilter
{
    public bool IsRaycastValid(Vector2 screenPoint) => SceneObject.ActiveInHierarchy;
}
