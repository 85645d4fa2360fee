using System.Buffers;
using System.Diagnostics.CodeAnalysis;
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
        MaxDepth = 64,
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

    /// <summary>How a file read: <see cref="ParseStatus.Good"/> is exactly the format above.</summary>
    public enum ParseStatus { Good, Salvaged, Bad }

    /// <summary>
    /// <see cref="ParseStatus.Bad"/>: not the format at all (bad JSON, not an object, no or another
    /// version, no single "values" object); nothing in it is trusted. <see cref="ParseStatus.Salvaged"/>:
    /// the frame is right but some values are not (a kind holding the wrong JSON type, an unknown kind, a
    /// key given twice, an unknown member); those keys are dropped and listed in <c>Problems</c>, the rest
    /// are kept, so one damaged value costs one setting rather than all progress.
    /// </summary>
    public readonly record struct ParseResult(
        ParseStatus Status, Dictionary<string, PreferenceValue> Values, List<string> Problems);

    public static ParseResult Parse(ReadOnlyMemory<byte> bytes)
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        var problems = new List<string>();
        string? fatal;
        try
        {
            using var doc = JsonDocument.Parse(bytes, ReaderOptions);
            fatal = Read(doc.RootElement, values, problems);
        }
        catch (JsonException e)
        {
            fatal = bytes.Length == 0 ? "the file is empty" : "not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            // The reader checks UTF-8 only when a name or text is decoded.
            fatal = "not valid text: " + e.Message;
        }
        if (fatal is not null)
        {
            values.Clear();
            problems.Clear();
            problems.Add(fatal);
            return new(ParseStatus.Bad, values, problems);
        }
        return new(problems.Count == 0 ? ParseStatus.Good : ParseStatus.Salvaged, values, problems);
    }

    private static string? Read(JsonElement root, Dictionary<string, PreferenceValue> values, List<string> problems)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        JsonElement? version = null, map = null;
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "version":
                    if (version is not null) return "\"version\" appears twice";
                    version = member.Value;
                    break;
                case "values":
                    if (map is not null) return "\"values\" appears twice";
                    map = member.Value;
                    break;
                default:
                    problems.Add($"an unknown member \"{member.Name}\" was ignored");
                    break;
            }
        }
        if (version is not { } ver || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int v))
            return "no version number";
        if (v != Version) return $"unknown version {v}";
        if (map is not { } entries || entries.ValueKind != JsonValueKind.Object) return "no \"values\" object";

        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        int unreadableNames = 0;
        foreach (var entry in entries.EnumerateObject())
        {
            if (TryGetName(entry, out string? name)) seen[name] = seen.GetValueOrDefault(name) + 1;
            else unreadableNames++;
        }
        if (unreadableNames > 0)
            problems.Add(unreadableNames == 1 ? "a key that is not valid text was dropped" : $"{unreadableNames} keys that are not valid text were dropped");

        foreach (var entry in entries.EnumerateObject())
        {
            if (!TryGetName(entry, out string? name)) continue;
            int count = seen[name];
            if (count > 1)
            {
                // Which of the copies was meant cannot be told, so none is used; one line per key.
                problems.Add($"\"{name}\" appears {count} times");
                seen[name] = 0; // reported; skip its other copies
            }
            else if (count == 1 && TryReadValue(entry.Value, out var value))
            {
                values.Add(name, value);
            }
            else if (count == 1)
            {
                problems.Add($"the value of \"{name}\" is not a typed value");
            }
        }
        return null;
    }

    // The reader checks UTF-8 only when a name or text is decoded.
    private static bool TryGetName(JsonProperty entry, [NotNullWhen(true)] out string? name)
    {
        try
        {
            name = entry.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = null;
            return false;
        }
    }

    private static bool TryReadValue(JsonElement element, out PreferenceValue value)
    {
        try
        {
            return TryReadTypedValue(element, out value);
        }
        catch (InvalidOperationException)
        {
            value = default; // a kind or text that is not valid UTF-8
            return false;
        }
    }

    private static bool TryReadTypedValue(JsonElement element, out PreferenceValue value)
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
