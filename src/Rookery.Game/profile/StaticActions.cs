using Rookery.Engine;

namespace Rookery.Game.Profile;

/// <summary>
/// The small static registry the shop, the controller, the spawn manager and the menus meet in.
/// Its state belongs to the running world (so two worlds in one process, as in tests, never share
/// camera handlers); outside any world a process-wide state is used.
/// </summary>
public static class StaticActions
{
    public const string shopItemsInfoPath = "MenuInformation/ShopData";

    private static readonly State Fallback = new();

    /// <summary>The per-world slots behind the static members.</summary>
    public sealed class State
    {
        public object? CurrentManager;
        public readonly List<Action> shopPositionCamera = [];
        public readonly List<Action> setInitialPositionCamera = [];
        public object? shopItems;
    }

    public static State Current
    {
        get
        {
            var world = World.Current;
            if (world is null) return Fallback;
            if (!world.Services.TryGet<State>(out var state))
            {
                state = new State();
                world.Services.Set(state);
            }
            return state;
        }
    }

    /// <summary>Handlers that move the camera to the shop view.</summary>
    public static List<Action> shopPositionCamera => Current.shopPositionCamera;

    /// <summary>Handlers that move the camera back to its start position.</summary>
    public static List<Action> setInitialPositionCamera => Current.setInitialPositionCamera;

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
