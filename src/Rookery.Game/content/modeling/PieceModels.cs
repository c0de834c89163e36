using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;

namespace Rookery.Game.Content;

// The piece meshes, built once per process on first use and shared read-only by every world, at three
// levels of detail (0 coarse .. 2 fine, one per quality level). Origin at the centre of the base; a Black
// piece's front (a knight's head) looks along -z.
public static class PieceModels
{
    public const int DetailLevels = 3;
    public const int FinestDetail = DetailLevels - 1;

    private static readonly Lazy<Mesh>[,,] Meshes = CreateSlots();

    private static Lazy<Mesh>[,,] CreateSlots()
    {
        var styles = Enum.GetValues<PieceStyle>();
        var kinds = Enum.GetValues<PieceType>();
        var slots = new Lazy<Mesh>[styles.Length, kinds.Length, DetailLevels];
        foreach (var style in styles)
            foreach (var kind in kinds)
            {
                Lazy<Mesh>? shared = null;
                for (int detail = FinestDetail; detail >= 0; detail--)
                {
                    int d = detail;
                    // The faceted set has no round parts to coarsen: every level shares its one mesh.
                    slots[(int)style, (int)kind, detail] = style == PieceStyle.Geometric && shared is not null
                        ? shared
                        : shared = new Lazy<Mesh>(() => Build(style, kind, d), LazyThreadSafetyMode.ExecutionAndPublication);
                }
            }
        return slots;
    }

    public static Mesh Get(PieceStyle style, PieceType kind) => Get(style, kind, FinestDetail);

    /// <summary>The mesh at a level of detail; levels outside 0..2 are brought in range.</summary>
    public static Mesh Get(PieceStyle style, PieceType kind, int detail) =>
        Meshes[(int)style, (int)kind, Math.Clamp(detail, 0, FinestDetail)].Value;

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
