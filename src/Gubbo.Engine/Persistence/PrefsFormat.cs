using System.Text.Encodings.Web;
using System.Text.Json;

namespace Gubbo.Engine;

internal enum PrefKind : byte { Int, Float, String }

/// <summary>One stored preference: its type and value.</summary>
internal readonly struct PrefValue
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private PrefValue(PrefKind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; String = s; }

    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0f, null);
    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);
    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0f, value);
}

/// <summary>
/// The prefs.json format: one object mapping each key to an object with exactly one member,
/// <c>"int"</c>, <c>"float"</c> or <c>"string"</c>: <c>{"Money":{"int":25},"Energy":{"float":0.75}}</c>.
/// Floats are written as the shortest text that reads back to the same value; NaN and the
/// infinities, which JSON numbers cannot hold, are written as the strings "NaN", "Infinity" and
/// "-Infinity". Strings are written as UTF-8, readable in a text editor: quotes, backslashes, control
/// characters and characters beyond the Basic Multilingual Plane (emoji) are written as escapes;
/// a lone surrogate (not valid Unicode text) is written as U+FFFD.
/// </summary>
internal static class PrefsFormat
{
    private const string IntMember = "int";
    private const string FloatMember = "float";
    private const string StringMember = "string";
    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    public static readonly JsonWriterOptions WriterOptions = new()
    {
        // Keeps non-ASCII text readable in the file; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 8,
    };

    /// <summary>Writes the whole map as one JSON object. Allocation-free once the writer's buffer has grown.</summary>
    public static void Write(Utf8JsonWriter writer, Dictionary<string, PrefValue> values)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in values)
        {
            writer.WriteStartObject(key);
            switch (value.Kind)
            {
                case PrefKind.Int:
                    writer.WriteNumber(IntMember, value.Int);
                    break;
                case PrefKind.Float:
                    var f = value.Float;
                    if (float.IsFinite(f)) writer.WriteNumber(FloatMember, f);
                    else writer.WriteString(FloatMember, float.IsNaN(f) ? NaNText : f > 0 ? PositiveInfinityText : NegativeInfinityText);
                    break;
                default:
                    writer.WriteString(StringMember, value.String);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.Flush();
    }

    /// <summary>
    /// Parses a whole file into <paramref name="into"/>. Returns false with a short reason when the
    /// bytes are not exactly this format; a file with any malformed entry counts as malformed as a
    /// whole (a partly written or damaged file is the usual cause, so its other entries are not trusted).
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, Dictionary<string, PrefValue> into, out string reason)
    {
        into.Clear();
        // A UTF-8 byte-order mark, as some text editors add, is accepted.
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            using var doc = JsonDocument.Parse(bytes, ReaderOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = $"the top level is {root.ValueKind}, not an object";
                return false;
            }
            foreach (var property in root.EnumerateObject())
            {
                var key = property.Name;
                if (!TryParseEntry(property.Value, out var value))
                {
                    reason = $"entry {Describe(key)} is malformed";
                    into.Clear();
                    return false;
                }
                if (!into.TryAdd(key, value))
                {
                    reason = $"key {Describe(key)} appears twice";
                    into.Clear();
                    return false;
                }
            }
            reason = "";
            return true;
        }
        catch (JsonException e)
        {
            reason = "not valid JSON: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            // Text that is not valid UTF-8 fails when a name or string is decoded.
            reason = "not valid text: " + e.Message;
        }
        into.Clear();
        return false;
    }

    private static bool TryParseEntry(JsonElement entry, out PrefValue value)
    {
        value = default;
        if (entry.ValueKind != JsonValueKind.Object) return false;
        var members = entry.EnumerateObject();
        if (!members.MoveNext()) return false;
        var member = members.Current;
        if (members.MoveNext()) return false;
        var v = member.Value;
        switch (member.Name)
        {
            case IntMember:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) return false;
                value = PrefValue.Of(i);
                return true;
            case FloatMember:
                if (v.ValueKind == JsonValueKind.Number)
                {
                    // Out-of-range numbers read as infinities; this writer never produces them.
                    if (!v.TryGetSingle(out var f) || !float.IsFinite(f)) return false;
                    value = PrefValue.Of(f);
                    return true;
                }
                if (v.ValueKind == JsonValueKind.String)
                {
                    var text = v.GetString();
                    float? special = text switch
                    {
                        NaNText => float.NaN,
                        PositiveInfinityText => float.PositiveInfinity,
                        NegativeInfinityText => float.NegativeInfinity,
                        _ => null,
                    };
                    if (special is not { } s) return false;
                    value = PrefValue.Of(s);
                    return true;
                }
                return false;
            case StringMember:
                if (v.ValueKind != JsonValueKind.String) return false;
                value = PrefValue.Of(v.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static string Describe(string key) =>
        key.Length <= 40 ? $"\"{key}\"" : $"\"{key[..40]}…\"";
}
