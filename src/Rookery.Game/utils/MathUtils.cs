namespace Rookery.Game.Utils;

public static class MathUtils
{
    // Angles above 180 come down by a turn; negative ones are left as they are (-270 stays -270).
    public static float WrapAngle(float angle)
    {
        var r = angle % 360f;
        return r > 180f ? r - 360f : r;
    }

    // Negative angles become positive: -90 is 270 and -360 is 360.
    public static float UnwrapAngle(float angle) => angle >= 0f ? angle : 360f - (-angle % 360f);
}
