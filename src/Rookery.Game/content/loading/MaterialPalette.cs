using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Rendering;

namespace Rookery.Game.Content;

// The named materials of the content, read from the palette file. A name that is not there gives a
// plain grey stand-in (logged once), so a typo shows on screen instead of breaking a template.
public sealed class MaterialPalette
{
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _materials.Keys;

    public bool TryGet(string? name, out Material material)
    {
        if (name is not null && _materials.TryGetValue(name, out var found))
        {
            material = found;
            return true;
        }
        // The null is hidden from the compiler, so callers may use the material only when the
        // result is true.
        material = null!;
        return false;
    }

    public Material Get(string? name, string usedBy)
    {
        if (TryGet(name, out var material)) return material;
        var key = name ?? "";
        if (_reportedMissing.Add(key)) Log.Error($"{usedBy}: there is no material '{key}'; a grey stand-in is used");
        // Get("oak", ...) on a palette without oak logs once and stores a grey material under
        // "?oak"; a second call logs nothing and returns that same instance.
        if (!_materials.TryGetValue("?" + key, out var standIn))
        {
            standIn = new Material("Missing " + key) { Color = new Color(0.6f, 0.6f, 0.6f), Smoothness = 0.3f };
            _materials["?" + key] = standIn;
        }
        return standIn;
    }

    // This palette's materials with the other's added where a name is not taken: a pack's own
    // materials first, the game's after them.
    public MaterialPalette With(MaterialPalette fallback)
    {
        ArgumentNullException.ThrowIfNull(fallback);
        var combined = new MaterialPalette();
        // The order decides who wins: the fallback goes in first, then this palette overwrites
        // equal names. The Material objects are shared, not copied, so a change to one shows in
        // both source and combined palettes. The combined palette starts with no reported names
        // and can log a missing one again.
        foreach (var (name, material) in fallback._materials) combined._materials[name] = material;
        foreach (var (name, material) in _materials) combined._materials[name] = material;
        return combined;
    }

    // Bad entries are logged and left out; a broken file gives an empty palette.
    public static MaterialPalette Parse(string? json, string source, bool allowMissing = false)
    {
        var palette = new MaterialPalette();
        using var document = ContentJson.Open(json, source);
        if (document is null) return palette;
        // allowMissing excuses only an absent 'materials' property. Without it, an absent property
        // leaves an undefined element, which the kind check below reports; a value of the wrong
        // kind is an error either way.
        if (!document.RootElement.TryGetProperty("materials", out var materials) && allowMissing) return palette;
        if (materials.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            Log.Error($"{source}: 'materials' must be an object of named materials");
            return palette;
        }
        foreach (var entry in materials.EnumerateObject())
        {
            var material = ParseMaterial(entry.Name, entry.Value, $"{source}, material '{entry.Name}'");
            // When a name occurs twice the later valid entry replaces the earlier one, while a
            // faulty later entry leaves the earlier in place.
            if (material is not null) palette._materials[entry.Name] = material;
        }
        return palette;
    }

    private static Material? ParseMaterial(string name, System.Text.Json.JsonElement e, string where)
    {
        if (e.ValueKind != System.Text.Json.JsonValueKind.Object)
        {
            Log.Error($"{where}: must be an object");
            return null;
        }
        if (!TryColor(ContentJson.GetString(e, "color"), out var color))
        {
            Log.Error($"{where}: 'color' must be #RRGGBB or #RRGGBBAA");
            return null;
        }
        var material = new Material(name) { Color = color };
        // Has separates the two cases: an absent property keeps the default silently, and a
        // present but unusable one keeps it with a warning. The same scheme serves the optional
        // properties below, down to the texture.
        if (ContentJson.Has(e, "smoothness"))
        {
            // A null from GetFloat fails the pattern as well, so text and out-of-range numbers
            // share one warning; 0 and 1 themselves are accepted.
            if (ContentJson.GetFloat(e, "smoothness") is { } s and >= 0f and <= 1f) material.Smoothness = s;
            else Log.Warning($"{where}: 'smoothness' must be a number from 0 to 1; the default is used");
        }
        if (ContentJson.Has(e, "metallic"))
        {
            if (ContentJson.GetFloat(e, "metallic") is { } m and >= 0f and <= 1f) material.Metallic = m;
            else Log.Warning($"{where}: 'metallic' must be a number from 0 to 1; the default is used");
        }
        if (ContentJson.Has(e, "emission"))
        {
            if (TryColor(ContentJson.GetString(e, "emission"), out var emission)) material.Emission = emission;
            else Log.Warning($"{where}: 'emission' must be #RRGGBB; none is used");
        }
        if (ContentJson.Has(e, "texture"))
        {
            var texture = ContentJson.GetString(e, "texture");
            if (ProceduralTextures.IsKnown(texture)) material.MainTexture = ProceduralTextures.Get(texture);
            else Log.Warning($"{where}: there is no texture '{texture}' ({ProceduralTextures.Grain} or {ProceduralTextures.Marble}); none is used");
        }
        // Only a literal true changes the queue; any other value is ignored without a warning.
        if (ContentJson.GetBool(e, "transparent") == true) material.RenderQueueValue = RenderQueue.Transparent;
        return material;
    }

    private static bool TryColor(string? text, out Color color)
    {
        color = default;
        // Covers both an absent colour and one that is not a string, since GetString gives null
        // for either.
        if (text is null) return false;
        try
        {
            color = Color.FromHex(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
