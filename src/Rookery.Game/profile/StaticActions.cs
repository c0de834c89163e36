using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Game.Profile.Shop;

namespace Rookery.Game.Profile;

/// <summary>
/// The small static registry the shop, the controller, the spawn manager and the menus meet in.
/// Its state belongs to the running world (so two worlds in one process, as in tests, never share
/// camera handlers), also in work that world started on other threads. Outside any world there is no
/// state: reads log an error and find nothing, writes are dropped.
/// </summary>
public static class StaticActions
{
    public const string shopItemsInfoPath = "MenuInformation/ShopData";

    /// <summary>The per-world slots behind the static members.</summary>
    public sealed class State
    {
        public PlayerManagerData? CurrentManager;
        public readonly List<Action> shopPositionCamera = [];
        public readonly List<Action> setInitialPositionCamera = [];
        public ShopItems? shopItems;
    }

    /// <summary>The slots of the current world; null (with an error logged) outside any world.</summary>
    public static State? Current
    {
        get
        {
            var world = World.Current;
            if (world is not null) return For(world);
            Log.Error("StaticActions was used outside a running world; it holds nothing there");
            return null;
        }
    }

    /// <summary>The slots of a given world, for code that holds its world but may run outside a step.</summary>
    public static State For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Services.GetOrAdd(static () => new State());
    }

    /// <summary>The profile owner of the running scene; null once it is gone.</summary>
    public static PlayerManagerData? CurrentManager
    {
        get => Current?.CurrentManager is { } manager && manager.IsAlive() ? manager : null;
        set
        {
            if (Current is { } state) state.CurrentManager = value;
        }
    }

    /// <summary>The shop's data asset, filled by <see cref="DefineData"/>.</summary>
    public static ShopItems? shopItems
    {
        get => Current?.shopItems;
        set
        {
            if (Current is { } state) state.shopItems = value;
        }
    }

    /// <summary>Loads the shop's data asset into <see cref="shopItems"/>; run once at start.</summary>
    public static void DefineData()
    {
        var world = World.Current;
        if (world is null)
        {
            Log.Error("StaticActions.DefineData needs a running world");
            return;
        }
        DefineData(world);
    }

    public static void DefineData(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A missing or broken asset is logged by the library; the shop then shows no sets.
        For(world).shopItems = world.Assets.Load<ShopItems>(shopItemsInfoPath);
    }

    /// <summary>Handlers that move the camera to the shop view (a fresh empty list outside any world).</summary>
    public static List<Action> shopPositionCamera => Current?.shopPositionCamera ?? [];

    /// <summary>Handlers that move the camera back to its start position (a fresh empty list outside any world).</summary>
    public static List<Action> setInitialPositionCamera => Current?.setInitialPositionCamera ?? [];

    /// <summary>Runs every handler of a list; a failing one is logged and the rest still run.</summary>
    public static void Run(List<Action> actions)
    {
        foreach (var action in actions.ToArray())
        {
            try { action(); }
            catch (Exception e) { Engine.Diagnostics.Log.Exception(e, "Camera action failed"); }
        }
    }
}
