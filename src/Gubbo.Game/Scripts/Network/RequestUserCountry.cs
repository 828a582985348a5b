using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Finds the player's country once per installation by asking IP-geolocation services in order, and keeps the
/// first two-letter code in the preference store for good. With no services configured nothing is asked.
/// </summary>
public static class RequestUserCountry
{
    public const string Key = "CC", NotSet = "NOT_SET";

    private static string country_code
    {
        get => World.Current.Prefs.GetString(Key, NotSet);
        set => World.Current.Prefs.SetString(Key, value);
    }

    /// <summary>Known is true when a valid two-letter code is stored.</summary>
    public static (bool known, string code) GetCountryCode()
    {
        var code = country_code;
        bool known = code.Length == 2 && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]);
        return (known, known ? code : NotSet);
    }

    public static IEnumerator<Wait> RequestCountry(IReadOnlyList<GeoService> services, double timeoutSeconds = 5)
    {
        if (GetCountryCode().known) yield break;
        var log = World.Current.Log;
        for (int i = 0; i < services.Count; i++)
        {
            var service = services[i];
            var info = new RequestServerInfo(WebLimits.Text.WithTimeout(timeoutSeconds));
            var download = info.RequestInfoFromWeb(service.Url, 0);
            while (download.MoveNext()) yield return download.Current;
            if (!info.success)
            {
                log.Warning("Failed to get info");
                continue;
            }
            if (!ServerData.TryReadCountry(info.data, service.Member, out var code, out var error))
            {
                log.Warning(error);
                continue;
            }
            country_code = code;
            World.Current.Prefs.Save();
            log.Info($"Country detected: {code}");
            yield break;
        }
    }
}
