/*
 * Cuts closed convex meshes with planes and carves V-shaped slits from them. Clip trims each
 * triangle against one plane, gathers the points that lie on the plane, and hands them to Cap,
 * which orders them into an outline and fills it with a fan. Notch calls Clip twice on the same
 * solid, once per wall of the wedge, and merges the halves. The input mesh is only read. Cap
 * relies on the section being convex, so a notched result must not be cut again.
 */
using System.Numerics;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Content;

// Plane cuts of closed convex solids, capped so they stay closed. A notch is the union of two such
// cuts drawn together: each half keeps one side of the notch, and where they overlap the surfaces
// hide each other.
internal static class ConvexCut
{
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 UV;

        /// <summary>
        /// The blended normal is not of unit length; MeshParts.Add normalises it when the vertex is
        /// stored.
        /// </summary>
        public static Vertex Lerp(in Vertex a, in Vertex b, float t) => new()
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Normal = Vector3.Lerp(a.Normal, b.Normal, t),
            UV = Vector2.Lerp(a.UV, b.UV, t),
        };
    }

    // Keeps the part with Dot(normal, p) <= offset and closes the cut with a flat face.
    public static Mesh Clip(Mesh solid, Vector3 normal, float offset)
    {
        // The offset is a distance along the unit normal, so callers must compute it from a
        // normalised vector, as Notch does.
        normal = Vector3.Normalize(normal);
        var parts = new MeshParts();
        var cut = new List<Vector3>();
        var p = solid.Positions;
        var n = solid.Normals;
        var uv = solid.UVs;
        var idx = solid.Indices;
        var input = new Vertex[3];
        var output = new List<Vertex>(4);
        const float Eps = 1e-6f;

        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int i = idx[t + k];
                input[k] = new Vertex { Position = p[i], Normal = i < n.Length ? n[i] : Vector3.UnitY, UV = i < uv.Length ? uv[i] : Vector2.Zero };
            }
            output.Clear();
            // Walks the edges in order, so the kept polygon has the winding of its triangle. One
            // plane leaves at most four corners.
            for (int k = 0; k < 3; k++)
            {
                var a = input[k];
                var b = input[(k + 1) % 3];
                float sa = Vector3.Dot(normal, a.Position) - offset;
                float sb = Vector3.Dot(normal, b.Position) - offset;
                if (sa <= Eps)
                {
                    output.Add(a);
                    // A corner within Eps of the plane is kept and also belongs to the cut
                    // outline.
                    if (sa >= -Eps) cut.Add(a.Position);
                }
                // Both ends must be clearly on opposite sides; a corner lying on the plane was
                // handled above and would otherwise be added twice.
                if ((sa < -Eps && sb > Eps) || (sa > Eps && sb < -Eps))
                {
                    // The distances give the crossing point: with sa = -0.03 and sb = 0.01, t is
                    // 0.75. The test above keeps the divisor away from zero.
                    var x = Vertex.Lerp(a, b, sa / (sa - sb));
                    output.Add(x);
                    cut.Add(x.Position);
                }
            }
            // The triangle is outside, or touches the plane at a corner or edge only. Its points
            // on the plane remain in cut.
            if (output.Count < 3) continue;
            int first = parts.Positions.Count;
            foreach (var v in output) parts.Add(v.Position, v.Normal, v.UV);
            for (int k = 1; k + 1 < output.Count; k++) parts.Triangle(first, first + k, first + k + 1);
        }

        // Needs the points of the whole mesh, so it follows the loop. If the plane misses the
        // solid there are no points and no cap.
        Cap(parts, cut, normal);
        return parts.ToMesh(solid.Name);
    }

    private static void Cap(MeshParts parts, List<Vector3> points, Vector3 normal)
    {
        if (points.Count < 3) return;
        var centre = Vector3.Zero;
        foreach (var q in points) centre += q;
        centre /= points.Count;
        // The helper axis changes when the normal is nearly vertical, since a cross product with a
        // parallel vector would vanish.
        var u = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(normal, u);
        var ring = new List<(float Angle, Vector3 Point)>(points.Count);
        foreach (var q in points)
        {
            var d = q - centre;
            ring.Add((MathF.Atan2(Vector3.Dot(d, v), Vector3.Dot(d, u)), q));
        }
        // Sorting by angle around the mean point gives the outline of a convex section. It also
        // brings together the copies of a crossing found by the triangles sharing an edge, so
        // comparing neighbours removes them.
        ring.Sort((a, b) => a.Angle.CompareTo(b.Angle));
        var outline = new List<Vector3>(ring.Count);
        foreach (var (_, q) in ring)
            if (outline.Count == 0 || Vector3.DistanceSquared(outline[^1], q) > 1e-10f) outline.Add(q);
        // Copies can also fall on either side of the jump from pi to -pi, at opposite ends of the
        // list.
        if (outline.Count > 1 && Vector3.DistanceSquared(outline[0], outline[^1]) <= 1e-10f) outline.RemoveAt(outline.Count - 1);
        if (outline.Count < 3) return;

        int c = parts.Add(centre, normal, new Vector2(0.5f, 0.5f));
        int start = parts.Positions.Count;
        foreach (var q in outline)
        {
            var d = q - centre;
            parts.Add(q, normal, new Vector2(0.5f + Vector3.Dot(d, u), 0.5f + Vector3.Dot(d, v)));
        }
        for (int k = 0; k < outline.Count; k++)
        {
            int a = start + k, b = start + (k + 1) % outline.Count;
            // The winding is checked against the normal so the cap faces out of the kept part.
            var face = Vector3.Cross(parts.Positions[a] - parts.Positions[c], parts.Positions[b] - parts.Positions[c]);
            if (Vector3.Dot(face, normal) >= 0) parts.Triangle(c, a, b);
            else parts.Triangle(c, b, a);
        }
    }

    // Removes a V-shaped wedge from a convex solid. The wedge's edge runs through `apex` along
    // `edgeDirection`; it opens towards `opening` (perpendicular to the edge) by `angleDegrees`.
    public static Mesh Notch(Mesh solid, Vector3 apex, Vector3 edgeDirection, Vector3 opening, float angleDegrees)
    {
        var edge = Vector3.Normalize(edgeDirection);
        // Drops any component along the edge, so the opening is truly perpendicular to it.
        var open = Vector3.Normalize(opening - edge * Vector3.Dot(opening, edge));
        var half = ModelKit.Radians(angleDegrees / 2f);
        var side1 = Vector3.Transform(open, Quaternion.CreateFromAxisAngle(edge, half));
        var side2 = Vector3.Transform(open, Quaternion.CreateFromAxisAngle(edge, -half));
        // The angle must lie between 0 and 180 degrees. At 0 both walls coincide, the sign tests
        // below have nothing to go by, and the two halves would be the same one.
        var n1 = Vector3.Normalize(Vector3.Cross(edge, side1));
        var n2 = Vector3.Normalize(Vector3.Cross(edge, side2));
        // Each normal points into the wedge, so each half keeps the side away from it.
        if (Vector3.Dot(n1, open) < 0) n1 = -n1;
        if (Vector3.Dot(n2, open) < 0) n2 = -n2;
        var a = Clip(solid, n1, Vector3.Dot(n1, apex));
        var b = Clip(solid, n2, Vector3.Dot(n2, apex));
        // A point inside the wedge is beyond both planes and is lost from both halves; a point
        // outside it survives in at least one.
        var result = MeshBuilder.Combine((a, Matrix4x4.Identity), (b, Matrix4x4.Identity));
        result.Name = solid.Name;
        return result;
    }
}
