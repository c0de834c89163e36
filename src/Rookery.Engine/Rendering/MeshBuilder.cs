using System.Numerics;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Rendering.Procedural;

namespace Rookery.Engine.Rendering;

/// <summary>
/// Procedural meshes with normals and UVs.
///
/// Convention, shared by every shape: the engine frame is left-handed (x right, y up, z forward) and a
/// triangle (a, b, c) is clockwise when seen from outside. With System.Numerics' cross product that is
/// Cross(b - a, c - a) pointing outward, the same rule Mesh.RecalculateNormals uses. Normals are unit
/// length and point out of the solid; UVs lie in 0..1 with v growing upward (or toward +z on flat
/// shapes). Vertices are split where normals or UVs jump (box edges, creases, seams).
///
/// Bad arguments (non-finite or non-positive sizes, degenerate outlines) are logged and give an empty mesh.
/// </summary>
public static class MeshBuilder
{
    private const float DefaultCrease = 45f;

    /// <summary>Axis-aligned box centred on the origin; each face maps the whole texture.</summary>
    public static Mesh Box(Vector3 size)
    {
        if (!Positive(size.X) || !Positive(size.Y) || !Positive(size.Z)) return Invalid("Box", $"size {size} must be positive");
        var h = size * 0.5f;
        var data = new MeshData();
        // (normal, right, up) with Cross(up, right) == normal, so "right" and "up" are as seen from outside.
        Face(data, h, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(data, h, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(data, h, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(data, h, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(data, h, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(data, h, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return data.ToMesh("Box");
    }

    public static Mesh Box(float size) => Box(new Vector3(size));

    private static void Face(MeshData data, Vector3 half, Vector3 normal, Vector3 right, Vector3 up)
    {
        var c = normal * half;
        var r = right * half;
        var u = up * half;
        int p0 = data.Add(c - r - u, normal, new Vector2(0, 0));
        int p1 = data.Add(c - r + u, normal, new Vector2(0, 1));
        int p2 = data.Add(c + r + u, normal, new Vector2(1, 1));
        int p3 = data.Add(c + r - u, normal, new Vector2(1, 0));
        data.Quad(p0, p1, p2, p3);
    }

    /// <summary>UV sphere centred on the origin; u runs around y, v from the bottom pole to the top.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        if (!Positive(radius)) return Invalid("Sphere", $"radius {radius} must be positive");
        rings = Math.Max(2, rings);
        var profile = new Vector2[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI * i / rings;
            profile[i] = new Vector2(i == 0 || i == rings ? 0 : radius * MathF.Cos(phi), radius * MathF.Sin(phi));
        }
        return Named(Lathe(profile, segments, smoothNormals: true, creaseAngle: 90f), "Sphere");
    }

    /// <summary>Upright cylinder centred on the origin (y from -height/2 to height/2), with flat caps or open.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, bool caps = true)
    {
        if (!Positive(radius) || !Positive(height)) return Invalid("Cylinder", $"radius {radius} and height {height} must be positive");
        float y = height * 0.5f;
        Vector2[] profile = caps
            ? [new(0, -y), new(radius, -y), new(radius, y), new(0, y)]
            : [new(radius, -y), new(radius, y)];
        return Named(Lathe(profile, segments, smoothNormals: true, capOpenEnds: false), "Cylinder");
    }

    /// <summary>Flat disc in the xz plane at y = 0, facing up (+y); UVs planar.</summary>
    public static Mesh Disc(float radius = 0.5f, int segments = 32)
    {
        if (!Positive(radius)) return Invalid("Disc", $"radius {radius} must be positive");
        var data = new MeshData();
        FlatCap(data, radius, 0, Math.Max(3, segments), up: true);
        return data.ToMesh("Disc");
    }

    /// <summary>Flat annulus in the xz plane at y = 0, facing up (+y); UVs planar over the outer radius.</summary>
    public static Mesh Ring(float innerRadius, float outerRadius, int segments = 32)
    {
        if (!(innerRadius >= 0) || !Positive(outerRadius) || innerRadius >= outerRadius)
            return Invalid("Ring", $"radii {innerRadius}..{outerRadius} must satisfy 0 <= inner < outer");
        segments = Math.Max(3, segments);
        var data = new MeshData();
        int first = data.VertexCount;
        for (int j = 0; j < segments; j++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * j / segments);
            data.Add(new Vector3(innerRadius * cos, 0, innerRadius * sin), Vector3.UnitY, PlanarUV(innerRadius * cos, innerRadius * sin, outerRadius));
            data.Add(new Vector3(outerRadius * cos, 0, outerRadius * sin), Vector3.UnitY, PlanarUV(outerRadius * cos, outerRadius * sin, outerRadius));
        }
        for (int j = 0; j < segments; j++)
        {
            int i0 = first + 2 * j, o0 = i0 + 1;
            int i1 = first + 2 * ((j + 1) % segments), o1 = i1 + 1;
            // Seen from above, increasing angle runs clockwise (x right, z up the page).
            data.Quad(o0, i0, i1, o1);
        }
        return data.ToMesh("Ring");
    }

    /// <summary>
    /// Surface of revolution around the y axis. <paramref name="profile"/> holds (radius, height) points
    /// from bottom to top. An end on the axis (radius 0) closes to a point; an end off the axis gets a
    /// flat cap when <paramref name="capOpenEnds"/> is set, so the result is a closed solid. With smooth
    /// normals, profile corners sharper than <paramref name="creaseAngle"/> degrees stay sharp; without,
    /// every profile segment is shaded flat (still smooth around the axis). u runs around the axis, v
    /// along the profile by length.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 32, bool smoothNormals = true,
        float creaseAngle = DefaultCrease, bool capOpenEnds = true)
    {
        ArgumentNullException.ThrowIfNull(profile);
        segments = Math.Max(3, segments);
        var points = new List<Vector2>(profile.Count);
        float scale = 0;
        foreach (var p in profile)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return Invalid("Lathe", $"profile point {p} is not finite");
            scale = Math.Max(scale, Math.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        }
        float eps = Math.Max(scale, 1e-3f) * 1e-5f;
        foreach (var p in profile)
        {
            var q = new Vector2(p.X <= eps ? 0 : p.X, p.Y);
            if (points.Count == 0 || Vector2.Distance(points[^1], q) > eps) points.Add(q);
        }
        if (points.Count < 2) return Invalid("Lathe", "the profile needs at least two distinct points");

        int m = points.Count;
        var segNormals = new Vector2[m - 1];
        var arc = new float[m];
        for (int k = 0; k < m - 1; k++)
        {
            var d = points[k + 1] - points[k];
            // Walking up the profile with the axis on the left, outward is to the right.
            segNormals[k] = Vector2.Normalize(new Vector2(d.Y, -d.X));
            arc[k + 1] = arc[k] + d.Length();
        }
        float total = arc[m - 1];
        float cosCrease = MathF.Cos(Math.Clamp(creaseAngle, 0f, 180f) * MathF.PI / 180f);

        var data = new MeshData();
        // Each profile point gets one ring, or two where a crease splits the normal.
        var startRing = new int[m - 1];
        var endRing = new int[m - 1];
        for (int k = 0; k < m; k++)
        {
            var p = points[k];
            float v = total > 0 ? arc[k] / total : 0;
            if (k == 0 || k == m - 1)
            {
                var n = segNormals[k == 0 ? 0 : m - 2];
                if (p.X == 0 && smoothNormals)
                {
                    // A smooth surface crosses the axis at a right angle; a cone tip keeps its slope.
                    var axis = new Vector2(0, n.Y >= 0 ? 1 : -1);
                    if (Vector2.Dot(n, axis) >= cosCrease) n = axis;
                }
                int ring = AddRing(data, p, n, v, segments);
                if (k == 0) startRing[0] = ring;
                else endRing[m - 2] = ring;
                continue;
            }
            var before = segNormals[k - 1];
            var after = segNormals[k];
            if (smoothNormals && Vector2.Dot(before, after) >= cosCrease)
            {
                var sum = before + after;
                int ring = AddRing(data, p, sum.LengthSquared() > 0 ? Vector2.Normalize(sum) : after, v, segments);
                endRing[k - 1] = ring;
                startRing[k] = ring;
            }
            else
            {
                endRing[k - 1] = AddRing(data, p, before, v, segments);
                startRing[k] = AddRing(data, p, after, v, segments);
            }
        }

        for (int k = 0; k < m - 1; k++)
        {
            bool lowPinched = points[k].X == 0, highPinched = points[k + 1].X == 0;
            if (lowPinched && highPinched) continue;
            for (int j = 0; j < segments; j++)
            {
                // p0 bottom-left, p1 top-left, p2 top-right, p3 bottom-right; a ring on the axis gives one triangle.
                int p0 = startRing[k] + j, p3 = p0 + 1;
                int p1 = endRing[k] + j, p2 = p1 + 1;
                if (lowPinched) data.Triangle(p0, p1, p2);
                else if (highPinched) data.Triangle(p0, p1, p3);
                else data.Quad(p0, p1, p2, p3);
            }
        }

        if (capOpenEnds)
        {
            float maxRadius = 0;
            foreach (var p in points) maxRadius = Math.Max(maxRadius, p.X);
            if (points[0].X > 0) FlatCap(data, points[0].X, points[0].Y, segments, up: false, maxRadius);
            if (points[^1].X > 0) FlatCap(data, points[^1].X, points[^1].Y, segments, up: true, maxRadius);
        }
        return data.ToMesh("Lathe");
    }

    private static int AddRing(MeshData data, Vector2 point, Vector2 normal2, float v, int segments)
    {
        int first = data.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            // On the axis every vertex is the same point; centring u keeps the pole's texels even.
            float u = point.X == 0 && j < segments ? (j + 0.5f) / segments : (float)j / segments;
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * u);
            if (j == segments && point.X != 0) (sin, cos) = (0, 1);
            var position = new Vector3(point.X * cos, point.Y, point.X * sin);
            var normal = new Vector3(normal2.X * cos, normal2.Y, normal2.X * sin);
            data.Add(position, normal, new Vector2(u, v));
        }
        return first;
    }

    /// <summary>Disc at height y facing up or down, UVs planar over <paramref name="uvRadius"/>.</summary>
    private static void FlatCap(MeshData data, float radius, float y, int segments, bool up, float uvRadius = 0)
    {
        if (uvRadius <= 0) uvRadius = radius;
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = data.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = data.VertexCount;
        for (int j = 0; j < segments; j++)
        {
            var (sin, cos) = MathF.SinCos(2 * MathF.PI * j / segments);
            data.Add(new Vector3(radius * cos, y, radius * sin), normal, PlanarUV(radius * cos, radius * sin, uvRadius));
        }
        for (int j = 0; j < segments; j++)
        {
            int a = first + j, b = first + (j + 1) % segments;
            if (up) data.Triangle(centre, b, a);
            else data.Triangle(centre, a, b);
        }
    }

    private static Vector2 PlanarUV(float x, float z, float radius) =>
        new(0.5f + 0.5f * x / radius, 0.5f + 0.5f * z / radius);

    /// <summary>
    /// Extrudes a 2D outline (x right, y up; counter-clockwise, a clockwise one is reversed) along z,
    /// centred on z = 0: the front cap faces -z, the back cap +z. A bevel rounds the rim of both caps
    /// with a quarter circle of <paramref name="bevel"/> radius in <paramref name="bevelSegments"/> steps;
    /// keep it below half the outline's narrowest width. Outline corners sharper than
    /// <paramref name="creaseAngle"/> degrees are shaded sharp. Caps map UVs by the outline's bounds;
    /// walls run u along the perimeter and v front to back.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float depth, float bevel = 0f, int bevelSegments = 2,
        float creaseAngle = DefaultCrease)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (!Positive(depth)) return Invalid("Extrude", $"depth {depth} must be positive");
        if (!(bevel >= 0) || !float.IsFinite(bevel)) return Invalid("Extrude", $"bevel {bevel} must be zero or positive");
        var poly = CleanOutline(outline);
        if (poly is null) return Invalid("Extrude", "the outline needs at least three points enclosing an area");
        int n = poly.Count;
        bevel = Math.Min(bevel, depth * 0.5f);
        bevelSegments = bevel > 0 ? Math.Max(1, bevelSegments) : 0;

        var edgeNormals = new Vector2[n];
        var perimeter = new float[n + 1];
        for (int i = 0; i < n; i++)
        {
            var d = poly[(i + 1) % n] - poly[i];
            edgeNormals[i] = Vector2.Normalize(new Vector2(d.Y, -d.X));
            perimeter[i + 1] = perimeter[i] + d.Length();
        }
        // Inset direction per corner: the miter, capped so spikes do not shoot across the shape.
        var miters = new Vector2[n];
        var smooth = new bool[n];
        float cosCrease = MathF.Cos(Math.Clamp(creaseAngle, 0f, 180f) * MathF.PI / 180f);
        for (int i = 0; i < n; i++)
        {
            var a = edgeNormals[(i + n - 1) % n];
            var b = edgeNormals[i];
            var sum = a + b;
            float len2 = sum.LengthSquared();
            var miter = len2 > 1e-8f ? sum * (2f / len2) : b;
            if (miter.Length() > 3f) miter = Vector2.Normalize(miter) * 3f;
            miters[i] = miter;
            smooth[i] = Vector2.Dot(a, b) >= cosCrease;
        }

        // Rows from the front rim to the back rim: angle around the bevel, inset and z.
        var rows = new List<(float Phi, float Inset, float Z)>();
        float half = depth * 0.5f;
        if (bevelSegments == 0)
        {
            rows.Add((MathF.PI / 2, 0, -half));
            rows.Add((MathF.PI / 2, 0, half));
        }
        else
        {
            for (int k = 0; k <= bevelSegments; k++)
            {
                float phi = MathF.PI / 2 * k / bevelSegments;
                rows.Add((phi, bevel * (1 - MathF.Sin(phi)), -half + bevel * (1 - MathF.Cos(phi))));
            }
            // With the bevel taking the whole depth the straight wall has no height: skip its duplicate row.
            for (int k = bevel * 2 >= depth ? 1 : 0; k <= bevelSegments; k++)
            {
                float phi = MathF.PI / 2 + MathF.PI / 2 * k / bevelSegments;
                rows.Add((phi, bevel * (1 - MathF.Sin(phi)), half - bevel * (1 + MathF.Cos(phi))));
            }
        }

        var data = new MeshData();
        float total = perimeter[n];
        int rowCount = rows.Count;
        for (int i = 0; i < n; i++)
        {
            int next = (i + 1) % n;
            var startNormal = smooth[i] ? Vector2.Normalize(miters[i]) : edgeNormals[i];
            var endNormal = smooth[next] ? Vector2.Normalize(miters[next]) : edgeNormals[i];
            int start = AddColumn(data, poly[i], miters[i], startNormal, perimeter[i] / total, rows, depth);
            int end = AddColumn(data, poly[next], miters[next], endNormal, perimeter[i + 1] / total, rows, depth);
            for (int r = 0; r < rowCount - 1; r++)
                data.Quad(start + r + 1, start + r, end + r, end + r + 1);
        }

        var triangles = Triangulator.EarClip(poly);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in poly) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var extent = Vector2.Max(max - min, new Vector2(1e-6f));
        for (int side = 0; side < 2; side++)
        {
            bool front = side == 0;
            var normal = front ? -Vector3.UnitZ : Vector3.UnitZ;
            float z = front ? -half : half;
            int first = data.VertexCount;
            for (int i = 0; i < n; i++)
            {
                var p = poly[i] - miters[i] * bevel;
                var uv = (p - min) / extent;
                // The front is seen from -z with x to the right; the back is seen mirrored.
                if (!front) uv.X = 1 - uv.X;
                data.Add(new Vector3(p, z), normal, uv);
            }
            for (int t = 0; t < triangles.Count; t += 3)
            {
                int a = first + triangles[t], b = first + triangles[t + 1], c = first + triangles[t + 2];
                // Counter-clockwise in xy looks clockwise from -z.
                if (front) data.Triangle(a, c, b);
                else data.Triangle(a, b, c);
            }
        }
        return data.ToMesh("Extrude");
    }

    private static int AddColumn(MeshData data, Vector2 point, Vector2 miter, Vector2 normal2, float u,
        List<(float Phi, float Inset, float Z)> rows, float depth)
    {
        int first = data.VertexCount;
        foreach (var (phi, inset, z) in rows)
        {
            var p = point - miter * inset;
            var (sin, cos) = MathF.SinCos(phi);
            var normal = new Vector3(normal2 * sin, -cos);
            data.Add(new Vector3(p, z), normal, new Vector2(u, z / depth + 0.5f));
        }
        return first;
    }

    /// <summary>Drops repeated and collinear points and makes the winding counter-clockwise; null if nothing is left.</summary>
    private static List<Vector2>? CleanOutline(IReadOnlyList<Vector2> outline)
    {
        float scale = 0;
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return null;
            scale = Math.Max(scale, Math.Max(MathF.Abs(p.X), MathF.Abs(p.Y)));
        }
        float eps = Math.Max(scale, 1e-3f) * 1e-5f;
        var poly = new List<Vector2>(outline.Count);
        foreach (var p in outline)
            if (poly.Count == 0 || Vector2.Distance(poly[^1], p) > eps) poly.Add(p);
        while (poly.Count > 1 && Vector2.Distance(poly[0], poly[^1]) <= eps) poly.RemoveAt(poly.Count - 1);

        bool removed = true;
        while (removed && poly.Count >= 3)
        {
            removed = false;
            for (int i = 0; i < poly.Count && poly.Count >= 3; i++)
            {
                var a = poly[(i + poly.Count - 1) % poly.Count];
                var b = poly[i];
                var c = poly[(i + 1) % poly.Count];
                float area = MathF.Abs(Triangulator.Cross(a, b, c));
                if (area <= eps * Math.Max(Vector2.Distance(a, c), eps))
                {
                    poly.RemoveAt(i);
                    removed = true;
                    i--;
                }
            }
        }
        if (poly.Count < 3) return null;
        float signed = Triangulator.SignedArea(poly);
        if (MathF.Abs(signed) <= eps * scale) return null;
        if (signed < 0) poly.Reverse();
        return poly;
    }

    /// <summary>Merges parts, each moved by its matrix; mirrored parts keep outward winding.</summary>
    public static Mesh Combine(params (Mesh Mesh, Matrix4x4 Transform)[] parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var data = new MeshData();
        foreach (var (mesh, matrix) in parts)
        {
            if (mesh is null) continue;
            int offset = data.VertexCount;
            var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
            bool mirrored = matrix.GetDeterminant() < 0;
            var source = mesh;
            if (mesh.Normals.Length != mesh.Positions.Length)
            {
                source = new Mesh { Positions = mesh.Positions, Indices = mesh.Indices, UVs = mesh.UVs };
                source.RecalculateNormals();
            }
            for (int i = 0; i < source.Positions.Length; i++)
            {
                var uv = i < source.UVs.Length ? source.UVs[i] : Vector2.Zero;
                data.Add(Vector3.Transform(source.Positions[i], matrix), Vector3.TransformNormal(source.Normals[i], normalMatrix), uv);
            }
            var indices = source.Indices;
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int a = offset + indices[t], b = offset + indices[t + 1], c = offset + indices[t + 2];
                if (mirrored) data.Triangle(a, c, b);
                else data.Triangle(a, b, c);
            }
        }
        return data.ToMesh("Combined");
    }

    private static bool Positive(float value) => value > 0 && float.IsFinite(value);

    private static Mesh Named(Mesh mesh, string name)
    {
        if (mesh.VertexCount > 0) mesh.Name = name;
        return mesh;
    }

    private static Mesh Invalid(string shape, string why)
    {
        Log.Error($"MeshBuilder.{shape}: {why}; returning an empty mesh.");
        return new Mesh { Name = shape };
    }
}
