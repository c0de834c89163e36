/*
 * Checks how opening a menu screen hides the others, moves the camera and rebuilds the showcase
 * board. Each screen test builds a Rig, which wires a headless world, the screens, recording
 * camera handlers and a showcase with four piece sets, then opens a screen through it and reads
 * back what was shown, recorded and logged. The world must be current while menus are opened, so
 * the calls are wrapped in a MakeCurrent scope. The last test covers ChildMenus on its own,
 * without a Rig.
 */
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Game.Chess.Boards;
using Rookery.Game.Chess.Layout;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Profile;
using Rookery.Game.Profile.Shop;
using Rookery.Game.Tests.Profile;
using Rookery.Game.UI;

namespace Rookery.Game.Tests.UI;

public sealed class MenusTests
{
    private static readonly string[] AllScreens =
    [
        ScreenNames.ModeSelection, ScreenNames.Singleplayer, ScreenNames.Multiplayer, ScreenNames.GameOver,
        ScreenNames.Connect, ScreenNames.TeamSelection, ScreenNames.Shop,
    ];

    // The seven screens, the two camera lists with recording handlers, a showcase and a profile.
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A negative selectedSet buys nothing. Otherwise the set is bought before the menus and
        /// showcase exist, so they start with that choice already in the profile.
        /// </summary>
        public Rig(string openAtStart, int selectedSet = -1)
        {
            Profile = new ProfileRig();
            if (selectedSet >= 0) Profile.Run(() => Profile.Manager.BuyItem(selectedSet));
            var world = Profile.World;
            using (world.MakeCurrent())
            {
                Menus = Screens.CreateMenusManager(world);
                foreach (var name in AllScreens) Screens.Create(Menus, name).SetActive(name == openAtStart);

                var state = StaticActions.For(world);
                // Each handler stores the screens shown at the moment it runs, which is how a test
                // can tell whether the camera moved before or after the switch.
                state.setInitialPositionCamera.Add(() => CameraMoves.Add(("start", ShownNow())));
                state.shopPositionCamera.Add(() => CameraMoves.Add(("shop", ShownNow())));

                Showcase = world.CreateObject("Showcase").AddComponent<SpawnManager>();
                Showcase._board = new Template("ShowcaseBoard", o => o.AddComponent<SinglePlayerBoard>());
                Showcase._shopItems = new ShopItems();
                // The loop index is both the set's place in the shop and the number in its king's
                // name, so buying set 3 should later show "King3".
                for (int i = 0; i < 4; i++)
                {
                    // Each set's king is told apart by its template's name.
                    var king = new Template("King" + i, o => o.AddComponent<King>());
                    PieceTemplateKinds.Remember(king, typeof(King));
                    Showcase._shopItems.shopData.Add(new ShopData { pieceTemplates = [king] });
                }
                Showcase.startingBoardLayout = new BoardLayout();
            }
            // The first frame runs before the log is cleared, so messages from setting up are not
            // counted by Rebuilds.
            Host.Step();
            Host.Log.Clear();
        }

        public ProfileRig Profile { get; }
        public HeadlessHost Host => Profile.Host;
        public MenusManager Menus { get; }
        public SpawnManager Showcase { get; }
        public List<(string Camera, string[] ShownScreens)> CameraMoves { get; } = [];

        public string[] ShownNow() => Menus._menus.Where(s => s.ActiveSelf).Select(s => s.Name).ToArray();

        public SceneObject Screen(string name) => Menus._menus.Single(s => s.Name == name);

        /// <summary>
        /// Reads the template now registered under "King", whose name carries the set number.
        /// </summary>
        public string ShownSet => Showcase.piecesNameDict.TryGetValue("King", out var king) ? king.Name : "";

        /// <summary>
        /// Rebuilds are counted through the message logged when the pieces are destroyed, so
        /// changing when that message is logged changes these counts.
        /// </summary>
        public int Rebuilds => Host.Log.Messages.Count(m => m == SpawnManager.DestroyAllPieceLog);

        /// <summary>
        /// No frame is stepped afterwards, so the tests see what OpenMenu does within the call
        /// itself.
        /// </summary>
        public void Open(string name)
        {
            using (Host.World.MakeCurrent()) Menus.OpenMenu(name);
        }

        public void Dispose() => Profile.Dispose();
    }

    /// <summary>
    /// The last number is the expected count of rebuilds. It depends on the screen being left:
    /// going from the shop to mode selection gives 1, the opposite way gives 0.
    /// </summary>
    [Theory]
    [InlineData(ScreenNames.Shop, ScreenNames.ModeSelection, ScreenNames.ModeSelection, "start", 1)]
    [InlineData(ScreenNames.ModeSelection, ScreenNames.Shop, ScreenNames.Shop, "shop", 0)]
    [InlineData(ScreenNames.Singleplayer, ScreenNames.GameOver, ScreenNames.GameOver, "", 1)]
    [InlineData(ScreenNames.Multiplayer, ScreenNames.None, "", "", 1)]
    [InlineData(ScreenNames.ModeSelection, ScreenNames.None, "", "", 0)]
    [InlineData(ScreenNames.Connect, ScreenNames.TeamSelection, ScreenNames.TeamSelection, "", 0)]
    [InlineData(ScreenNames.GameOver, "NoSuchScreen", "", "", 0)]
    // Reopening a shown shop hides and shows it again, rebuilding the showcase on the way.
    [InlineData(ScreenNames.Shop, ScreenNames.Shop, ScreenNames.Shop, "shop", 1)]
    public void Opening_a_screen_moves_the_camera_first_then_switches_and_rebuilds_on_leaving_play_or_the_shop(
        string before, string open, string after, string camera, int rebuilds)
    {
        using var rig = new Rig(before);
        rig.Open(open);

        Assert.Equal(after == "" ? [] : new[] { after }, rig.ShownNow());
        // This list supplies the expected camera names; the screens seen by the handlers are
        // checked separately below.
        var expectedMoves = camera == "" ? [] : new[] { (camera, new[] { before }) };
        Assert.Equal(expectedMoves.Select(m => m.camera), rig.CameraMoves.Select(m => m.Camera));
        // The camera handlers ran while the old screen was still up.
        Assert.All(rig.CameraMoves, m => Assert.Equal(new[] { before }, m.ShownScreens));
        Assert.Equal(rebuilds, rig.Rebuilds);
    }

    /// <summary>
    /// Shop, Singleplayer and Multiplayer are forced to be shown together, and closing them gives 3
    /// rebuilds, one for each screen hidden.
    /// </summary>
    [Fact]
    public void Every_open_play_or_shop_screen_rebuilds_the_showcase_once()
    {
        using var rig = new Rig(ScreenNames.Shop);
        rig.Screen(ScreenNames.Singleplayer).SetActive(true);
        rig.Screen(ScreenNames.Multiplayer).SetActive(true);
        rig.Open(ScreenNames.None);
        Assert.Equal(3, rig.Rebuilds);
        Assert.Empty(rig.ShownNow());
    }

    [Fact]
    public void Leaving_the_shop_puts_the_selected_set_back_on_the_showcase()
    {
        using var rig = new Rig(ScreenNames.Shop, selectedSet: 3);
        // Puts set 1 on the showcase while set 3 is the one bought, so the later "King3" can come
        // only from leaving the shop.
        using (rig.Host.World.MakeCurrent()) rig.Showcase.SpawnChessAndBoard(false, 1);
        Assert.Equal("King1", rig.ShownSet);

        rig.Open(ScreenNames.ModeSelection);
        Assert.True(rig.Showcase.board.IsAlive());
        Assert.Equal("King3", rig.ShownSet);
    }

    [Fact]
    public void The_button_form_only_switches_and_an_empty_one_does_nothing()
    {
        using var rig = new Rig(ScreenNames.Shop);
        using (rig.Host.World.MakeCurrent())
        {
            // The cast picks the overload that takes an object, as a bare null would fit the one
            // taking a name too.
            rig.Menus.OpenMenu((SceneObject?)null);
            Assert.Equal(new[] { ScreenNames.Shop }, rig.ShownNow());

            rig.Menus.OpenMenu(rig.Screen(ScreenNames.ModeSelection));
        }
        Assert.Equal(new[] { ScreenNames.ModeSelection }, rig.ShownNow());
        Assert.Empty(rig.CameraMoves);
        Assert.Equal(0, rig.Rebuilds);
    }

    /// <summary>
    /// Three panels are registered by hand; opening by name or by object must leave just the
    /// matching one active, whichever was shown before.
    /// </summary>
    [Fact]
    public void Child_menus_switch_panels_by_object_or_name()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var child = host.World.CreateObject("Panels").AddComponent<ChildMenus>();
        foreach (var name in new[] { "Login", "Register", "Ranking" })
            child._menus.Add(host.World.CreateObject(name, child.Transform));

        child.OpenMenu("Register");
        Assert.Equal(new[] { false, true, false }, child._menus.Select(m => m.ActiveSelf));
        child.OpenMenu(child._menus[2]);
        Assert.Equal(new[] { false, false, true }, child._menus.Select(m => m.ActiveSelf));
        child.OpenMenu("");
        Assert.All(child._menus, m => Assert.False(m.ActiveSelf));
    }
}
