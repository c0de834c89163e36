using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Content;

// Gives a piece's renderer its coarsest model as the stand-in for when it is small on the picture, while the
// quality level draws it finer. A coarse model nobody has made yet is made on a worker and handed over on the
// frame thread when it is ready: modelling takes milliseconds a piece, too long for a frame.
internal sealed class PieceStandIn : Settings.QualityFollower
{
    public const int Detail = 0;
    // The stand-in is drawn while a square's length at the piece spans fewer pixels than this. At 720 lines
    // the menu's turning showcase spans 35-47 px, a game's board 58 px and more, the shop's close view 41-58.
    // At that size the coarse model differs from the fine one by well under a pixel.
    public const float SquarePixels = 52f;

    public PieceModels? models;
    public PieceStyle style;
    public PieceType kind;

    private MeshRenderer? _renderer;
    private bool _waiting;

    protected override void Apply(int level)
    {
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer is null || _renderer.IsDestroyed || models is null) return;
        if (level <= Detail)
        {
            _renderer.Lods = [];
            return;
        }
        if (_renderer.Lods.Count > 0) return;
        var build = models.GetAsync(style, kind, Detail);
        if (build.IsCompletedSuccessfully) _renderer.Lods = [StandIn(build.Result)];
        else if (!build.IsCompleted && !_waiting) WaitFor(build);
        // A model that failed to build keeps the piece at full detail; its user meets the fault.
    }

    // Models are made in square units, so their bounds' diagonal, in squares, carries the limit over to the
    // piece's enclosing sphere, the size the renderer compares.
    private static MeshLod StandIn(Mesh coarse) => new(coarse, SquarePixels * coarse.Bounds.Size.Length());

    private void WaitFor(Task build)
    {
        _waiting = true;
        var world = World;
        build.ContinueWith(_ => world.Post(OnBuilt), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OnBuilt()
    {
        _waiting = false;
        if (!IsDestroyed && IsActiveAndEnabled) Apply(World.Quality.CurrentLevel);
    }
}
