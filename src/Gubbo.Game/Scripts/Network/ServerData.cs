using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Gubbo.Game;

/// <summary>
/// Reading the data server's text files. Every reader takes raw bytes and ends in a result, never an exception:
/// lines it cannot use are skipped and reported through the warning callback.
/// </summary>
public static class ServerData
{
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>UTF-8 text without a leading byte-order mark; invalid bytes become U+FFFD.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        var text = utf8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>Lines split at "\r\n", "\r" or "\n"; a final line end adds no empty line.</summary>
    public static List<string> Lines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && c != '\r') continue;
            lines.Add(text[start..i]);
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) lines.Add(text[start..]);
        return lines;
    }

    /// <summary>A whole decimal number in the invariant culture ("12.5"), finite; anything else is absent.</summary>
    public static bool TryParseFigure(string? text, out double value)
    {
        value = 0;
        if (string.IsNullOrEmpty(text)) return false;
        if (!double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v)) return false;
        value = v;
        return true;
    }

    /// <summary>A whole number written only with digits (an optional leading minus), in 32 bits.</summary>
    public static bool TryParseWhole(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Server text fit to show: control characters other than line ends removed and cut to at most max characters.</summary>
    public static string PlainText(string? text, int max)
    {
        if (string.IsNullOrEmpty(text) || max <= 0) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max));
        foreach (char c in text)
        {
            if (sb.Length >= max) break;
            if (c == '\r') continue;
            if (char.IsControl(c) && c != '\n') continue;
            sb.Append(c);
        }
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        if (text.Length > max && sb.Length > 0) sb[^1] = '…';
        return sb.ToString();
    }

    // ---------------------------------------------------------------- settings file

    /// <summary>Keys the revenue reports and the country detection own; the settings file may not set them.</summary>
    public static bool IsReportKey(string key) => key == "country" || key.EndsWith("_ecpm", StringComparison.Ordinal);

    /// <summary>
    /// The key/value settings file: field 1 → field 2 per line of at least two fields. A repeated key keeps its
    /// first value; a key the reports own is ignored.
    /// </summary>
    public static Dictionary<string, string> ParseSettings(ReadOnlySpan<byte> bytes, Action<string>? warn = null)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = Lines(DecodeText(bytes));
        for (int n = 0; n < lines.Count; n++)
        {
            var fields = lines[n].Split(',');
            if (fields.Length < 2) continue;
            string key = fields[0], value = fields[1];
            if (IsReportKey(key))
            {
                warn?.Invoke($"Settings line {n + 1}: the key '{Clip(key)}' belongs to the revenue reports; ignored");
                continue;
            }
            if (!map.TryAdd(key, value)) warn?.Invoke($"Settings line {n + 1}: the key '{Clip(key)}' is repeated; the first value is kept");
        }
        return map;
    }

    // ---------------------------------------------------------------- revenue reports

    /// <summary>
    /// The global revenue report: per line with at least 6 fields for one of our game ids and our platform, the key
    /// format + "_ecpm" with the figure. Figures that do not parse are skipped; a repeated format keeps the first.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseGlobalReport(ReadOnlySpan<byte> bytes, IReadOnlyList<string> gameIds,
        string platform, Action<string>? warn = null) =>
        ParseReport(bytes, gameIds, platform, country: null, warn);

    /// <summary>The country report: lines of at least 7 fields whose country column is exactly the given code; keys format_CC_ecpm.</summary>
    public static List<KeyValuePair<string, string>> ParseCountryReport(ReadOnlySpan<byte> bytes, IReadOnlyList<string> gameIds,
        string platform, string country, Action<string>? warn = null) =>
        ParseReport(bytes, gameIds, platform, country, warn);

    private static List<KeyValuePair<string, string>> ParseReport(ReadOnlySpan<byte> bytes, IReadOnlyList<string> gameIds,
        string platform, string? country, Action<string>? warn)
    {
        var result = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lines = Lines(DecodeText(bytes));
        int need = country == null ? 6 : 7;
        for (int n = 0; n < lines.Count; n++)
        {
            var f = lines[n].Split(',');
            if (f.Length < need || !Contains(gameIds, f[0]) || f[1] != platform) continue;
            if (country != null && f[2] != country) continue;
            string format = country == null ? f[2] : f[3];
            string figure = country == null ? f[3] : f[4];
            if (format.Length == 0) continue;
            if (!TryParseFigure(figure, out double value) || value < 0)
            {
                warn?.Invoke($"Report line {n + 1}: the figure '{Clip(figure)}' is not a number; skipped");
                continue;
            }
            string key = country == null ? format + "_ecpm" : format + "_" + country + "_ecpm";
            if (!seen.Add(key))
            {
                warn?.Invoke($"Report line {n + 1}: '{Clip(key)}' is repeated; the first figure is kept");
                continue;
            }
            result.Add(new(key, value.ToString("R", CultureInfo.InvariantCulture)));
        }
        return result;
    }

    private static bool Contains(IReadOnlyList<string> list, string s)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == s) return true;
        return false;
    }

    // ---------------------------------------------------------------- gift codes

    /// <summary>The gift-code table: code, type (0–3), data per line. A bad line is skipped alone; a repeated code keeps the first.</summary>
    public static Dictionary<string, CodeData> ParseCodes(ReadOnlySpan<byte> bytes, Action<string>? warn = null)
    {
        var map = new Dictionary<string, CodeData>(StringComparer.Ordinal);
        var lines = Lines(DecodeText(bytes));
        for (int n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            if (line.Length == 0) continue;
            var f = line.Split(',');
            if (f.Length < 3 || f[0].Length == 0 || f[2].Length == 0
                || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int type) || type > (int)CodeType.skippers)
            {
                warn?.Invoke($"Gift codes line {n + 1}: not code,type,data with a type from 0 to 3; skipped");
                continue;
            }
            var code = (CodeType)type;
            if (code != CodeType.skin && (!TryParseWhole(f[2], out int amount) || amount <= 0))
            {
                warn?.Invoke($"Gift codes line {n + 1}: the amount '{Clip(f[2])}' is not a positive whole number; skipped");
                continue;
            }
            if (!map.TryAdd(f[0], new CodeData(f[0], code, f[2])))
                warn?.Invoke($"Gift codes line {n + 1}: the code is repeated; the first one is kept");
        }
        return map;
    }

    // ---------------------------------------------------------------- house-ad catalogue

    /// <summary>
    /// The house-ad catalogue: id, video, icon, game link, button type, name. A header line (first field "id") and
    /// lines with a bad id (letters, digits, '_' and '-' only), missing fields or a comma inside a field (more than six fields) are skipped; a repeated id keeps the first.
    /// </summary>
    public static List<HouseAdEntry> ParseHouseAds(ReadOnlySpan<byte> bytes, Action<string>? warn = null)
    {
        var list = new List<HouseAdEntry>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var lines = Lines(DecodeText(bytes));
        for (int n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            if (line.Length == 0) continue;
            var f = line.Split(',');
            if (n == 0 && f[0] == "id") continue;
            if (f.Length != 6 || !Engine.DataFolder.IsSafeName(f[0]) || f[1].Length == 0 || f[2].Length == 0)
            {
                warn?.Invoke($"House ads line {n + 1}: not id,video,icon,gameLink,buttonType,name with a plain id; skipped");
                continue;
            }
            if (!ids.Add(f[0]))
            {
                warn?.Invoke($"House ads line {n + 1}: the id '{f[0]}' is repeated; the first one is kept");
                continue;
            }
            list.Add(new HouseAdEntry(f[0], f[1], f[2], f[3], f[4], f[5]));
        }
        return list;
    }

    // ---------------------------------------------------------------- geolocation

    /// <summary>
    /// Reads the country code from a geolocation reply: the member (matched without regard to letter case) of a JSON
    /// object. Only two ASCII letters count; they are upper-cased. False with the reason otherwise.
    /// </summary>
    public static bool TryReadCountry(ReadOnlySpan<byte> bytes, string member, out string code, out string error)
    {
        code = "";
        string? value;
        try
        {
            var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, MaxDepth = 16 };
            var text = DecodeText(bytes);
            value = member switch
            {
                "country" => JsonSerializer.Deserialize<GeoLocationResponseShort>(text, options)?.country,
                "countryCode" => JsonSerializer.Deserialize<GeoLocationResponseCamel>(text, options)?.countryCode,
                "country_code" => JsonSerializer.Deserialize<GeoLocationResponseSnake>(text, options)?.country_code,
                _ => ReadMember(text, member),
            };
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = "Failed to parse JSON response: " + e.Message;
            return false;
        }
        if (value is not { Length: 2 } || !IsAsciiLetter(value[0]) || !IsAsciiLetter(value[1]))
        {
            error = $"The reply has no two-letter country code in '{member}'";
            return false;
        }
        code = value.ToUpperInvariant();
        error = "";
        return true;
    }

    private static string? ReadMember(string text, string member)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
        foreach (var p in doc.RootElement.EnumerateObject())
            if (string.Equals(p.Name, member, StringComparison.OrdinalIgnoreCase))
                return p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
        return null;
    }

    private static bool IsAsciiLetter(char c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

/// <summary>One entry of the house-ad catalogue; video and icon are addresses, absolute or relative to the data server.</summary>
public sealed record HouseAdEntry(string id, string video, string icon, string gameLink, string buttonType, string nameGame);

public sealed record GeoLocationResponseShort(string? country);
public sealed record GeoLocationResponseCamel(string? countryCode);
public sealed record GeoLocationResponseSnake(string? country_code);
