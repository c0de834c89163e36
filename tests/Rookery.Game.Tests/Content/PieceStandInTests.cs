using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Hosting;
using Rookery.Engine.UI;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;
using Rookery.Game.Content;
using Rookery.Game.Profile;
using Rookery.Game.UI;

namespace Rookery.Game.Tests.Content;

public sealed class PieceStandInTests
{
    // Holds the models' builds until the test lets them run, so nothing a frame does can finish them.
    private sealed class HeldWorkers : TaskScheduler
    {
        private readonly List<Task> _held = [];
        public int Count => _held.Count;
        public void RunAll()
        {
            var held = _held.ToArray();
            _held.Clear();
            foreach (var task in held) TryExecuteTask(task);
        }
        protected override void QueueTask(Task task) => _held.Add(task);
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task> GetScheduledTasks() => _held;
    }

    private static List<(MeshRenderer Renderer, PieceStandIn StandIn)> Pieces(World world)
    {
        var found = new List<(MeshRenderer, PieceStandIn)>();
        foreach (var standIn in world.FindAll<PieceStandIn>())
            if (standIn.IsActiveAndEnabled && standIn.GetComponent<MeshRenderer>() is { } renderer) found.Add((renderer, standIn));
        return found;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_finer_level_gets_the_coarsest_model_as_stand_in_made_off_the_frame_thread(int level)
    {
        var workers = new HeldWorkers();
        var models = new PieceModels(workers);
        using var host = new HeadlessHost(1280, 720, world =>
        {
            world.Services.Set(models);
            GameSetup.Configure(world);
        });
        host.World.Quality.CurrentLevel = level;
        host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        host.LoadScene(ChessScene.Name);
        host.Step(3);
        var pieces = Pieces(host.World);
        Assert.Equal(32, pieces.Count);

        if (level > 0)
        {
            foreach (var kind in Enum.GetValues<PieceType>()) Assert.False(models.IsBuilt(PieceStyle.Classic, kind, 0), $"the coarse {kind} was modelled on the frame thread");
            Assert.All(pieces, p => Assert.Empty(p.Renderer.Lods));
        }
        workers.RunAll();
        host.Step(2);

        Assert.Equal(0, workers.Count);
        foreach (var (renderer, standIn) in pieces)
        {
            if (level == 0)
            {
                Assert.Empty(renderer.Lods);
                continue;
            }
            var lod = Assert.Single(renderer.Lods);
            Assert.Same(models.Get(standIn.style, standIn.kind, 0), lod.Mesh);
            Assert.NotSame(lod.Mesh, renderer.Mesh);
        }

        // Down to the coarsest level the stand-in goes, and back up it returns without another build.
        host.World.Quality.CurrentLevel = 0;
        Assert.All(pieces, p => Assert.Empty(p.Renderer.Lods));
        host.World.Quality.CurrentLevel = 2;
        Assert.All(pieces, p => Assert.Single(p.Renderer.Lods));
    }

    // The showcase stands small on the menu and draws the stand-ins; a game's board stands large and keeps
    // the fine models, at the screen size the limit was chosen for.
    [Fact]
    public void The_menu_draws_the_stand_ins_and_a_game_the_fine_models()
    {
        var workers = new HeldWorkers();
        using var host = new HeadlessHost(1280, 720, world =>
        {
            world.Services.Set(new PieceModels(workers));
            GameSetup.Configure(world);
        });
        host.World.Quality.CurrentLevel = 2;
        host.World.Storage.Files.Save(PlayerData.StorageKey, new PlayerDataRecord(0, "0|"), ProfileSetup.ProfileFile);
        host.LoadScene(ChessScene.Name);
        host.Step(3);
        workers.RunAll();
        host.Step();
        Assert.Equal((32, 0), DrawnInView(host.World));
        // All the way round its turn: a piece that changed meshes on the way would upload a model mid-menu.
        for (int i = 0; i < 60; i++)
        {
            host.Step(30);
            Assert.Equal((32, 0), DrawnInView(host.World));
        }

        host.ClickOn(ChessScreens.LocalGameText);
        host.Step(240);
        Assert.Equal((0, 32), DrawnInView(host.World));
    }

    // How many of the pieces the main camera sees it draws with the stand-in, and how many with the fine model.
    private static (int StandIns, int Fine) DrawnInView(World world)
    {
        var camera = world.MainCamera!;
        int standIns = 0, fine = 0;
        foreach (var (renderer, _) in Pieces(world))
        {
            var toWorld = renderer.Transform.LocalToWorldMatrix;
            if (!camera.IsVisible(Vector3.Transform(renderer.Mesh!.Bounds.Center, toWorld))) continue;
            var drawn = MeshLod.Choose(renderer.Mesh, renderer.Lods, toWorld, camera.Transform.Position, camera.FieldOfView, camera.PixelHeight);
            if (drawn == renderer.Mesh) fine++;
            else standIns++;
        }
        return (standIns, fine);
    }
}
