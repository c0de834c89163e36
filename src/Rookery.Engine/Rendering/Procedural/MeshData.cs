using System.Numerics;

namespace Rookery.Engine.Rendering.Procedural;

/// <summary>Growable vertex and index lists that the mesh builder fills before making a Mesh.</summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> UVs = [];
    public readonly List<int> Indices = [];

    public int VertexCount => Positions.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
        UVs.Add(Vector2.Clamp(uv, Vector2.Zero, Vector2.One));
        return Positions.Count - 1;
    }

    /// <summary>Must be clockwise seen from outside (see <see cref="MeshBuilder"/>).</summary>
    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>p0 bottom-left, p1 top-left, p2 top-right, p3 bottom-right, as seen from outside.</summary>
    public void Quad(int p0, int p1, int p2, int p3)
    {
        Triangle(p0, p1, p2);
        Triangle(p0, p2, p3);
    }

    public Mesh ToMesh(string name) => new()
    {
        Name = name,
        Positions = [.. Positions],
        Normals = [.. Normals],
        UVs = [.. UVs],
        Indices = [.. Indices],
    };
}
