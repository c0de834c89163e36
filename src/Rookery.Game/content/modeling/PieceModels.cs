using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Content;

// The piece meshes at three levels of detail (0 coarse .. 2 fine, one per quality level), each built on
// first use and then shared read-only: a set nobody shows is never modelled. One cache serves every world
// of the process; a world may bring its own as a service. Origin at the centre of the base; a Black
// piece's front (a knight's head) looks along -z.
public sealed class PieceModels
{
    public const int DetailLevels = 3;
    public const int FinestDetail = DetailLevels - 1;

    public static PieceModels Shared { get; } = new();

    private readonly Lazy<Mesh>[,,] _meshes;
    private readonly Task<Mesh>?[,,] _builds;
    private readonly TaskScheduler _workers;

    /// <param name="workers">Where <see cref="GetAsync"/> models; the thread pool unless given.</param>
    public PieceModels(TaskScheduler? workers = null)
    {
        _workers = workers ?? TaskScheduler.Default;
        var styles = Enum.GetValues<PieceStyle>();
        var kinds = Enum.GetValues<PieceType>();
        _meshes = new Lazy<Mesh>[styles.Length, kinds.Length, DetailLevels];
        _builds = new Task<Mesh>?[styles.Length, kinds.Length, DetailLevels];
        foreach (var style in styles)
            foreach (var kind in kinds)
            {
                Lazy<Mesh>? shared = null;
                for (int detail = FinestDetail; detail >= 0; detail--)
                {
                    int d = detail;
                    // The faceted set has no round parts to coarsen: every level shares its one mesh.
                    _meshes[(int)style, (int)kind, detail] = style == PieceStyle.Geometric && shared is not null
                        ? shared
                        : shared = new Lazy<Mesh>(() => Build(style, kind, d), LazyThreadSafetyMode.ExecutionAndPublication);
                }
            }
    }

    // Safe from any thread: a second caller waits for the first one's build.
    public Mesh Get(PieceStyle style, PieceType kind) => Get(style, kind, FinestDetail);

    /// <summary>The mesh at a level of detail; levels outside 0..2 are brought in range.</summary>
    public Mesh Get(PieceStyle style, PieceType kind, int detail) =>
        _meshes[(int)style, (int)kind, Math.Clamp(detail, 0, FinestDetail)].Value;

    /// <summary>
    /// The mesh at a level of detail, modelled on a worker if it is not yet: never on the calling thread.
    /// Every caller of one mesh shares one task.
    /// </summary>
    public Task<Mesh> GetAsync(PieceStyle style, PieceType kind, int detail)
    {
        detail = Math.Clamp(detail, 0, FinestDetail);
        ref var slot = ref _builds[(int)style, (int)kind, detail];
        if (Volatile.Read(ref slot) is { } known) return known;
        var mesh = _meshes[(int)style, (int)kind, detail];
        var build = mesh.IsValueCreated ? Task.FromResult(mesh.Value) : new Task<Mesh>(() => mesh.Value);
        var earlier = Interlocked.CompareExchange(ref slot, build, null);
        if (earlier is not null) return earlier;
        if (build.Status == TaskStatus.Created) build.Start(_workers);
        return build;
    }

    /// <summary>Whether any level of this piece has been modelled yet.</summary>
    public bool IsBuilt(PieceStyle style, PieceType kind)
    {
        for (int detail = 0; detail < DetailLevels; detail++)
            if (IsBuilt(style, kind, detail)) return true;
        return false;
    }

    /// <summary>Whether this piece has been modelled at this level of detail.</summary>
    public bool IsBuilt(PieceStyle style, PieceType kind, int detail) =>
        _meshes[(int)style, (int)kind, Math.Clamp(detail, 0, FinestDetail)].IsValueCreated;

    // Turned parts go round in a third, two thirds or all of the finest segment count.
    private static int Segments(int finest, int detail) => Math.Max(12, finest * (detail + 1) / DetailLevels);

    private static Mesh Build(PieceStyle style, PieceType kind, int detail)
    {
        var mesh = style switch
        {
            PieceStyle.Modern => ModernModels.Build(kind, Segments(ModernModels.Segments, detail)),
            PieceStyle.Geometric => GeometricModels.Build(kind),
            PieceStyle.Royal => ClassicModels.Build(kind, royal: true, Segments(ClassicModels.Segments, detail)),
            _ => ClassicModels.Build(kind, royal: false, Segments(ClassicModels.Segments, detail)),
        };
        mesh.Name = detail == FinestDetail ? $"{style} {kind}" : $"{style} {kind} (detail {detail})";
        return mesh;
    }
}
