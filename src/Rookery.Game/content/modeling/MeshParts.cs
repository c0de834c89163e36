using System.Numerics;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Content;

// Vertex and index lists for the shapes the engine's builder does not make (cut solids, facets).
// Same convention as the engine: triangles clockwise seen from outside, Cross(b - a, c - a) outward.
internal sealed class MeshParts
{
    public readonly List<Vector3> Positions = [];
    public readonly List<Vector3> Normals = [];
    public readonly List<Vector2> UVs = [];
    public readonly List<int> Indices = [];

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY);
        UVs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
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
