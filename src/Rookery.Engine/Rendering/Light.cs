/*
 * Holds a light's settings as plain values: nothing is computed or range-checked here, so Range or
 * ShadowStrength keep whatever is assigned, even a negative number.
 */
namespace Rookery.Engine.Rendering;

public enum LightType { Directional, Point }
public enum ShadowMode { None, Hard, Soft }

/// <summary>A light. Directional lights shine along their transform's forward axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public ShadowMode Shadows { get; set; } = ShadowMode.Soft;
    public float ShadowStrength { get; set; } = 0.8f;
}
