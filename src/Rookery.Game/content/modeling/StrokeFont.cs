using System.Numerics;
using Rookery.Engine.Rendering;
using static Rookery.Game.Content.ModelKit;

namespace Rookery.Game.Content;

// The board's file letters and rank numbers, drawn with a round pen. Glyphs are strokes in em units
// (x right, y up, baseline 0, digits one em tall, letters' bowls 0.6) and become low raised bars
// lying in the xz plane, up pointing to +z.
internal static class StrokeFont
{
    public const float Advance = 0.6f;

    private static readonly Dictionary<char, Vector2[][]> Glyphs = new()
    {
        ['a'] = [Circle(0.3f, 0.3f, 0.3f), Line(0.6f, 0.6f, 0.6f, 0f)],
        ['b'] = [Line(0f, 1f, 0f, 0f), Circle(0.3f, 0.3f, 0.3f)],
        ['c'] = [Arc(0.3f, 0.3f, 0.3f, 45, 315, 16)],
        ['d'] = [Circle(0.3f, 0.3f, 0.3f), Line(0.6f, 1f, 0.6f, 0f)],
        ['e'] = [Line(0f, 0.3f, 0.6f, 0.3f), Arc(0.3f, 0.3f, 0.3f, 0, 320, 18)],
        ['f'] = [Join(Arc(0.42f, 0.8f, 0.18f, 20, 180, 8), Line(0.24f, 0.8f, 0.24f, 0f)), Line(0.04f, 0.58f, 0.46f, 0.58f)],
        ['g'] = [Circle(0.3f, 0.3f, 0.3f), Join(Line(0.6f, 0.6f, 0.6f, -0.1f), Arc(0.3f, -0.1f, 0.3f, 0, -165, 9))],
        ['h'] = [Line(0f, 1f, 0f, 0f), Join(Arc(0.3f, 0.3f, 0.3f, 180, 0, 10), Line(0.6f, 0.3f, 0.6f, 0f))],
        ['1'] = [Join(Line(0.12f, 0.8f, 0.34f, 1f), Line(0.34f, 1f, 0.34f, 0f)), Line(0.1f, 0f, 0.58f, 0f)],
        ['2'] = [Join(Arc(0.3f, 0.7f, 0.28f, 160, -35, 12), Line(0.529f, 0.539f, 0f, 0f), Line(0f, 0f, 0.6f, 0f))],
        ['3'] = [Arc(0.3f, 0.755f, 0.245f, 150, -90, 12), Arc(0.3f, 0.255f, 0.255f, 90, -150, 12)],
        ['4'] = [Join(Line(0.45f, 0f, 0.45f, 1f), Line(0.45f, 1f, 0f, 0.32f), Line(0f, 0.32f, 0.62f, 0.32f))],
        ['5'] = [Join(Line(0.56f, 1f, 0.1f, 1f), Line(0.1f, 1f, 0.0625f, 0.529f), Arc(0.3f, 0.33f, 0.31f, 140, -140, 16))],
        ['6'] = [Arc(0.68f, 0.34f, 0.66f, 108, 180, 8), Circle(0.31f, 0.3f, 0.29f)],
        ['7'] = [Join(Line(0f, 1f, 0.6f, 1f), Line(0.6f, 1f, 0.2f, 0f))],
        ['8'] = [Circle(0.3f, 0.76f, 0.23f), Circle(0.3f, 0.27f, 0.27f)],
    };

    public static bool Has(char c) => Glyphs.ContainsKey(c);

    // One glyph centred on its advance, with its height `middle` (in em) at the origin, scaled to `em`.
    public static void AddGlyph(List<(Mesh, Matrix4x4)> parts, char c, float em, float middle, float penWidth, float height, Matrix4x4 place)
    {
        if (!Glyphs.TryGetValue(c, out var strokes)) return;
        var bar = MeshBuilder.Box(new Vector3(1f, height, 1f));
        var dot = MeshBuilder.Cylinder(penWidth / 2f, height, 10);
        foreach (var stroke in strokes)
        {
            for (int i = 0; i < stroke.Length; i++)
            {
                var p = ToPlane(stroke[i], em, middle);
                if (i + 1 < stroke.Length)
                {
                    var q = ToPlane(stroke[i + 1], em, middle);
                    var d = q - p;
                    var length = d.Length();
                    if (length > 1e-5f)
                    {
                        var angle = MathF.Atan2(-d.Z, d.X);
                        var m = Matrix4x4.CreateScale(length + penWidth * 0.3f, 1f, penWidth) * Matrix4x4.CreateRotationY(angle)
                                * At((p + q) / 2f);
                        parts.Add((bar, m * place));
                    }
                }
                if (NeedsRoundJoin(stroke, i)) parts.Add((dot, At(p) * place));
            }
        }
    }

    private static Vector3 ToPlane(Vector2 g, float em, float middle) => new((g.X - Advance / 2f) * em, 0f, (g.Y - middle) * em);

    // Ends and real corners get a round pen mark; gentle bends along a curve do not need one.
    private static bool NeedsRoundJoin(Vector2[] stroke, int i)
    {
        if (i == 0 || i == stroke.Length - 1) return true;
        var a = Vector2.Normalize(stroke[i] - stroke[i - 1]);
        var b = Vector2.Normalize(stroke[i + 1] - stroke[i]);
        return Vector2.Dot(a, b) < 0.9f;
    }

    private static Vector2[] Line(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x1, y1)];

    private static Vector2[] Circle(float cx, float cy, float r) => Arc(cx, cy, r, 0, 360, 20);

    private static Vector2[] Arc(float cx, float cy, float r, float fromDegrees, float toDegrees, int steps)
    {
        var points = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            var a = Radians(fromDegrees + (toDegrees - fromDegrees) * i / steps);
            points[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return points;
    }

    // Runs drawn without lifting the pen; a point shared by two runs is kept once.
    private static Vector2[] Join(params Vector2[][] runs)
    {
        var points = new List<Vector2>();
        foreach (var run in runs)
            foreach (var p in run)
                if (points.Count == 0 || Vector2.DistanceSquared(points[^1], p) > 1e-6f) points.Add(p);
        return [.. points];
    }
}
