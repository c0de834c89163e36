using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Content;

// The piece meshes, built once per process on first use and shared read-only by every world.
// Origin at the centre of the base; a Black piece's front (a knight's head) looks along -z.
public static class PieceModels
{
    private static readonly Lazy<Mesh>[,] Meshes = CreateSlots();

    private static Lazy<Mesh>[,] CreateSlots()
    {
        var styles = Enum.GetValues<PieceStyle>();
        var kinds = Enum.GetValues<PieceType>();
        var slots = new Lazy<Mesh>[styles.Length, kinds.Length];
        foreach (var style in styles)
            foreach (var kind in kinds)
                slots[(int)style, (int)kind] = new Lazy<Mesh>(() => Build(style, kind), LazyThreadSafetyMode.ExecutionAndPublication);
        return slots;
    }

    public static Mesh Get(PieceStyle style, PieceType kind) => Meshes[(int)style, (int)kind].Value;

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
