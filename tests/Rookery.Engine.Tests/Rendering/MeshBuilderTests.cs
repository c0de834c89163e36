/*
 * Checks the generated meshes by their geometry rather than by stored vertex lists, so a builder
 * may change its vertex layout as long as the surface stays right. Solids are described in one
 * table and go through the same checks: well-formed arrays, a closed surface, then volume and
 * bounds. The order matters, because the signed volume only has meaning for a closed mesh. Flat
 * shapes, open tubes, lathe profiles and extruded caps have tests of their own, and invalid
 * arguments must give an empty mesh and a log entry.
 */
using System.Numerics;
using Rookery.Engine.Hosting;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Counterclockwise, with an area of 4, so extruding it by 1 gives a volume of 4.
    /// </summary>
    private static readonly Vector2[] Square = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
    // An L, given clockwise on purpose.
    private static readonly Vector2[] ClockwiseL = [new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)];

    /// <summary>
    /// VolumeTolerance is a fraction of Volume, not an absolute amount. Convex turns on the check
    /// of normals against the centre. Build is a delegate so that a mesh is made inside the test
    /// that needs it.
    /// </summary>
    private sealed record Shape(Func<Mesh> Build, Vector3 Min, Vector3 Max, float Volume, float VolumeTolerance, bool Convex);

    /// <summary>
    /// Round shapes are compared with the exact formula, and their flat facets lie inside the true
    /// surface, hence the wider tolerances. The "capped tube" profile never touches the axis, so
    /// Lathe has to close both ends. The "all-bevel square" asks for a bevel of 0.5 on a depth of
    /// 0.4, yet must stay within z = -0.2 to 0.2. The mirrored sphere has its winding reversed by
    /// the negative scale, so Combine must turn its triangles back.
    /// </summary>
    private static readonly Dictionary<string, Shape> Solids = new()
    {
        ["box"] = new(() => MeshBuilder.Box(new Vector3(1, 2, 3)), new(-0.5f, -1, -1.5f), new(0.5f, 1, 1.5f), 6f, 1e-4f, true),
        ["sphere"] = new(() => MeshBuilder.Sphere(2, 32, 24), new(-2), new(2), 4f / 3 * MathF.PI * 8, 0.03f, true),
        ["cylinder"] = new(() => MeshBuilder.Cylinder(1, 2, 48), new(-1), new(1), 2 * MathF.PI, 0.01f, true),
        ["cone"] = new(() => MeshBuilder.Lathe([new(0, 0), new(1, 0), new(0, 2)], 48), new(-1, 0, -1), new(1, 2, 1), 2 * MathF.PI / 3, 0.01f, true),
        ["capped tube"] = new(() => MeshBuilder.Lathe([new(1, 0), new(1, 1)], 48), new(-1, 0, -1), new(1, 1, 1), MathF.PI, 0.01f, true),
        ["square"] = new(() => MeshBuilder.Extrude(Square, 1), new(-1, -1, -0.5f), new(1, 1, 0.5f), 4f, 1e-4f, true),
        ["bevelled square"] = new(() => MeshBuilder.Extrude(Square, 1, 0.2f, 3), new(-1, -1, -0.5f), new(1, 1, 0.5f), 3.9f, 0.03f, true),
        ["all-bevel square"] = new(() => MeshBuilder.Extrude(Square, 0.4f, 0.5f, 2), new(-1, -1, -0.2f), new(1, 1, 0.2f), 1.5f, 0.1f, true),
        ["clockwise L"] = new(() => MeshBuilder.Extrude(ClockwiseL, 0.5f, 0.1f, 2), new(0, 0, -0.25f), new(2, 2, 0.25f), 1.45f, 0.05f, false),
        ["combined, one part mirrored"] = new(() => MeshBuilder.Combine(
                (MeshBuilder.Box(1), Matrix4x4.CreateTranslation(2, 0, 0)),
                (MeshBuilder.Sphere(0.5f), Matrix4x4.CreateScale(-1, 1, 2) * Matrix4x4.CreateTranslation(-2, 0, 0))),
            new(-2.5f, -0.5f, -1), new(2.5f, 0.5f, 1), 1 + 4f / 3 * MathF.PI * 0.25f, 0.03f, false),
    };

    /// <summary>
    /// A new entry in Solids becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> SolidNames => new(Solids.Keys);

    [Theory, MemberData(nameof(SolidNames))]
    public void Solids_are_closed_with_outward_winding_normals_and_the_expected_size(string name)
    {
        var shape = Solids[name];
        var mesh = shape.Build();

        AssertWellFormed(mesh);
        AssertClosed(mesh);
        // An inside-out mesh has a negative volume, so this checks the overall winding as well as
        // the size.
        Assert.Equal(shape.Volume, SignedVolume(mesh), shape.Volume * shape.VolumeTolerance);
        AssertNear(shape.Min, mesh.Bounds.Min);
        AssertNear(shape.Max, mesh.Bounds.Max);
        // For other shapes a correct normal can fail this test. In the L, the notch wall at x = 1
        // faces +x, but the bounds centre also has x = 1, so the dot product is 0.
        if (shape.Convex)
        {
            var centre = mesh.Bounds.Center;
            for (int i = 0; i < mesh.VertexCount; i++)
                Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Positions[i] - centre) > 0, $"normal {i} of {name} points inward");
        }
    }

    [Fact]
    public void Flat_shapes_face_up_and_an_open_cylinder_faces_away_from_its_axis()
    {
        foreach (var flat in new[] { MeshBuilder.Disc(2, 24), MeshBuilder.Ring(1, 2, 24) })
        {
            AssertWellFormed(flat);
            Assert.All(flat.Normals, n => AssertNear(Vector3.UnitY, n));
            // With 24 segments, vertices fall on both axes, so the bounds reach the full radius of
            // 2.
            AssertNear(new Vector3(-2, 0, -2), flat.Bounds.Min);
            AssertNear(new Vector3(2, 0, 2), flat.Bounds.Max);
        }
        var ring = MeshBuilder.Ring(1, 2, 24);
        Assert.All(ring.Positions, p => Assert.InRange(new Vector2(p.X, p.Z).Length(), 1 - 1e-5f, 2 + 1e-5f));

        var tube = MeshBuilder.Cylinder(1, 2, 16, caps: false);
        AssertWellFormed(tube);
        for (int i = 0; i < tube.VertexCount; i++)
        {
            var p = tube.Positions[i];
            // Without caps, a vertex has only the wall's normal: its own direction from the axis,
            // with no y part.
            AssertNear(Vector3.Normalize(new Vector3(p.X, 0, p.Z)), tube.Normals[i]);
        }
    }

    [Fact]
    public void A_lathe_puts_every_profile_point_at_its_radius_and_height_all_the_way_round()
    {
        // Points are (radius, height). The profile starts and ends at radius 0, so the surface
        // closes without caps.
        Vector2[] vase = [new(0, 0), new(0.5f, 0), new(0.8f, 0.5f), new(0.4f, 1.2f), new(0.6f, 1.6f), new(0.3f, 1.7f), new(0, 1.75f)];
        const int segments = 20;
        var mesh = MeshBuilder.Lathe(vase, segments);

        AssertWellFormed(mesh);
        AssertClosed(mesh);
        var hits = new int[vase.Length];
        foreach (var p in mesh.Positions)
        {
            // Dropping the angle takes a vertex back to profile coordinates, where it must match
            // one of the given points.
            var rh = new Vector2(new Vector2(p.X, p.Z).Length(), p.Y);
            int k = Array.FindIndex(vase, v => Vector2.Distance(v, rh) < 1e-5f);
            Assert.True(k >= 0, $"vertex {p} is on no profile point");
            hits[k]++;
        }
        // Each profile point needs at least one vertex per segment, even the two on the axis,
        // where those vertices share one position.
        Assert.All(hits, h => Assert.True(h >= segments));
        // The bottom profile segment is flat, so its normals point straight down; the rest lean outward.
        for (int i = 0; i < mesh.VertexCount; i++)
            if (mesh.Positions[i].Y == 0 && new Vector2(mesh.Positions[i].X, mesh.Positions[i].Z).Length() < 0.01f)
                AssertNear(-Vector3.UnitY, mesh.Normals[i]);
    }

    [Fact]
    public void Extruded_caps_face_front_and_back_and_walls_face_out()
    {
        var mesh = MeshBuilder.Extrude(Square, 1);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            // An unbevelled extrusion has just two kinds of normal, along z on the caps and across
            // it on the walls.
            bool onCap = MathF.Abs(n.Z) > 0.99f;
            if (onCap) Assert.Equal(MathF.Sign(p.Z), MathF.Sign(n.Z));
            else Assert.True(Vector2.Dot(new Vector2(n.X, n.Y), new Vector2(p.X, p.Y)) > 0);
        }
        // Two caps of two triangles and four walls of two make 12.
        Assert.Equal(2 * 2 + 4 * 2, mesh.TriangleCount);
    }

    /// <summary>
    /// Each name needs its own arm in the switch below, except "ring": the last arm catches
    /// whatever is left, so a misspelt name would quietly test the ring again.
    /// </summary>
    public static TheoryData<string> BadArguments => new() { "box", "sphere", "lathe", "extrude", "extrude line", "ring" };

    [Theory, MemberData(nameof(BadArguments))]
    public void Bad_arguments_give_an_empty_mesh_and_a_logged_error(string what)
    {
        using var host = new HeadlessHost();
        // MeshBuilder takes no world or log as an argument, so the host's world is made current
        // for its errors to land in host.Log.
        using var current = host.World.MakeCurrent();
        var mesh = what switch
        {
            "box" => MeshBuilder.Box(new Vector3(1, -1, 1)),
            "sphere" => MeshBuilder.Sphere(float.NaN),
            "lathe" => MeshBuilder.Lathe([new(1, 1)]),
            "extrude" => MeshBuilder.Extrude(Square, 0),
            "extrude line" => MeshBuilder.Extrude([new(0, 0), new(1, 1), new(2, 2)], 1),
            _ => MeshBuilder.Ring(2, 1),
        };

        Assert.Equal(0, mesh.VertexCount);
        Assert.Contains(host.Log.Messages, m => m.StartsWith("MeshBuilder."));
    }

    /// <summary>
    /// Checks the arrays against each other before the geometry, so a wrong length or index fails
    /// with a clear message and not as an out-of-range access.
    /// </summary>
    private static void AssertWellFormed(Mesh mesh)
    {
        Assert.True(mesh.VertexCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.UVs.Length);
        Assert.Equal(0, mesh.Indices.Length % 3);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 1e-4f));
        Assert.All(mesh.UVs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1, $"uv {uv}"));
        // Winding agrees with the normals: Cross(b - a, c - a) is on the normals' side.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // The length is twice the triangle's area. It is tested before normalizing, since a
            // zero vector would turn into NaN.
            Assert.True(face.Length() > 1e-9f, $"triangle {t / 3} is degenerate");
            face = Vector3.Normalize(face);
            foreach (var v in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, mesh.Normals[v]) > 0, $"triangle {t / 3} winds against its normals");
        }
    }

    /// <summary>Welded by position, every edge is used once in each direction: closed, and wound consistently.</summary>
    private static void AssertClosed(Mesh mesh)
    {
        var ids = new Dictionary<(int, int, int), int>();
        // Vertices are duplicated where normals or UVs differ, so edges are compared by position.
        // Rounding to a grid of 0.0001 gives such copies one id: x = 0.5 becomes 5000 for each of
        // them.
        int Weld(Vector3 p)
        {
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out var id)) ids[key] = id = ids.Count;
            return id;
        }
        var directed = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = Weld(mesh.Positions[mesh.Indices[t]]), b = Weld(mesh.Positions[mesh.Indices[t + 1]]), c = Weld(mesh.Positions[mesh.Indices[t + 2]]);
            // Neighbouring triangles with the same winding run along their shared edge in opposite
            // directions, so each directed edge should occur once and have a reversed twin.
            foreach (var edge in new[] { (a, b), (b, c), (c, a) })
                directed[edge] = directed.GetValueOrDefault(edge) + 1;
        }
        foreach (var ((from, to), count) in directed)
        {
            Assert.True(count == 1, $"edge {from}->{to} is used {count} times in one direction");
            Assert.True(directed.ContainsKey((to, from)), $"edge {from}->{to} has no twin: the surface is open");
        }
    }

    /// <summary>
    /// Adds the signed volumes of the tetrahedra between the origin and each triangle. For a closed
    /// mesh the parts outside the solid cancel, so the origin may lie anywhere. The sum is kept in
    /// double to limit rounding over many triangles.
    /// </summary>
    private static float SignedVolume(Mesh mesh)
    {
        double volume = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)volume;
    }

    /// <summary>
    /// The tolerance is an absolute distance, and a NaN in either vector fails because the
    /// comparison is then false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
