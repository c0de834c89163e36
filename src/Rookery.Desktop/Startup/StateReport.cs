using System.Text.Json;
using System.Text.Json.Serialization;
using Rookery.Engine.UI;

namespace Rookery.Desktop.Startup;

/// <summary>
/// The one line printed on exit so a test can see what the window showed:
/// <c>ROOKERY-STATE {"scene":"sandbox","frames":90,"width":1280,"height":720,"texts":["..."],"screenshot":"...","errors":0}</c>.
/// </summary>
public sealed class StateReport
{
    public const string Prefix = "ROOKERY-STATE ";

    [JsonPropertyName("scene")] public string? Scene { get; set; }
    [JsonPropertyName("frames")] public long Frames { get; set; }
    [JsonPropertyName("width")] public int Width { get; set; }
    [JsonPropertyName("height")] public int Height { get; set; }
    /// <summary>Every text the UI painted on the last frame, back to front.</summary>
    [JsonPropertyName("texts")] public List<string> Texts { get; set; } = [];
    [JsonPropertyName("screenshot")] public string? Screenshot { get; set; }
    /// <summary>The frames of the run's second half, and the bytes the frame thread allocated over them.</summary>
    [JsonPropertyName("steadyFrames")] public long SteadyFrames { get; set; }
    [JsonPropertyName("steadyAllocatedBytes")] public long SteadyAllocatedBytes { get; set; }
    [JsonPropertyName("steadyAllocatingFrames")] public long SteadyAllocatingFrames { get; set; }
    /// <summary>Error lines logged during the run.</summary>
    [JsonPropertyName("errors")] public int Errors { get; set; }

    public static void CollectTexts(UIDrawList? list, List<string> texts)
    {
        texts.Clear();
        if (list is null) return;
        foreach (ref readonly var c in list.Items)
        {
            if (c.Kind != UIDrawKind.Text || string.IsNullOrEmpty(c.Text) || c.Color.A <= 0.01f) continue;
            if (c.Clip.Width <= 0 || c.Clip.Height <= 0) continue;
            texts.Add(c.Text);
        }
    }

    public string ToLine() => Prefix + JsonSerializer.Serialize(this, StateReportJson.Default.StateReport);

    public static StateReport? Parse(string line)
    {
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        try
        {
            return JsonSerializer.Deserialize(line.AsSpan(Prefix.Length), StateReportJson.Default.StateReport);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

[JsonSerializable(typeof(StateReport))]
internal sealed partial class StateReportJson : JsonSerializerContext;
