using System.Numerics;

namespace Rookery.Game.Content;

// A lathe outline, (radius, height) from the bottom up, written as straight runs and arcs.
internal sealed class Profile
{
    private readonly List<Vector2> _points = [];

    public IReadOnlyList<Vector2> Points => _points;

    public Vector2 Last => _points[^1];

    public Profile To(float radius, float height)
    {
        _points.Add(new Vector2(MathF.Max(0f, radius), height));
        return this;
    }

    // Arc around (cx, cy), angles in degrees measured from +radius towards +height.
    public Profile Arc(float cx, float cy, float r, float fromDegrees, float toDegrees, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            var a = ModelKit.Radians(fromDegrees + (toDegrees - fromDegrees) * i / steps);
            To(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return this;
    }

    // A smooth run through a control point (quadratic curve), for tapering stems and flares.
    public Profile Curve(float controlRadius, float controlHeight, float radius, float height, int steps)
    {
        var start = Last;
        var control = new Vector2(controlRadius, controlHeight);
        var end = new Vector2(radius, height);
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            var q = (1 - t) * (1 - t) * start + 2 * (1 - t) * t * control + t * t * end;
            To(q.X, q.Y);
        }
        return this;
    }

    // Upper half of an ellipse from the equator at the current height to the axis.
    public Profile Dome(float radius, float height, int steps)
    {
        var baseY = Last.Y;
        for (int i = 1; i <= steps; i++)
        {
            var a = MathF.PI / 2f * i / steps;
            To(radius * MathF.Cos(a), baseY + height * MathF.Sin(a));
        }
        return this;
    }
}
