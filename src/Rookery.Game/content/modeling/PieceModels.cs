using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Content;

// The piece meshes, each built on first use and then shared read-only: a set nobody shows is never
// modelled. One cache serves every world of the process; a world may bring its own as a service.
// Origin at the centre of the base; a Black piece's front (a knight's head) looks along -z.
public sealed class PieceModels
{
    public static PieceModels Shared { get; } = new();

    private readonly Lazy<Mesh>[,] _meshes;

    public PieceModels()
    {
        var styles = Enum.GetValues<PieceStyle>();
        var kinds = Enum.GetValues<PieceType>();
        _meshes = new Lazy<Mesh>[styles.Length, kinds.Length];
        foreach (var style in styles)
            foreach (var kind in kinds)
                _meshes[(int)style, (int)kind] = new Lazy<Mesh>(() => Build(style, kind), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    // Safe from any thread: a second caller waits for the first one's build.
    public Mesh Get(PieceStyle style, PieceType kind) => _meshes[(int)style, (int)kind].Value;

    public bool IsBuilt(PieceStyle style, PieceType kind) => _meshes[(int)style, (int)kind].IsValueCreated;

    private static Mesh Build(PieceStyle style, PieceType kind)
    {
        var mesh = style switch
        {
            PieceStyle.Modern => ModernModels.Build(kind),
            PieceStyle.Geometric => GeometricModels.Build(kind),
            PieceStyle.Royal => ClassicModels.Build(kind, royal: true),
            _ => ClassicModels.Build(kind, royal: false),
        };
        mesh.Name = $"{style} {kind}";
        return mesh;
    }
}
