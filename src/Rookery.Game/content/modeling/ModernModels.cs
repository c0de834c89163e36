/*
 * Builds the six slender pieces as smooth turned meshes standing on y = 0. Build picks a method by
 * kind; it continues the profile from Foot with a long curve and often a Disc, closes it on the
 * axis, and Turn spins it. Unlike ClassicModels, heights are absolute because the foot always ends
 * at 0.05, so changing a stem means adjusting the parts above it too. Extra solids are merged in
 * by Combine, and the bishop borrows its mitre outline from ClassicModels.
 */
using System.Numerics;
using Rookery.Engine.Rendering;
using Rookery.Game.Chess.Pieces;
using static Rookery.Game.Content.ModelKit;

namespace Rookery.Game.Content;

// Slender and tall: thin discs for feet, long tapering stems, plain heads, nothing carved.
internal static class ModernModels
{
    /// <summary>Round the finest turned parts.</summary>
    public const int Segments = 64;

    /// <summary>
    /// An undefined kind falls through to the king. The segment count reaches the turned parts
    /// only, not beads, merlons or extruded heads.
    /// </summary>
    public static Mesh Build(PieceType kind, int segments = Segments) => kind switch
    {
        PieceType.Pawn => Pawn(segments),
        PieceType.Bishop => Bishop(segments),
        PieceType.Knight => Knight(segments),
        PieceType.Rook => Rook(segments),
        PieceType.Queen => Queen(segments),
        _ => King(segments),
    };

    // A thin disc with a softened edge, then straight into the stem.
    private static Profile Foot(float r, float stem)
    {
        // The last curve arrives vertically at (stem, 0.05), so the caller's stem starts without a
        // kink. The radius must stay more than 0.03 above the stem for the disc's top to run
        // inwards.
        return new Profile().To(0, 0).To(r - 0.01f, 0).Arc(r - 0.01f, 0.01f, 0.01f, -90, 0, 3).To(r, 0.02f)
            .Arc(r - 0.01f, 0.02f, 0.01f, 0, 90, 3).To(stem + 0.02f, 0.03f).Curve(stem, 0.032f, stem, 0.05f, 3);
    }

    // A flat disc ring across the stem.
    private static void Disc(Profile p, float stem, float radius, float y, float thickness)
    {
        // Chamfers both edges by 0.004, so the thickness must exceed 0.008. The profile ends
        // exactly at y + thickness, with no extra rise.
        p.To(radius - 0.004f, y).To(radius, y + 0.004f).To(radius, y + thickness - 0.004f).To(radius - 0.004f, y + thickness)
            .To(stem, y + thickness);
    }

    private static Mesh Turn(Profile p, int segments) => MeshBuilder.Lathe(p.Points, segments);

    private static Mesh Pawn(int segments)
    {
        var p = Foot(0.16f, 0.068f);
        p.Curve(0.042f, 0.2f, 0.036f, 0.34f, 8);
        Disc(p, 0.03f, 0.072f, 0.34f, 0.016f);
        // At -68 degrees the ball has a radius of about 0.031 and a height of 0.362, just above
        // the disc's top at 0.356 and close to its inner stem of 0.03.
        p.Arc(0, 0.438f, 0.082f, -68, 90, 16);
        return Combine([(Turn(p, segments), Matrix4x4.Identity)], "Pawn");
    }

    private static Mesh Rook(int segments)
    {
        var p = Foot(0.165f, 0.112f);
        // The rim is at 0.672 and the outline drops inside it to a floor at 0.64, so the top is a
        // shallow cup.
        p.Curve(0.096f, 0.3f, 0.104f, 0.6f, 8).To(0.124f, 0.61f).To(0.124f, 0.672f).To(0.088f, 0.672f).To(0.088f, 0.64f).To(0, 0.64f);
        var parts = new List<(Mesh, Matrix4x4)> { (Turn(p, segments), Matrix4x4.Identity) };
        for (int i = 0; i < 4; i++)
        {
            // Each merlon spans 52 degrees around a diagonal, the first from 19 to 71, which
            // leaves 38-degree gaps at the front, back and sides.
            var from = i * 90f + 45f - 26f;
            // The base at 0.668 is 0.004 below the rim, hiding the joint.
            parts.Add((RingSector(0.088f, 0.124f, from, from + 52f, 0.07f, 0.003f, 6), At(0, 0.668f, 0)));
        }
        return Combine(parts, "Rook");
    }

    private static Mesh Bishop(int segments)
    {
        var p = Foot(0.158f, 0.06f);
        p.Curve(0.044f, 0.3f, 0.04f, 0.55f, 8);
        Disc(p, 0.03f, 0.078f, 0.55f, 0.014f);
        // Closes the stem so that the mitre can be a separate convex solid, as Notch requires.
        p.To(0, p.Last.Y);
        // The exponent of 1.7 gives a sharper tip than the classic bishop's 1.4 yet stays below 2,
        // where the outline would stop being convex.
        var mitre = MeshBuilder.Lathe(ClassicModels.MitreProfile(0.675f, 0.082f, 0.11f, 0.235f, 1.7f, 20), segments);
        // A single thin slit, nearly level, as if cut with one stroke.
        mitre = ConvexCut.Notch(mitre, new Vector3(-0.03f, 0.74f, 0), Vector3.UnitZ,
            new Vector3(MathF.Cos(Radians(28)), MathF.Sin(Radians(28)), 0), 9f);
        return Combine([(Turn(p, segments), Matrix4x4.Identity), (mitre, Matrix4x4.Identity)], "Bishop");
    }

    private static Mesh Knight(int segments)
    {
        var p = Foot(0.16f, 0.1f);
        p.To(0.1f, 0.1f).To(0.11f, 0.11f).To(0.11f, 0.125f).To(0, 0.125f);
        // The taper takes the 0.14 slab to 0.168 at the back of the neck and 0.105 at the muzzle.
        var head = Taper(MeshBuilder.Extrude(KnightShapes.Modern, 0.14f, 0.024f, 4, creaseAngle: 30f), 1.2f, 0.75f);
        // The base is flat at 0.125, so the head starts 0.01 inside it. Translation comes first,
        // which makes -0.015 a shift backwards along the outline.
        var place = At(-0.015f, 0.115f, 0) * FacingFront;
        return Combine([(Turn(p, segments), Matrix4x4.Identity), (head, place)], "Knight");
    }

    private static Mesh Queen(int segments)
    {
        var p = Foot(0.17f, 0.07f);
        p.Curve(0.046f, 0.35f, 0.042f, 0.66f, 8);
        Disc(p, 0.036f, 0.082f, 0.66f, 0.014f);
        // A cup that opens upward, with a low dome inside the rim.
        p.Curve(0.05f, 0.74f, 0.112f, 0.86f, 8).To(0.116f, 0.866f).To(0.098f, 0.872f).Dome(0.098f, 0.03f, 6);
        var parts = new List<(Mesh, Matrix4x4)> { (Turn(p, segments), Matrix4x4.Identity) };
        var bead = MeshBuilder.Sphere(0.018f, 12, 8);
        for (int i = 0; i < 10; i++)
        {
            var a = Radians(36f * i);
            // The beads' lowest points are at 0.864, below the rim's edge at 0.866, so they rest
            // in the rim.
            parts.Add((bead, At(0.11f * MathF.Cos(a), 0.882f, 0.11f * MathF.Sin(a))));
        }
        // The dome rises 0.03 from 0.872, and the ball's lowest point, 0.94 - 0.038, meets its top
        // at 0.902.
        parts.Add((MeshBuilder.Sphere(0.038f, 20, 12), At(0, 0.94f, 0)));
        return Combine(parts, "Queen");
    }

    private static Mesh King(int segments)
    {
        var p = Foot(0.175f, 0.074f);
        p.Curve(0.048f, 0.37f, 0.044f, 0.7f, 8);
        Disc(p, 0.036f, 0.088f, 0.7f, 0.014f);
        p.Curve(0.05f, 0.78f, 0.11f, 0.88f, 8).To(0.114f, 0.886f).To(0.06f, 0.9f).To(0.03f, 0.91f).To(0, 0.91f);
        var cross = MeshBuilder.Extrude(KnightShapes.Cross(0.03f, 0.11f, 0.18f, 0.03f, 0.115f), 0.03f, 0.006f, 2);
        // The cross starts 0.01 inside the crown's flat top at 0.91 and, being 0.18 tall, brings
        // the king to 1.08.
        return Combine([(Turn(p, segments), Matrix4x4.Identity), (cross, At(0, 0.9f, 0))], "King");
    }
}
