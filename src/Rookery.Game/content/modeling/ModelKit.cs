using System.Numerics;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Content;

// Shape helpers the piece and board models share.
internal static class ModelKit
{
    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    public static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    public static float Radians(float degrees) => degrees * MathF.PI / 180f;

    public static Mesh Combine(List<(Mesh Mesh, Matrix4x4 Transform)> parts, string name)
    {
        var mesh = MeshBuilder.Combine([.. parts]);
        mesh.Name = name;
        return mesh;
    }

    // Every triangle gets its own corners and its face normal: crisp facets for low-poly shapes.
    public static Mesh Flatten(Mesh mesh)
    {
        var parts = new MeshParts();
        var p = mesh.Positions;
        var uv = mesh.UVs;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (n.LengthSquared() < 1e-14f) continue;
            int i0 = parts.Add(p[a], n, a < uv.Length ? uv[a] : Vector2.Zero);
            int i1 = parts.Add(p[b], n, b < uv.Length ? uv[b] : Vector2.Zero);
            int i2 = parts.Add(p[c], n, c < uv.Length ? uv[c] : Vector2.Zero);
            parts.Triangle(i0, i1, i2);
        }
        return parts.ToMesh(mesh.Name);
    }

    // A square frame of any cross-section: a lathe with four sides turned by 45 degrees. Profile x is
    // the half-width of the square the point lies on.
    public static Mesh SquareSweep(IReadOnlyList<Vector2> profile, bool capOpenEnds = true)
    {
        var scaled = new Vector2[profile.Count];
        for (int i = 0; i < profile.Count; i++) scaled[i] = new Vector2(profile[i].X * MathF.Sqrt(2f), profile[i].Y);
        var lathe = MeshBuilder.Lathe(scaled, 4, smoothNormals: false, capOpenEnds: capOpenEnds);
        var turned = MeshBuilder.Combine((lathe, Matrix4x4.CreateRotationY(MathF.PI / 4f)));
        return Flatten(turned);
    }

    // A flat ring sector standing on y = 0 (a merlon), from an extruded outline.
    public static Mesh RingSector(float inner, float outer, float fromDegrees, float toDegrees, float height, float bevel, int steps = 4)
    {
        var outline = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            var a = Radians(fromDegrees + (toDegrees - fromDegrees) * i / steps);
            outline.Add(new Vector2(outer * MathF.Cos(a), outer * MathF.Sin(a)));
        }
        for (int i = steps; i >= 0; i--)
        {
            var a = Radians(fromDegrees + (toDegrees - fromDegrees) * i / steps);
            outline.Add(new Vector2(inner * MathF.Cos(a), inner * MathF.Sin(a)));
        }
        var block = MeshBuilder.Extrude(outline, height, bevel, 2, creaseAngle: 30f);
        // Extrusion runs along z; stand it up so it runs along y from 0 to height.
        var stand = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, height / 2f, 0);
        return MeshBuilder.Combine((block, stand));
    }

    // A regular octahedron with its points up and down, faceted.
    public static Mesh Octahedron(float radius, float height) =>
        Flatten(MeshBuilder.Lathe([new(0, -height / 2), new(radius, 0), new(0, height / 2)], 4, smoothNormals: false));

    // A slab extruded along z made thinner towards +x (a knight's head narrowing to the muzzle): the
    // thickness is scaled from `back` at the outline's rearmost point to `front` at its foremost. The
    // scale is linear in x, so flat faces stay flat.
    public static Mesh Taper(Mesh slab, float back, float front)
    {
        var p = slab.Positions;
        var n = slab.Normals;
        float min = float.MaxValue, max = float.MinValue;
        foreach (var q in p) { min = MathF.Min(min, q.X); max = MathF.Max(max, q.X); }
        var b = max > min ? (front - back) / (max - min) : 0f;
        var a = back - b * min;
        var positions = new Vector3[p.Length];
        var normals = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var s = a + b * p[i].X;
            positions[i] = new Vector3(p[i].X, p[i].Y, p[i].Z * s);
            // The inverse transpose of the map (x, y, z) -> (x, y, z * (a + b x)).
            var m = i < n.Length ? n[i] : Vector3.UnitY;
            var t = new Vector3(m.X - b * p[i].Z / s * m.Z, m.Y, m.Z / s);
            normals[i] = t.LengthSquared() > 0 ? Vector3.Normalize(t) : m;
        }
        return new Mesh { Name = slab.Name, Positions = positions, Normals = normals, UVs = slab.UVs, Indices = slab.Indices };
    }

    // Turns an outline drawn as (forward, up) into a slab whose forward faces -z, the way a Black piece
    // looks at White; thickness runs along x.
    public static Matrix4x4 FacingFront => Matrix4x4.CreateRotationY(MathF.PI / 2f);
}
