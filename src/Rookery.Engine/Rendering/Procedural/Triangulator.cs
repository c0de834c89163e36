/*
 * Turns a polygon outline into triangles by repeatedly cutting a convex corner that no other
 * remaining point lies in. EarClip keeps a ring of indices into the polygon, asks FindEar for a
 * corner and falls back to Flattest when there is none. Both return a position in the ring, not a
 * polygon index. Cross supplies the turn direction that these tests rest on. The class holds no
 * state between calls.
 */
using System.Numerics;

namespace Rookery.Engine.Rendering.Procedural;

/// <summary>Triangulates simple polygons by ear clipping (O(n²), fine for outlines of a few hundred points).</summary>
internal static class Triangulator
{
    /// <summary>
    /// Polygon counter-clockwise, without repeated or collinear points. Returns index triples, each
    /// counter-clockwise like the input. A self-intersecting outline still yields triangles, just not a
    /// faithful cover.
    /// </summary>
    public static List<int> EarClip(IReadOnlyList<Vector2> polygon)
    {
        int n = polygon.Count;
        // A simple polygon of n points gives n - 2 triangles; the Max keeps the capacity from
        // going negative for fewer than two points.
        var result = new List<int>(Math.Max(0, (n - 2) * 3));
        if (n < 3) return result;
        var ring = new List<int>(n);
        for (int i = 0; i < n; i++) ring.Add(i);

        while (ring.Count > 3)
        {
            int ear = FindEar(polygon, ring);
            if (ear < 0)
            {
                // Not a simple polygon: cut the flattest corner so the loop always ends.
                ear = Flattest(polygon, ring);
            }
            int count = ring.Count;
            int a = ring[(ear + count - 1) % count], b = ring[ear], c = ring[(ear + 1) % count];
            // FindEar returns strictly convex corners, so this test matters after Flattest: a
            // reversed or zero-area corner leaves the ring without emitting a triangle.
            if (Cross(polygon[a], polygon[b], polygon[c]) > 0) Add(result, a, b, c);
            ring.RemoveAt(ear);
        }
        if (Cross(polygon[ring[0]], polygon[ring[1]], polygon[ring[2]]) > 0) Add(result, ring[0], ring[1], ring[2]);
        return result;
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise points with y up. The unit square (0,0), (1,0),
    /// (1,1), (0,1) sums to 2 and returns 1; an empty list returns 0.
    /// </summary>
    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        float area = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            area += p.X * q.Y - q.X * p.Y;
        }
        return area * 0.5f;
    }

    public static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static int FindEar(IReadOnlyList<Vector2> polygon, List<int> ring)
    {
        int count = ring.Count;
        for (int i = 0; i < count; i++)
        {
            int a = ring[(i + count - 1) % count], b = ring[i], c = ring[(i + 1) % count];
            Vector2 pa = polygon[a], pb = polygon[b], pc = polygon[c];
            if (Cross(pa, pb, pc) <= 0) continue;
            bool blocked = false;
            for (int k = 0; k < count && !blocked; k++)
            {
                int q = ring[k];
                if (q == a || q == b || q == c) continue;
                var pq = polygon[q];
                // A different index at the same position as a corner would pass the inclusive
                // tests below and block the ear.
                if (pq == pa || pq == pb || pq == pc) continue;
                // Zero counts as inside, so a point lying on the triangle's edge also blocks it.
                blocked = Cross(pa, pb, pq) >= 0 && Cross(pb, pc, pq) >= 0 && Cross(pc, pa, pq) >= 0;
            }
            if (!blocked) return i;
        }
        return -1;
    }

    private static int Flattest(IReadOnlyList<Vector2> polygon, List<int> ring)
    {
        int best = 0;
        float bestArea = float.MaxValue;
        int count = ring.Count;
        for (int i = 0; i < count; i++)
        {
            float area = MathF.Abs(Cross(polygon[ring[(i + count - 1) % count]], polygon[ring[i]], polygon[ring[(i + 1) % count]]));
            if (area < bestArea) { bestArea = area; best = i; }
        }
        return best;
    }

    private static void Add(List<int> list, int a, int b, int c)
    {
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }
}
