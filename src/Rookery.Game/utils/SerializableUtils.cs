/*
 * Plain value copies of the engine's vector and quaternion, with implicit conversions both ways so
 * that either type can be assigned to the other. The lower-case parameter names become the
 * property names, so renaming one changes the name that a name-based serializer stores.
 */
using System.Globalization;
using System.Numerics;

namespace Rookery.Game.Utils;

// Engine values as plain records for storing.
public record struct SerializableVector3(float x, float y, float z)
{
    public static SerializableVector3 From(Vector3 value) => new(value.X, value.Y, value.Z);

    public readonly Vector3 ToVector3() => new(x, y, z);

    public static implicit operator SerializableVector3(Vector3 value) => From(value);

    public static implicit operator Vector3(SerializableVector3 value) => value.ToVector3();

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark, so it can't be confused with the
    /// separating commas: [1.5, 0, 2].
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}, {1}, {2}]", x, y, z);
}

public record struct SerializableQuaternion(float x, float y, float z, float w)
{
    public static SerializableQuaternion From(Quaternion value) => new(value.X, value.Y, value.Z, value.W);

    /// <summary>
    /// The components pass through as stored; nothing is normalized.
    /// </summary>
    public readonly Quaternion ToQuaternion() => new(x, y, z, w);

    public static implicit operator SerializableQuaternion(Quaternion value) => From(value);

    public static implicit operator Quaternion(SerializableQuaternion value) => value.ToQuaternion();

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[{0}, {1}, {2}, {3}]", x, y, z, w);
}
