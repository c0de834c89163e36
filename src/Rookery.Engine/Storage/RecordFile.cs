/*
 * Converts between a set of keyed values and the bytes of a record file, without touching the disk
 * itself. Write builds each record in a scratch buffer, hashes it and appends checksum and JSON to
 * the output. Read walks the lines and hands each to TryReadRecord, which checks the checksum,
 * then the shape, then the value through IsValid, so returned values fit their kind. KindOf and
 * CanRead let a caller match a stored kind to a requested type before deserializing. There is no
 * changing state; callers lock their own dictionaries while Write enumerates them.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rookery.Engine.Storage;

/// <summary>
/// The numeric value indexes Tags, so both lists must keep the same order. Files hold the tag text,
/// not the number.
/// </summary>
internal enum StoredKind { Int, Long, Float, Double, Bool, String, Json }

// A stored value as its kind and its JSON text.
internal readonly record struct StoredValue(StoredKind Kind, string Json);

// The text format shared by the save files and the preferences: a header line, then one record per
// line, each "checksum json". The checksum (8 hex digits of SHA-256 over the JSON bytes) makes every
// record check itself, so a reader keeps every good record before the first bad one:
//   rookery-kvf 1
//   d23dfce8 {"k":"Money","t":"int","v":6000}
internal static class RecordFile
{
    /// <summary>
    /// Values are written, test-parsed and read back with these same options, so changing one can
    /// make existing records unreadable.
    /// </summary>
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        // Game data classes use public fields; records and classes with properties work too.
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        // A stored object with members the requested type lacks is another type: refuse it.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = false,
    };

    private static readonly string[] Tags = ["int", "long", "float", "double", "bool", "string", "json"];

    public static string Tag(StoredKind kind) => Tags[(int)kind];

    /// <summary>
    /// An unknown tag gives index -1, which is raised to 0, so kind reads Int on failure and means
    /// something only when the result is true. Case matters: "Int" is not found.
    /// </summary>
    public static bool TryParseTag(string tag, out StoredKind kind)
    {
        int index = Array.IndexOf(Tags, tag);
        kind = (StoredKind)Math.Max(index, 0);
        return index >= 0;
    }

    /// <summary>
    /// Matches the exact type only: short, an enum or int? falls through to Json, and CanRead then
    /// lets any stored kind be tried.
    /// </summary>
    public static StoredKind KindOf(Type type)
    {
        if (type == typeof(int)) return StoredKind.Int;
        if (type == typeof(long)) return StoredKind.Long;
        if (type == typeof(float)) return StoredKind.Float;
        if (type == typeof(double)) return StoredKind.Double;
        if (type == typeof(bool)) return StoredKind.Bool;
        if (type == typeof(string)) return StoredKind.String;
        return StoredKind.Json;
    }

    // Numbers widen (and narrow when they fit); anything may be tried as an object and JSON decides.
    public static bool CanRead(StoredKind stored, StoredKind wanted) => wanted switch
    {
        StoredKind.Int or StoredKind.Long => stored is StoredKind.Int or StoredKind.Long,
        StoredKind.Float or StoredKind.Double => stored is StoredKind.Int or StoredKind.Long or StoredKind.Float or StoredKind.Double,
        StoredKind.Bool => stored == StoredKind.Bool,
        StoredKind.String => stored == StoredKind.String,
        _ => true,
    };

    public static byte[] Write(string header, IEnumerable<KeyValuePair<string, StoredValue>> values)
    {
        var output = new ArrayBufferWriter<byte>(256);
        WriteAscii(output, header);
        WriteAscii(output, "\n");

        var record = new ArrayBufferWriter<byte>(128);
        // Allocated once outside the loop, since stack memory taken per record would pile up until
        // the method returns.
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        Span<byte> hex = stackalloc byte[8];
        foreach (var (key, value) in values)
        {
            record.ResetWrittenCount();
            using (var json = new Utf8JsonWriter(record))
            {
                // Default escaping keeps every record on one ASCII line.
                json.WriteStartObject();
                json.WriteString("k", key);
                json.WriteString("t", Tag(value.Kind));
                json.WritePropertyName("v");
                // Inserted as it stands, so it must be valid JSON without line breaks, or one
                // record would span several lines.
                json.WriteRawValue(value.Json);
                json.WriteEndObject();
            }
            // Has to follow the using block: disposing the writer flushes its last bytes into the
            // buffer being hashed.
            SHA256.HashData(record.WrittenSpan, hash);
            // Four bytes make the eight digits: d2 3d fc e8 becomes d23dfce8.
            WriteHex(hash[..4], hex);
            output.Write(hex);
            WriteAscii(output, " ");
            output.Write(record.WrittenSpan);
            WriteAscii(output, "\n");
        }
        return output.WrittenSpan.ToArray();
    }

    // Reads every record up to the first bad one; damage says what was wrong (null for a sound file).
    // Records of a kind the caller does not allow count as bad.
    public static Dictionary<string, StoredValue> Read(ReadOnlySpan<byte> bytes, string header, Func<StoredKind, bool> allowed, out string? damage)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        damage = null;

        int headerEnd = bytes.IndexOf((byte)'\n');
        ReadOnlySpan<byte> headerLine = headerEnd < 0 ? bytes : TrimCr(bytes[..headerEnd]);
        if (bytes.IsEmpty)
        {
            damage = "the file is empty";
            return values;
        }
        // A header without a line break is refused even when its text matches.
        if (headerEnd < 0 || !headerLine.SequenceEqual(Encoding.ASCII.GetBytes(header)))
        {
            damage = "it does not start with the \"" + header + "\" header";
            return values;
        }

        int position = headerEnd + 1;
        int lineNumber = 1;
        while (position < bytes.Length)
        {
            lineNumber++;
            ReadOnlySpan<byte> rest = bytes[position..];
            int end = rest.IndexOf((byte)'\n');
            ReadOnlySpan<byte> line = TrimCr(end < 0 ? rest : rest[..end]);
            // Advanced before any check, so skipping a blank line cannot loop forever. In the
            // sample file the header break is at 13, so position starts at 14; the 41-byte record
            // and its break move it to 56, the end.
            position += end < 0 ? rest.Length : end + 1;

            if (line.IsEmpty) continue;
            if (!TryReadRecord(line, allowed, out string key, out StoredValue value))
            {
                damage = $"line {lineNumber} is damaged";
                return values;
            }
            // A repeated key replaces the earlier value.
            values[key] = value;
            // Write ends every record with a break, so a missing one suggests a cut-off file; the
            // record passed its checksum and is kept, but damage is still reported.
            if (end < 0)
            {
                damage = "it ends without a final line break";
                return values;
            }
        }
        return values;
    }

    private static bool TryReadRecord(ReadOnlySpan<byte> line, Func<StoredKind, bool> allowed, out string key, out StoredValue value)
    {
        key = "";
        value = default;
        // Eight digits, a space and at least one byte of JSON make ten.
        if (line.Length < 10 || line[8] != (byte)' ') return false;

        ReadOnlySpan<byte> json = line[9..];
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(json, hash);
        Span<byte> expected = stackalloc byte[8];
        WriteHex(hash[..4], expected);
        if (!line[..8].SequenceEqual(expected)) return false;

        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("k", out var k) || k.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("v", out var v)
                || !TryParseTag(t.GetString()!, out StoredKind kind)
                || !allowed(kind))
            {
                return false;
            }
            // Copied to a string here because elements cannot be read once the document is
            // disposed.
            string raw = v.GetRawText();
            if (!IsValid(kind, raw)) return false;
            key = k.GetString()!;
            value = new StoredValue(kind, raw);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Proves the value by deserializing it and dropping the result: 2147483648 tagged int
    /// overflows and fails, as does null, while null tagged string passes.
    /// </summary>
    private static bool IsValid(StoredKind kind, string raw)
    {
        try
        {
            switch (kind)
            {
                case StoredKind.Int: JsonSerializer.Deserialize<int>(raw, JsonOptions); break;
                case StoredKind.Long: JsonSerializer.Deserialize<long>(raw, JsonOptions); break;
                case StoredKind.Float: JsonSerializer.Deserialize<float>(raw, JsonOptions); break;
                case StoredKind.Double: JsonSerializer.Deserialize<double>(raw, JsonOptions); break;
                case StoredKind.Bool: JsonSerializer.Deserialize<bool>(raw, JsonOptions); break;
                case StoredKind.String: JsonSerializer.Deserialize<string>(raw, JsonOptions); break;
                default: break; // any JSON value; its reader decides later
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// High half of each byte first; destination needs two bytes per source byte.
    /// </summary>
    private static void WriteHex(ReadOnlySpan<byte> source, Span<byte> destination)
    {
        ReadOnlySpan<byte> digits = "0123456789abcdef"u8;
        for (int i = 0; i < source.Length; i++)
        {
            destination[2 * i] = digits[source[i] >> 4];
            destination[2 * i + 1] = digits[source[i] & 0xF];
        }
    }

    /// <summary>
    /// Lets files with CR LF line ends read the same; the checksum is compared without the CR.
    /// </summary>
    private static ReadOnlySpan<byte> TrimCr(ReadOnlySpan<byte> line) =>
        line.Length > 0 && line[^1] == (byte)'\r' ? line[..^1] : line;

    private static void WriteAscii(ArrayBufferWriter<byte> output, string text)
    {
        int count = Encoding.ASCII.GetBytes(text, output.GetSpan(text.Length));
        output.Advance(count);
    }
}
