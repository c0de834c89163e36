/*
 * Builds the six turned chess pieces as meshes whose foot rests on y = 0. Build picks a method by
 * kind; that method takes a foot from Base, extends the same Profile upwards with curves and
 * collars, and has Turn spin it around the y axis. The profile works like a pen that leaves the
 * axis at the bottom and returns to it at the top, so its steps must stay in order, and later
 * heights are often read from p.Last. Beads, merlons, heads and crosses are separate solids sunk
 * slightly into the turned body before Combine merges them.
 */
using System.Numerics;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;
using static Rookery.Game.Content.ModelKit;

namespace Rookery.Game.Content;

// Traditional club-set proportions, turned smooth. The royal variant stands on a second plinth and
// wears more ornament: extra beads, a fuller coronet, a crowned king.
internal static class ClassicModels
{
    /// <summary>Round the finest turned parts.</summary>
    public const int Segments = 48;

    /// <summary>
    /// The last arm serves King and also turns an undefined kind into a king instead of throwing. A
    /// lower segment count coarsens the turned parts only; beads and extrusions keep their own
    /// detail.
    /// </summary>
    public static Mesh Build(PieceType kind, bool royal, int segments = Segments) => kind switch
    {
        PieceType.Pawn => Pawn(royal, segments),
        PieceType.Bishop => Bishop(royal, segments),
        PieceType.Knight => Knight(royal, segments),
        PieceType.Rook => Rook(royal, segments),
        PieceType.Queen => Queen(royal, segments),
        _ => King(royal, segments),
    };

    // Rounded foot, a bead and a concave sweep into the stem. Returns the profile and the stem radius.
    private static Profile Base(float r, bool royal, out float top)
    {
        // Each arc is centred one radius inside the rim, so it meets the straight runs without a
        // step: the first ends at (r, 0.012) and the second at (r - 0.012, 0.042).
        var p = new Profile().To(0, 0).To(r - 0.012f, 0).Arc(r - 0.012f, 0.012f, 0.012f, -90, 0, 3).To(r, 0.03f)
            .Arc(r - 0.012f, 0.03f, 0.012f, 0, 90, 3).To(r - 0.03f, 0.045f);
        float y = 0.045f;
        if (royal)
        {
            // A second, narrower plinth with its own rounded edge.
            p.To(r - 0.03f, 0.065f).Arc(r - 0.04f, 0.065f, 0.01f, 0, 90, 3).To(r - 0.05f, 0.078f);
            y = 0.078f;
            // Narrowing r by 0.02 keeps the bead below 0.005 inside the last profile point, as on
            // the plain foot, and also slims the stem, which is derived from r.
            r -= 0.02f;
        }
        p.Arc(r - 0.035f, y + 0.018f, 0.018f, -90, 90, 8).To(r - 0.055f, y + 0.04f)
            .Curve(r - 0.09f, y + 0.045f, r * 0.58f, y + 0.08f, 5);
        // The out value is the height at which the sweep ends, not a radius: 0.125 for a plain
        // foot and 0.158 for a royal one. Callers measure their stems from it.
        top = y + 0.08f;
        return p;
    }

    // A rounded ring around the stem: out, round, back in.
    private static void Collar(Profile p, float stem, float radius, float y, float thickness)
    {
        // The half circle bulges past radius by half the thickness, and the ring ends 0.005 above
        // its own top. With y = 0.5 and thickness 0.024, p.Last.Y becomes 0.529, where the next
        // part can start.
        p.To(radius, y).Arc(radius, y + thickness / 2f, thickness / 2f, -90, 90, 6).To(stem, y + thickness + 0.005f);
    }

    private static Mesh Turn(Profile p, int segments) => MeshBuilder.Lathe(p.Points, segments);

    private static Mesh Pawn(bool royal, int segments)
    {
        var r = royal ? 0.18f : 0.17f;
        var p = Base(r, royal, out var y);
        var stemTop = y + (royal ? 0.14f : 0.17f);
        p.Curve(0.062f, y + 0.08f, 0.06f, stemTop, 6);
        Collar(p, 0.058f, 0.1f, stemTop, 0.03f);
        if (royal) Collar(p, 0.06f, 0.082f, stemTop + 0.037f, 0.016f);
        // Read after the optional second collar, so the head rises with it: the centre is at 0.42
        // for a plain pawn and 0.446 for a royal one.
        var c = p.Last.Y + 0.09f;
        // Starting at -53 degrees gives the ball a radius of about 0.06 at its lower edge, close
        // to the collar's stem, so the neck runs into it without a ledge.
        p.Arc(0, c, 0.1f, -53, 90, 16);
        var parts = new List<(Mesh, Matrix4x4)> { (Turn(p, segments), Matrix4x4.Identity) };
        // The bead's lowest point is 0.09 above the head's centre, which sinks it 0.01 into the
        // ball of radius 0.1.
        if (royal) parts.Add((MeshBuilder.Sphere(0.022f, 12, 8), At(0, c + 0.112f, 0)));
        return Combine(parts, "Pawn");
    }

    private static Mesh Rook(bool royal, int segments)
    {
        var r = royal ? 0.21f : 0.2f;
        var p = Base(r, royal, out var y);
        var bodyTop = y + (royal ? 0.39f : 0.36f);
        p.Curve(0.098f, y + 0.18f, 0.118f, bodyTop, 8);
        Collar(p, 0.125f, 0.14f, bodyTop, 0.024f);
        if (royal) Collar(p, 0.13f, 0.15f, bodyTop + 0.03f, 0.014f);
        // Must be taken before the drum is drawn, because each profile call moves p.Last.
        var drumTop = p.Last.Y + 0.12f;
        // The outline turns over the rim at drumTop + 0.008, drops 0.038 down the inner wall and
        // closes on the axis, leaving a recessed floor inside the battlements.
        p.Curve(0.15f, p.Last.Y + 0.015f, 0.158f, p.Last.Y + 0.045f, 4).To(0.158f, drumTop)
            .Arc(0.15f, drumTop, 0.008f, 0, 90, 3).To(0.112f, drumTop + 0.008f).To(0.112f, drumTop - 0.03f).To(0, drumTop - 0.03f);
        var parts = new List<(Mesh, Matrix4x4)> { (Turn(p, segments), Matrix4x4.Identity) };
        int merlons = royal ? 6 : 5;
        float step = 360f / merlons;
        for (int i = 0; i < merlons; i++)
        {
            // Each merlon fills 60 percent of its step and the first is centred on 90 degrees,
            // which RingSector stands up towards -z, the front. With five merlons the step is 72,
            // so the first runs from 68.4 to 111.6 degrees.
            var from = i * step + 90f - step * 0.3f;
            // The radii match the drum's inner wall and outer side, and the base sits 0.004 below
            // the rim so no gap shows.
            parts.Add((RingSector(0.112f, 0.158f, from, from + step * 0.6f, 0.07f, 0.006f), At(0, drumTop + 0.004f, 0)));
        }
        return Combine(parts, "Rook");
    }

    private static Mesh Bishop(bool royal, int segments)
    {
        var r = royal ? 0.2f : 0.19f;
        var p = Base(r, royal, out var y);
        var stemTop = y + (royal ? 0.4f : 0.375f);
        p.Curve(0.07f, y + 0.15f, 0.058f, stemTop, 8);
        Collar(p, 0.062f, 0.1f, stemTop, 0.024f);
        Collar(p, 0.05f, 0.08f, p.Last.Y, 0.016f);
        var neck = p.Last.Y;
        // Closes the body on the axis. The mitre is a solid of its own because Notch needs a
        // closed convex shape, which the whole bishop is not.
        p.To(0, neck);

        // The mitre: an egg pointed at the top, with the slit cut from the upper side down inwards.
        float equator = neck + 0.1f, radius = 0.102f, up = 0.18f;
        // The mitre reaches 0.108 below its equator, and the equator is 0.1 above the neck, so its
        // bottom is buried 0.008 in the body.
        var mitre = MeshBuilder.Lathe(MitreProfile(equator, radius, 0.108f, up, 1.4f, 20), segments);
        // The slit's inner edge lies just behind the axis and runs along z; the slit opens forward
        // along +x, 42 degrees above level and 13 degrees wide.
        mitre = ConvexCut.Notch(mitre, new Vector3(-0.025f, equator + 0.035f, 0), Vector3.UnitZ,
            new Vector3(MathF.Cos(Radians(42)), MathF.Sin(Radians(42)), 0), 13f);

        var tip = equator + up;
        var parts = new List<(Mesh, Matrix4x4)>
        {
            (Turn(p, segments), Matrix4x4.Identity),
            (mitre, Matrix4x4.Identity),
            (MeshBuilder.Sphere(royal ? 0.034f : 0.028f, 16, 10), At(0, tip + (royal ? 0.02f : 0.014f), 0)),
        };
        return Combine(parts, "Bishop");
    }

    // An egg: a quarter ellipse below the equator, a sharpened one above (exponent > 1 points the tip).
    internal static Vector2[] MitreProfile(float equator, float radius, float below, float above, float sharpness, int steps)
    {
        var points = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            var a = -MathF.PI / 2f + MathF.PI / 2f * i / steps;
            points.Add(new Vector2(radius * MathF.Cos(a), equator + below * MathF.Sin(a)));
        }
        // Starts at 1 because the first loop has already added the equator; the result has 2 *
        // steps + 1 points, 41 for 20 steps.
        for (int i = 1; i <= steps; i++)
        {
            var a = MathF.PI / 2f * i / steps;
            // A sharpness of 1 gives a plain ellipse. Up to 2 the outline stays convex, as
            // ConvexCut requires; beyond that it turns hollow near the tip.
            points.Add(new Vector2(radius * MathF.Pow(MathF.Cos(a), sharpness), equator + above * MathF.Sin(a)));
        }
        points[0] = new Vector2(0, points[0].Y);
        // Both ends must lie exactly on the axis. Rounding can make the cosine at 90 degrees
        // slightly negative, and a fractional power of that is NaN, so the tip has to be
        // overwritten.
        points[^1] = new Vector2(0, points[^1].Y);
        return [.. points];
    }

    private static Mesh Knight(bool royal, int segments)
    {
        var r = royal ? 0.2f : 0.19f;
        var p = Base(r, royal, out var y);
        p.To(0.13f, y + 0.005f).To(0.13f, y + 0.025f).To(0, y + 0.025f);
        // The slab is 0.17 thick, and the taper makes it about 0.21 at the mane and 0.12 at the
        // muzzle.
        var head = Taper(MeshBuilder.Extrude(KnightShapes.Classic, 0.17f, 0.02f, 3), 1.25f, 0.72f);
        // The neck stands over the base; the muzzle reaches out beyond it.
        var place = At(-0.005f, y + 0.015f, 0) * FacingFront;
        var parts = new List<(Mesh, Matrix4x4)> { (Turn(p, segments), Matrix4x4.Identity), (head, place) };
        // Eyes, one on each cheek.
        var eye = MeshBuilder.Sphere(0.017f, 10, 6);
        // The point is given in outline coordinates and carried through place. After that turn the
        // thickness runs along x, so the eyes are moved apart along x.
        var eyeAt = Vector3.Transform(new Vector3(0.09f, 0.5f, 0), place);
        parts.Add((eye, At(eyeAt.X + EyeSide, eyeAt.Y, eyeAt.Z)));
        parts.Add((eye, At(eyeAt.X - EyeSide, eyeAt.Y, eyeAt.Z)));
        // Two ears, so the head reads from the front as well as in profile.
        var ear = MeshBuilder.Lathe([new(0, 0), new(0.024f, 0), new(0.016f, 0.05f), new(0, 0.1f)], 12);
        foreach (var side in new[] { -1f, 1f })
        {
            var root = Vector3.Transform(new Vector3(0.045f, 0.6f, 0), place);
            // The tilt comes before the translation, so an ear pivots about its root: 12 degrees
            // outwards to its own side, then 10 degrees forward to -z.
            var tilt = Matrix4x4.CreateRotationZ(-side * Radians(12)) * Matrix4x4.CreateRotationX(-Radians(10));
            parts.Add((ear, tilt * At(root.X + side * 0.042f, root.Y, root.Z)));
        }
        if (royal)
        {
            // A braided mane: a row of beads down the back of the neck.
            var bead = MeshBuilder.Sphere(0.026f, 10, 6);
            foreach (var (u, v) in ManeBeads)
                parts.Add((bead, At(Vector3.Transform(new Vector3(u, v, 0), place))));
        }
        return Combine(parts, "Knight");
    }

    // Half the head's thickness where the eyes sit, less a little so they are set in.
    private const float EyeSide = 0.072f;

    // Along the back edge of the classic head outline.
    private static readonly (float U, float V)[] ManeBeads =
        [(-0.095f, 0.56f), (-0.125f, 0.475f), (-0.147f, 0.39f), (-0.16f, 0.305f), (-0.168f, 0.22f)];

    private static Mesh Queen(bool royal, int segments)
    {
        var r = royal ? 0.21f : 0.2f;
        var p = Base(r, royal, out var y);
        var stemTop = y + (royal ? 0.44f : 0.455f);
        p.Curve(0.075f, y + 0.2f, 0.066f, stemTop, 8);
        Collar(p, 0.068f, 0.105f, stemTop, 0.026f);
        Collar(p, 0.064f, 0.085f, p.Last.Y, 0.016f);
        var rimY = p.Last.Y + 0.19f;
        p.Curve(0.075f, p.Last.Y + 0.08f, 0.125f, rimY, 8).Arc(0.117f, rimY, 0.008f, 0, 90, 3).To(0.098f, rimY + 0.008f)
            .Dome(0.098f, 0.05f, 8);
        var parts = new List<(Mesh, Matrix4x4)> { (Turn(p, segments), Matrix4x4.Identity) };
        int beads = royal ? 12 : 9;
        var bead = MeshBuilder.Sphere(royal ? 0.02f : 0.023f, 12, 8);
        for (int i = 0; i < beads; i++)
        {
            var a = Radians(360f * i / beads);
            // The ring radius equals the centre of the rim's rounding, and the beads sit 0.008
            // above the rim's top, less than their own radius, so they stay partly embedded.
            parts.Add((bead, At(0.117f * MathF.Cos(a), rimY + 0.016f, 0.117f * MathF.Sin(a))));
        }
        // Top of the dome: the rim's 0.008 plus the dome's rise of 0.05. It must follow if either
        // number changes, or the finial floats or sinks.
        var top = rimY + 0.058f;
        parts.Add((MeshBuilder.Sphere(0.034f, 16, 10), At(0, top + 0.028f, 0)));
        if (royal) parts.Add((MeshBuilder.Sphere(0.016f, 10, 6), At(0, top + 0.075f, 0)));
        return Combine(parts, "Queen");
    }

    private static Mesh King(bool royal, int segments)
    {
        var r = royal ? 0.215f : 0.21f;
        var p = Base(r, royal, out var y);
        var stemTop = y + (royal ? 0.47f : 0.475f);
        p.Curve(0.08f, y + 0.2f, 0.07f, stemTop, 8);
        Collar(p, 0.072f, 0.11f, stemTop, 0.028f);
        Collar(p, 0.068f, 0.09f, p.Last.Y, 0.016f);
        var rimY = p.Last.Y + 0.17f;
        p.Curve(0.08f, p.Last.Y + 0.08f, 0.12f, rimY, 8).Arc(0.112f, rimY, 0.008f, 0, 90, 3).To(0.094f, rimY + 0.008f)
            .Dome(0.094f, 0.045f, 8);
        var domeTop = rimY + 0.053f;
        // A small pedestal for the cross. It starts 0.02 under the dome's top, so its flat
        // underside is hidden.
        var neck = new Profile().To(0, domeTop - 0.02f).To(0.03f, domeTop - 0.02f).To(0.026f, domeTop + 0.02f)
            .To(0.034f, domeTop + 0.026f).To(0.034f, domeTop + 0.034f).To(0, domeTop + 0.034f);
        var parts = new List<(Mesh, Matrix4x4)> { (Turn(p, segments), Matrix4x4.Identity), (Turn(neck, Math.Min(24, segments)), Matrix4x4.Identity) };
        if (royal)
        {
            var bead = MeshBuilder.Sphere(0.019f, 12, 8);
            for (int i = 0; i < 8; i++)
            {
                // Eight beads are 45 degrees apart; the half-step offset leaves the front, back
                // and sides between two beads.
                var a = Radians(360f * i / 8 + 22.5f);
                parts.Add((bead, At(0.112f * MathF.Cos(a), rimY + 0.016f, 0.112f * MathF.Sin(a))));
            }
        }
        // Sets the cross 0.004 into the pedestal, whose top is at domeTop + 0.034.
        var crossBase = domeTop + 0.03f;
        var cross = MeshBuilder.Extrude(KnightShapes.Cross(0.044f, 0.128f, 0.15f, 0.044f, 0.092f), 0.044f, 0.01f, 2);
        parts.Add((cross, At(0, crossBase, 0)));
        return Combine(parts, "King");
    }
}
