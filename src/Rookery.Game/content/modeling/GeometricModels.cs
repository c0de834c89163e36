/*
 * Builds the six pieces as low-sided, flat-shaded meshes standing on y = 0. Build picks a method
 * by kind; it continues the profile begun by Plinth, and Facet, or SquareSweep for the rook, turns
 * that into a body with hard edges. Heads, jewels and battlements are separate solids placed at
 * fixed heights, which must be moved by hand when a profile's top changes. Combine then merges the
 * parts and names the mesh.
 */
using System.Numerics;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;
using static Rookery.Game.Content.ModelKit;

namespace Rookery.Game.Content;

// Cut like gems: few sides, flat facets, octahedra for heads and jewels.
internal static class GeometricModels
{
    private const int Sides = 8;

    public static Mesh Build(PieceType kind) => kind switch
    {
        PieceType.Pawn => Pawn(),
        PieceType.Bishop => Bishop(),
        PieceType.Knight => Knight(),
        PieceType.Rook => Rook(),
        PieceType.Queen => Queen(),
        _ => King(),
    };

    /// <summary>
    /// Flatten gives every remaining triangle its own corners and face normal, so neighbouring
    /// facets do not shade into each other.
    /// </summary>
    private static Mesh Facet(Profile p, int sides = Sides) =>
        Flatten(MeshBuilder.Lathe(p.Points, sides, smoothNormals: false));

    // A chamfered slab, then a bevel up to the stem.
    private static Profile Plinth(float r, float stem)
    {
        // Ends at height 0.11, so callers continue above that. The radius must exceed the stem by
        // at least 0.055 or the bevel flares outwards; the rook, at 0.18 and 0.125, is right on
        // that limit.
        return new Profile().To(0, 0).To(r, 0).To(r, 0.045f).To(r - 0.025f, 0.07f).To(stem + 0.03f, 0.08f).To(stem, 0.11f);
    }

    private static Mesh Pawn()
    {
        var p = Plinth(0.185f, 0.08f).To(0.045f, 0.3f).To(0.085f, 0.31f).To(0.085f, 0.33f).To(0, 0.33f);
        // The head is 0.2 tall and centred at 0.43, so its lower point meets the collar's top at
        // 0.33.
        return Combine([(Facet(p, 6), Matrix4x4.Identity), (Octahedron(0.1f, 0.2f), At(0, 0.43f, 0) * Matrix4x4.Identity)], "Pawn");
    }

    private static Mesh Rook()
    {
        var p = Plinth(0.18f, 0.125f).To(0.105f, 0.52f).To(0.135f, 0.56f).To(0.135f, 0.64f).To(0, 0.64f);
        // Here a profile x is half the side of a square, so 0.135 gives a top 0.27 wide.
        var tower = SquareSweep(p.Points);
        var parts = new List<(Mesh, Matrix4x4)> { (tower, Matrix4x4.Identity) };
        // Centred at 0.0975 with a half-width of 0.0375, each block ends flush with the tower's
        // side at 0.135 and stands on its top at 0.64.
        var merlon = MeshBuilder.Box(new Vector3(0.075f, 0.08f, 0.075f));
        foreach (var (x, z) in new[] { (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f) })
            parts.Add((merlon, At(x * 0.0975f, 0.68f, z * 0.0975f)));
        return Combine(parts, "Rook");
    }

    private static Mesh Bishop()
    {
        var p = Plinth(0.175f, 0.07f).To(0.045f, 0.52f).To(0.085f, 0.535f).To(0.085f, 0.555f).To(0, 0.555f);
        // Three steps and six sides give broad facets. Flattening comes before the notch, so cut
        // corners are blended from equal normals and the facets stay flat.
        var mitre = Flatten(MeshBuilder.Lathe(ClassicModels.MitreProfile(0.66f, 0.1f, 0.105f, 0.2f, 1.0f, 3), 6, smoothNormals: false));
        mitre = ConvexCut.Notch(mitre, new Vector3(-0.03f, 0.71f, 0), Vector3.UnitZ,
            new Vector3(MathF.Cos(Radians(40)), MathF.Sin(Radians(40)), 0), 20f);
        return Combine([(Facet(p), Matrix4x4.Identity), (mitre, Matrix4x4.Identity), (Octahedron(0.03f, 0.07f), At(0, 0.89f, 0))], "Bishop");
    }

    private static Mesh Knight()
    {
        var p = Plinth(0.175f, 0.12f).To(0.12f, 0.13f).To(0, 0.13f);
        var head = Taper(MeshBuilder.Extrude(KnightShapes.Geometric, 0.16f, 0f, 0, creaseAngle: 1f), 1.2f, 0.7f);
        // The shift applies before the turn, so -0.01 moves the head back along its own facing
        // direction; 0.125 sinks it 0.005 into the base.
        var place = At(-0.01f, 0.125f, 0) * FacingFront;
        return Combine([(Facet(p), Matrix4x4.Identity), (head, place)], "Knight");
    }

    private static Mesh Queen()
    {
        var p = Plinth(0.18f, 0.08f).To(0.05f, 0.62f).To(0.085f, 0.635f).To(0.085f, 0.655f).To(0.06f, 0.67f)
            .To(0.125f, 0.82f).To(0.125f, 0.845f).To(0, 0.845f);
        var parts = new List<(Mesh, Matrix4x4)> { (Facet(p, 6), Matrix4x4.Identity) };
        var jewel = Octahedron(0.03f, 0.075f);
        for (int i = 0; i < 6; i++)
        {
            var a = Radians(60f * i);
            // A hexagon with corners at 0.125 is about 0.108 from the axis at the middle of its
            // sides, which is the radius used here.
            parts.Add((jewel, At(0.108f * MathF.Cos(a), 0.875f, 0.108f * MathF.Sin(a))));
        }
        parts.Add((Octahedron(0.055f, 0.13f), At(0, 0.905f, 0)));
        return Combine(parts, "Queen");
    }

    private static Mesh King()
    {
        var p = Plinth(0.19f, 0.085f).To(0.055f, 0.64f).To(0.09f, 0.655f).To(0.09f, 0.675f).To(0.065f, 0.69f)
            .To(0.12f, 0.83f).To(0.12f, 0.85f).To(0.05f, 0.88f).To(0, 0.88f);
        // The bar spans 0.87 to 1.05, so its foot is sunk 0.01 into the crown's top at 0.88.
        var bar = MeshBuilder.Box(new Vector3(0.05f, 0.18f, 0.05f));
        var arm = MeshBuilder.Box(new Vector3(0.14f, 0.048f, 0.05f));
        return Combine([(Facet(p), Matrix4x4.Identity), (bar, At(0, 0.96f, 0)), (arm, At(0, 0.99f, 0))], "King");
    }
}
