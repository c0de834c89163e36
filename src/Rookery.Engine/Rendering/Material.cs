/*
 * Stores the look of a surface as fixed properties plus open-ended parameters looked up by name.
 * Floats, colours and vectors live in separate tables, so one name can hold a value in each. The
 * render queue number alone decides whether a material counts as transparent.
 */
using System.Numerics;

namespace Rookery.Engine.Rendering;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "The draw-order bands materials are sorted into, not a collection.")]
public static class RenderQueue
{
    /// <summary>
    /// The gaps leave room for values in between, such as Geometry + 1. AlphaTest lies below
    /// Transparent, so it still counts as opaque.
    /// </summary>
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>
/// How a surface looks: a base colour and texture, lighting terms (<see cref="Smoothness"/>,
/// <see cref="Metallic"/>, <see cref="Emission"/>), named parameters, keywords and a render queue.
/// Queues from <see cref="RenderQueue.Transparent"/> up are drawn after opaque ones, back to front.
/// </summary>
public sealed class Material
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive here and in the tables below: "Glow" and
    /// "glow" are two entries.
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string name = "Material") => Name = name;

    /// <summary>
    /// Makes an independent copy: later parameter or keyword changes on one material don't reach
    /// the other. The texture is shared, as only its reference is copied. A property added to this
    /// class must be copied here too.
    /// </summary>
    public Material(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        Smoothness = other.Smoothness;
        Metallic = other.Metallic;
        Emission = other.Emission;
        RenderQueueValue = other.RenderQueueValue;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        _keywords.UnionWith(other._keywords);
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? MainTexture { get; set; }
    /// <summary>0 = matte, 1 = mirror-like highlight.</summary>
    public float Smoothness { get; set; } = 0.5f;
    public float Metallic { get; set; }
    public Color Emission { get; set; } = Color.Black;
    public int RenderQueueValue { get; set; } = RenderQueue.Geometry;
    public bool IsTransparent => RenderQueueValue >= RenderQueue.Transparent;

    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>
    /// An unset name returns the fallback and stores nothing, so a result of 0 may mean either
    /// unset or set to 0; HasFloat tells them apart.
    /// </summary>
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name, Color fallback = default) => _colors.TryGetValue(name, out var v) ? v : fallback;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name, Vector4 fallback = default) => _vectors.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>
    /// Keywords form a set: enabling one twice has no further effect, and a single DisableKeyword
    /// removes it.
    /// </summary>
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public override string ToString() => Name;
}
