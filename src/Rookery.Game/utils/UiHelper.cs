using System.Runtime.CompilerServices;
using Rookery.Engine;
using Rookery.Engine.UI;

namespace Rookery.Game.Utils;

// Interface queries at the pointer, for the world being stepped here.
public static class UiHelper
{
    private static readonly ConditionalWeakTable<World, List<Graphic>> Hits = new();

    // The interface element under the pointer that would take it (the event system routes to the top-most
    // one only). One list per world, cleared and refilled by every call: valid until the next call.
    public static List<Graphic> RaycastMouse()
    {
        if (World.Current is not { } world) return [];
        var hits = Hits.GetOrCreateValue(world);
        hits.Clear();
        if (UIEventSystem.For(world).Raycast(world.Input.PointerPosition) is { } hit) hits.Add(hit);
        return hits;
    }

    public static bool IsOnUi() =>
        World.Current is { } world && UIEventSystem.For(world).IsPointerOverUI(world.Input.PointerPosition);
}
