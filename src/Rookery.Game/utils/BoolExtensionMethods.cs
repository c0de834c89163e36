/*
 * Negates a bool, or turns it into 1 or 0.
 */
namespace Rookery.Game.Utils;

public static class BoolExtensionMethods
{
    public static bool Invert(this bool b) => !b;

    public static int ToInt(this bool b) => b ? 1 : 0;
}
