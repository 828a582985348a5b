using System.Globalization;
using System.Text.Json;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>The ad network's content ratings, mildest first.</summary>
public enum AdContentRating { G = 0, PG = 1, T = 2, MA = 3 }

public enum AdFormat { Interstitial, Rewarded }

/// <summary>One video advert the network can serve: a short clip with its title and the page its button opens.</summary>
public sealed record AdCreative(string id, AdContentRating rating, double durationSeconds, string video, string click, string title);

/// <summary>One ad unit: its format, how often it fills, what it pays, how long until it may be closed, how long a load takes.</summary>
public sealed record AdUnit(string id, AdFormat format, double fillRate, double ecpm, float closeAfterSeconds, float loadDelaySeconds,
    IReadOnlyList<AdCreative> creatives);

/// <summary>
/// The network's description of one app, a JSON file on the data server:
/// <c>{"units": {"unit-id": {"format": "rewarded", "fill": 0.9, "ecpm": 11.2, "closeAfter": 5, "loadDelay": 0.5,
/// "creatives": [{"id": "...", "rating": "G", "duration": 5, "video": "adnet/x.mp4", "click": "https://...", "title": "..."}]}}}</c>.
/// Anything malformed in a unit or creative drops only that entry, with a warning.
/// </summary>
public static class AdNetworkConfig
{
    public const int MaxCreativesPerUnit = 32;

    public static bool TryParse(ReadOnlySpan<byte> json, Action<string> warn, out Dictionary<string, AdUnit> units)
    {
        units = new Dictionary<string, AdUnit>(StringComparer.Ordinal);
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e)
        {
            warn("Ad network file is not valid JSON: " + e.Message);
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("units", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                warn("Ad network file has no \"units\" object");
                return false;
            }
            foreach (var p in list.EnumerateObject())
            {
                if (ReadUnit(p.Name, p.Value, warn) is { } unit) units[unit.id] = unit;
            }
            return true;
        }
    }

    private static AdUnit? ReadUnit(string id, JsonElement e, Action<string> warn)
    {
        if (!DataFolder.IsSafeName(id) || e.ValueKind != JsonValueKind.Object)
        {
            warn($"Ad unit '{Short(id)}': not a plain id with an object; skipped");
            return null;
        }
        AdFormat format;
        switch (Str(e, "format"))
        {
            case "rewarded": format = AdFormat.Rewarded; break;
            case "interstitial": format = AdFormat.Interstitial; break;
            default: warn($"Ad unit '{id}': format must be \"rewarded\" or \"interstitial\"; skipped"); return null;
        }
        double fill = Math.Clamp(Num(e, "fill", 1), 0, 1);
        double ecpm = Math.Max(0, Num(e, "ecpm", 0));
        float closeAfter = (float)Math.Clamp(Num(e, "closeAfter", 5), 0, 120);
        float loadDelay = (float)Math.Clamp(Num(e, "loadDelay", 0), 0, 60);
        var creatives = new List<AdCreative>();
        if (e.TryGetProperty("creatives", out var cs) && cs.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in cs.EnumerateArray())
            {
                if (creatives.Count == MaxCreativesPerUnit) { warn($"Ad unit '{id}': more than {MaxCreativesPerUnit} creatives; the rest are ignored"); break; }
                if (ReadCreative(id, c, warn) is { } creative) creatives.Add(creative);
            }
        }
        return new AdUnit(id, format, fill, ecpm, closeAfter, loadDelay, creatives);
    }

    private static AdCreative? ReadCreative(string unit, JsonElement c, Action<string> warn)
    {
        if (c.ValueKind != JsonValueKind.Object) return null;
        string id = Str(c, "id"), video = Str(c, "video"), click = Str(c, "click"), title = Str(c, "title");
        if (!DataFolder.IsSafeName(id) || video.Length == 0 || video.Length > 300)
        {
            warn($"Ad unit '{unit}': a creative without a plain id or a video; skipped");
            return null;
        }
        if (!Enum.TryParse<AdContentRating>(Str(c, "rating"), ignoreCase: false, out var rating) || !Enum.IsDefined(rating))
        {
            warn($"Ad unit '{unit}', creative '{id}': rating must be G, PG, T or MA; skipped");
            return null;
        }
        if (!SafeLinks.IsOpenable(click))
        {
            warn($"Ad unit '{unit}', creative '{id}': the click address must be an absolute https address; skipped");
            return null;
        }
        return new AdCreative(id, rating, Math.Max(0, Num(c, "duration", 0)), video, click, title.Length > 80 ? title[..80] : title);
    }

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static double Num(JsonElement e, string name, double fallback)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)) return d;
        if (v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d)) return d;
        return fallback;
    }

    private static string Short(string s) => s.Length > 40 ? s[..40] + "…" : s;
}

/// <summary>Addresses the game hands to the system browser: absolute https, or http on this machine only.</summary>
public static class SafeLinks
{
    public static bool IsOpenable(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2000) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return uri.Host.Length > 0;
        return uri.Scheme == Uri.UriSchemeHttp && WebClient.IsAllowed(uri);
    }

    /// <summary>Opens the address when it is safe; otherwise logs and does nothing.</summary>
    public static void Open(string? url)
    {
        if (IsOpenable(url)) World.Current.Platform.OpenUrl(url!);
        else World.Current.Log.Warning($"Refused to open the address '{url}': only https addresses are opened");
    }
}
