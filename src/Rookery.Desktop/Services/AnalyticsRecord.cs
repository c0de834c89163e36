using System.Text.Json.Serialization;
using Rookery.Game.Platform;

namespace Rookery.Desktop.Services;

// One line of the analytics file: one call the game made to the analytics SDK.
public sealed record AnalyticsRecord(
    DateTimeOffset Time,
    string Session,
    string Event,
    string? User = null,
    string? Key = null,
    double? DurationMs = null,
    AdAction? Action = null,
    AdKind? AdType = null,
    string? AdSdk = null,
    string? Placement = null);

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(AnalyticsRecord))]
internal sealed partial class AnalyticsJson : JsonSerializerContext;
