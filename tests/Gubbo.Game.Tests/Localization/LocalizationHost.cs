using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Localization;

internal static class LocalizationHost
{
    /// <summary>A fresh world on a device with the given language, optionally with a stored language choice.</summary>
    public static HeadlessHost Create(string culture = "es-ES", int? storedLang = null, string? table = null)
    {
        var prefs = Prefs.InMemory();
        if (storedLang is int v) prefs.SetInt(LocalizationSystem.PlayerLangKey, v);
        var host = new HeadlessHost(prefs: prefs,
            platform: new HeadlessPlatform { SystemCulture = CultureInfo.GetCultureInfo(culture) });
        // Set after the world exists: creating a world clears it.
        CsvLoader.tableOverride = table;
        return host;
    }
}
