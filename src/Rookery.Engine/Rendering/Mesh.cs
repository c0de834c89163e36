/*
 * Holds a mesh's vertex and index arrays, with derived bounds and a version counter that signals
 * changes. Setters keep the caller's array without copying it, so after editing an array in place,
 * call MarkChanged, and RecalculateBounds first if positions moved.
 */
using System.Numerics;

namespace Rookery.Engine.Rendering;

public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => Size * 0.5f;
}

/// <summary>Triangle mesh data. Bump <see cref="Version"/> (any setter does) so the backend re-uploads.</summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private int[] _indices = [];

    public string Name { get; set; } = "Mesh";
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    public Vector3[] Positions { get => _positions; set { _positions = value; RecalculateBounds(); Version++; } }
    public Vector3[] Normals { get => _normals; set { _normals = value; Version++; } }
    public Vector2[] UVs { get => _uvs; set { _uvs = value; Version++; } }
    /// <summary>Three per triangle.</summary>
    public int[] Indices { get => _indices; set { _indices = value; Version++; } }

    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    public void RecalculateBounds()
    {
        if (_positions.Length == 0) { Bounds = default; return; }
        // Starting from inverted extremes lets the first point set both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in _positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = new Bounds(min, max);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_positions.Length];
        // The i + 2 bound ignores one or two leftover indices that form no full triangle.
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            // The cross product is left unnormalized because its length is twice the triangle's
            // area, which gives larger triangles more weight.
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        // Vertices without a usable triangle sum to zero and get straight up, since normalizing
        // zero would give NaN.
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        // Assigning through the property also raises Version.
        Normals = normals;
    }

    public void MarkChanged() => Version++;
}
