using System.Globalization;
using System.Text;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Looks texts up by key in the translation table for the current language. The language is chosen once from the
/// device's language and remembered under "PlayerLang"; the table is read on the first lookup.
/// Main thread only.
/// </summary>
public static class LocalizationSystem
{
    public const string PlayerLangKey = "PlayerLang";
    public const string NoKeyText = "NO KEY ENTERED";
    public const string NoTranslationText = "NO HAY TRADUCCION PARA ";

    public static Language currentLanguage;
    /// <summary>Key → text for <see cref="currentLanguage"/>, built by <see cref="UpdateDictionary"/>.</summary>
    public static Dictionary<string, string> localizedDictionary = new(StringComparer.Ordinal);
    /// <summary>False until the dictionary has been built, and again while a new language is being applied.</summary>
    public static bool languageIsSet;
    /// <summary>The loader used for the last build.</summary>
    public static CsvLoader? csvLoader;

    static LocalizationSystem() => StaticState.Register(() =>
    {
        currentLanguage = Language.SPANISH;
        localizedDictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        languageIsSet = false;
        csvLoader = null;
        LanguageChanged = null;
    });

    /// <summary>
    /// Raised after a language change has re-translated the registered scene texts, for texts that code composes
    /// (an item's name with its amount, a list of chances), so that every visible text follows the change at once.
    /// </summary>
    public static event Action? LanguageChanged;

    /// <summary>
    /// The text for <paramref name="key"/> in the current language. Characters other than letters, digits and "_" are
    /// ignored in the key; a key missing from the table comes back cleaned, an empty key as "NO KEY ENTERED".
    /// </summary>
    public static string GetLocalizedText(string? key)
    {
        if (!languageIsSet) SetLanguage();
        if (string.IsNullOrEmpty(key)) return NoKeyText;
        var cleaned = FixKeyTypos(key);
        if (!localizedDictionary.TryGetValue(cleaned, out var text)) return cleaned;
        text = text.Replace('¬', ',');
        if (string.IsNullOrWhiteSpace(text)) return NoTranslationText + currentLanguage.ToString() + " :(";
        return text;
    }

    public static Language GetCurrentLang()
    {
        if (!languageIsSet) SetLanguage();
        return currentLanguage;
    }

    /// <summary>Switches the language at run time, remembers it and re-translates every registered scene text.</summary>
    public static void SetNewLanguage(Language language)
    {
        if (!Enum.IsDefined(language))
        {
            LogWarning("Ignoring unknown language " + ((int)language).ToString(CultureInfo.InvariantCulture));
            return;
        }
        // Settle the stored language first, so a change requested before the first lookup compares against the
        // language that lookup would have chosen rather than the unset default.
        if (!languageIsSet) SetLanguage();
        if (language == currentLanguage) return;

        currentLanguage = language;
        var prefs = CurrentWorld?.Prefs;
        prefs?.SetInt(PlayerLangKey, (int)language);
        languageIsSet = false;
        if (prefs != null) SetLanguage();
        else LoadTable(); // nowhere to remember it yet: keep the requested language rather than re-deciding

        foreach (var txt in LocalizedText.txts.ToArray())
            if (!txt.IsDestroyed) txt.Translate();
        LanguageChanged?.Invoke();
    }

    /// <summary>Loads the stored language, reads the table and rebuilds the dictionary.</summary>
    public static void SetLanguage()
    {
        LoadSavedLang();
        LoadTable();
    }

    private static void LoadTable()
    {
        csvLoader = new CsvLoader();
        csvLoader.LoadCSV();
        LogInfo(currentLanguage.ToString());
        UpdateDictionary();
    }

    /// <summary>
    /// Rebuilds <see cref="localizedDictionary"/> for <see cref="currentLanguage"/>. A table that cannot be read for
    /// this language logs an error and leaves the dictionary empty, so every lookup shows its key.
    /// </summary>
    public static void UpdateDictionary()
    {
        if (csvLoader == null)
        {
            csvLoader = new CsvLoader();
            csvLoader.LoadCSV();
        }
        try
        {
            localizedDictionary = csvLoader.GetDictionaryValues(currentLanguage.ToString(), (int)currentLanguage + 1);
        }
        catch (InvalidDataException e)
        {
            LogError("Translation table unusable: " + e.Message);
            localizedDictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        }
        languageIsSet = true;
    }

    /// <summary>
    /// Takes the stored language; without one (or with a value that names no language) the device language decides:
    /// Spanish for a Spanish device, English for every other. That choice is stored at once.
    /// </summary>
    internal static void LoadSavedLang()
    {
        var world = CurrentWorld;
        var prefs = world?.Prefs;
        if (prefs != null && prefs.HasKey(PlayerLangKey))
        {
            int stored = prefs.GetInt(PlayerLangKey, -1);
            if (Enum.IsDefined((Language)stored))
            {
                currentLanguage = (Language)stored;
                return;
            }
            LogWarning("Stored language " + stored.ToString(CultureInfo.InvariantCulture) + " is unknown, using the system language");
        }

        var culture = world?.Platform.SystemCulture ?? CultureInfo.CurrentUICulture;
        currentLanguage = culture.TwoLetterISOLanguageName == "es" ? Language.SPANISH : Language.ENGLISH;
        prefs?.SetInt(PlayerLangKey, (int)currentLanguage);
    }

    /// <summary>Keeps only letters, digits (of any script) and "_", in order.</summary>
    internal static string FixKeyTypos(string key)
    {
        bool clean = true;
        foreach (var r in key.EnumerateRunes())
            if (!IsKeyRune(r)) { clean = false; break; }
        if (clean) return key;

        var sb = new StringBuilder(key.Length);
        foreach (var r in key.EnumerateRunes())
            if (IsKeyRune(r)) sb.Append(r.ToString());
        return sb.ToString();
    }

    private static bool IsKeyRune(Rune r) => Rune.IsLetterOrDigit(r) || r.Value == '_';

    /// <summary>The world whose services localisation uses; none while the game is still being set up.</summary>
    private static World? CurrentWorld => World.Current;

    private static void LogInfo(string message) => CurrentWorld?.Log.Info(message);
    private static void LogWarning(string message) => CurrentWorld?.Log.Warning(message);
    internal static void LogError(string message) => CurrentWorld?.Log.Error(message);
}
