using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace CityHaul.Engine.Storage;

/// <summary>
/// The on-disk format: <c>{"version":1,"values":{"cash":{"i":500},"vol":{"f":0.5},"name":{"s":"x"}}}</c>.
/// Each value is an object with exactly one member naming its kind. Floats are written in their
/// shortest round-trip form; NaN and the infinities, which JSON numbers cannot hold, are written
/// as the strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class PreferenceFile
{
    public const int Version = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is only ever read by the game or a person, never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 8,
    };

    private static readonly Comparison<KeyValuePair<string, PreferenceValue>> ByKey =
        static (a, b) => string.CompareOrdinal(a.Key, b.Key);

    /// <summary>Serializes the entries (sorted in place, so the file is stable) into <paramref name="output"/>.</summary>
    public static void Write(KeyValuePair<string, PreferenceValue>[] entries, IBufferWriter<byte> output)
    {
        Array.Sort(entries, ByKey);
        using var json = new Utf8JsonWriter(output, WriterOptions);
        json.WriteStartObject();
        json.WriteNumber("version", Version);
        json.WriteStartObject("values");
        foreach (var (key, value) in entries)
        {
            json.WriteStartObject(key);
            switch (value.Kind)
            {
                case PreferenceKind.Int:
                    json.WriteNumber("i", value.Bits);
                    break;
                case PreferenceKind.Float:
                    WriteFloat(json, value.Float);
                    break;
                default:
                    json.WriteString("s", value.Text);
                    break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter json, float f)
    {
        if (float.IsNaN(f)) json.WriteString("f", "NaN");
        else if (float.IsPositiveInfinity(f)) json.WriteString("f", "Infinity");
        else if (float.IsNegativeInfinity(f)) json.WriteString("f", "-Infinity");
        else
        {
            json.WritePropertyName("f");
            json.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Parses a whole file. Anything that is not exactly the format above (bad JSON, other
    /// version, unknown kind, a kind holding the wrong JSON type, duplicate keys) rejects the
    /// whole file: a partly understood file is more likely damaged than meant.
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes,
        out Dictionary<string, PreferenceValue> values, out string problem)
    {
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes, ReaderOptions);
            problem = Read(doc.RootElement, values) ?? "";
        }
        catch (JsonException e)
        {
            problem = bytes.Length == 0 ? "the file is empty" : "not valid JSON: " + e.Message;
        }
        if (problem.Length == 0) return true;
        values.Clear();
        return false;
    }

    private static string? Read(JsonElement root, Dictionary<string, PreferenceValue> values)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v))
            return "no version number";
        if (v != Version) return $"unknown version {v}";
        if (!root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
            return "no \"values\" object";

        foreach (var entry in map.EnumerateObject())
        {
            if (!TryReadValue(entry.Value, out var value))
                return $"the value of \"{entry.Name}\" is not a typed value";
            if (!values.TryAdd(entry.Name, value))
                return $"\"{entry.Name}\" appears twice";
        }
        return null;
    }

    private static bool TryReadValue(JsonElement element, out PreferenceValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using var members = element.EnumerateObject();
        if (!members.MoveNext()) return false;
        var member = members.Current;
        if (members.MoveNext()) return false;

        var data = member.Value;
        switch (member.Name)
        {
            case "i" when data.ValueKind == JsonValueKind.Number && data.TryGetInt32(out int i):
                value = PreferenceValue.Of(i);
                return true;
            case "f" when TryReadFloat(data, out float f):
                value = PreferenceValue.Of(f);
                return true;
            case "s" when data.ValueKind == JsonValueKind.String:
                value = PreferenceValue.Of(data.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadFloat(JsonElement data, out float f)
    {
        switch (data.ValueKind)
        {
            case JsonValueKind.Number:
                // Parse the raw text ourselves so -0 and subnormals come back bit for bit.
                return float.TryParse(data.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out f);
            case JsonValueKind.String:
                switch (data.GetString())
                {
                    case "NaN": f = float.NaN; return true;
                    case "Infinity": f = float.PositiveInfinity; return true;
                    case "-Infinity": f = float.NegativeInfinity; return true;
                }
                break;
        }
        f = 0;
        return false;
    }
}
