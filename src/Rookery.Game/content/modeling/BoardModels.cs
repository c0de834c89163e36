using System.Numerics;
using Rookery.Engine.Rendering;
using static Rookery.Game.Content.ModelKit;

namespace Rookery.Game.Content;

// The board's meshes in square units (the templates scale them to the world's square size): the
// playing surface's top at y = 0, its centre at the origin, a1 at (-3.5, 0, -3.5). Built once per process.
public static class BoardModels
{
    public const float PlayingHalfWidth = 4f;
    // The underside of the frame and of the bed the squares lie in.
    public const float Underside = -0.32f;
    // The frame band that carries the letters and numbers.
    public const float LabelBand = 4.5f;

    private const float SquareGap = 0.008f;
    private const float SquareDepth = 0.06f;

    private static readonly Lazy<Mesh> Light = new(() => Squares(dark: false), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> Dark = new(() => Squares(dark: true), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> FrameMesh = new(Frame, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> InlayMesh = new(Inlay, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> LabelMesh = new(Labels, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> MarkerPlate = new(Plate, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> MarkerRing = new(() => MeshBuilder.Ring(0.31f, 0.37f, 48), LazyThreadSafetyMode.ExecutionAndPublication);

    public static Mesh LightSquares => Light.Value;
    public static Mesh DarkSquares => Dark.Value;
    public static Mesh FrameBody => FrameMesh.Value;
    public static Mesh BrassInlay => InlayMesh.Value;
    public static Mesh Coordinates => LabelMesh.Value;
    public static Mesh MarkerInset => MarkerPlate.Value;
    public static Mesh MarkerHalo => MarkerRing.Value;

    // Centre of square (file, rank), in squares from the board's centre.
    public static Vector3 SquareCentre(int file, int rank) =>
        new(file - 3.5f, 0f, rank - 3.5f);

    // a1 (file 0, rank 0) is dark: squares whose file and rank add up to an even number.
    public static bool IsDark(int file, int rank) => (file + rank) % 2 == 0;

    private static Mesh Squares(bool dark)
    {
        var box = MeshBuilder.Box(new Vector3(1f - SquareGap, SquareDepth, 1f - SquareGap));
        var random = new Random(dark ? 1701 : 1702);
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int file = 0; file < 8; file++)
        {
            for (int rank = 0; rank < 8; rank++)
            {
                if (IsDark(file, rank) != dark) continue;
                // Each square is cut from a different part of the plank.
                var offset = new Vector2(random.NextSingle() * 0.55f, random.NextSingle() * 0.55f);
                var uvs = new Vector2[box.UVs.Length];
                for (int i = 0; i < uvs.Length; i++) uvs[i] = offset + box.UVs[i] * 0.45f;
                var cut = new Mesh { Positions = box.Positions, Normals = box.Normals, UVs = uvs, Indices = box.Indices };
                parts.Add((cut, At(SquareCentre(file, rank) - new Vector3(0, SquareDepth / 2f, 0))));
            }
        }
        return Combine(parts, dark ? "Dark squares" : "Light squares");
    }

    // A mitred moulding around the squares, chamfered outside, and the bed the squares lie in.
    private static Mesh Frame()
    {
        Vector2[] moulding =
        [
            new(4.05f, Underside), new(4.86f, Underside), new(4.94f, -0.26f), new(4.94f, -0.07f), new(4.9f, -0.02f),
            new(4.84f, 0.012f), new(4.16f, 0.012f), new(4.1f, -0.004f), new(4.05f, -0.004f), new(4.05f, Underside),
        ];
        var ring = SquareSweep(moulding, capOpenEnds: false);
        const float BedTop = -0.06f;
        var bed = MeshBuilder.Box(new Vector3(8.12f, BedTop - Underside, 8.12f));
        return Combine([(ring, Matrix4x4.Identity), (bed, At(0, (BedTop + Underside) / 2f, 0))], "Frame");
    }

    // A brass line between the squares and the frame, and a fine one near the outer edge.
    private static Mesh Inlay()
    {
        Vector2[] inner = [new(3.995f, -0.06f), new(4.055f, -0.06f), new(4.055f, 0.002f), new(3.995f, 0.002f), new(3.995f, -0.06f)];
        Vector2[] outer = [new(4.76f, 0.0f), new(4.785f, 0.0f), new(4.785f, 0.016f), new(4.76f, 0.016f), new(4.76f, 0.0f)];
        return Combine([(SquareSweep(inner, false), Matrix4x4.Identity), (SquareSweep(outer, false), Matrix4x4.Identity)], "Inlay");
    }

    // Files a-h below and above, ranks 1-8 left and right; the far labels read the right way up
    // from Black's side.
    private static Mesh Labels()
    {
        const float Em = 0.34f, Pen = 0.042f, Height = 0.012f, Y = 0.014f;
        var parts = new List<(Mesh, Matrix4x4)>();
        var turn = Matrix4x4.CreateRotationY(MathF.PI);
        for (int i = 0; i < 8; i++)
        {
            var file = (char)('a' + i);
            var rank = (char)('1' + i);
            var x = i - 3.5f;
            // Letters sit on their bowls' middle, so ascenders and the g's tail share the band.
            StrokeFont.AddGlyph(parts, file, Em * 1.05f, 0.3f, Pen, Height, At(x, Y, -LabelBand));
            StrokeFont.AddGlyph(parts, file, Em * 1.05f, 0.3f, Pen, Height, turn * At(x, Y, LabelBand));
            StrokeFont.AddGlyph(parts, rank, Em, 0.5f, Pen, Height, At(-LabelBand, Y, x));
            StrokeFont.AddGlyph(parts, rank, Em, 0.5f, Pen, Height, turn * At(LabelBand, Y, x));
        }
        return Combine(parts, "Coordinates");
    }

    // A rounded square lying flat, one layer thick, so a see-through look is not doubled.
    private static Mesh Plate()
    {
        const float Half = 0.4f, Corner = 0.12f;
        var parts = new MeshParts();
        int centre = parts.Add(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        var rim = new List<int>();
        foreach (var (cx, cz, start) in new[] { (Half - Corner, Half - Corner, 0f), (Half - Corner, -Half + Corner, -90f),
                     (-Half + Corner, -Half + Corner, -180f), (-Half + Corner, Half - Corner, -270f) })
        {
            // Clockwise seen from above (x right, z up the page), as the engine's winding wants.
            for (int i = 0; i <= 6; i++)
            {
                var a = Radians(start + 90f - 90f * i / 6);
                var p = new Vector3(cx + Corner * MathF.Cos(a), 0, cz + Corner * MathF.Sin(a));
                rim.Add(parts.Add(p, Vector3.UnitY, new Vector2(0.5f + p.X / (2 * Half), 0.5f + p.Z / (2 * Half))));
            }
        }
        for (int i = 0; i < rim.Count; i++) parts.Triangle(centre, rim[i], rim[(i + 1) % rim.Count]);
        return parts.ToMesh("Marker inset");
    }
}
