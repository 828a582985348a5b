/*
 * Covers how the game picks, stores and changes its language, and how texts follow. The language
 * stays undecided until the first lookup or an explicit SetNewLanguage; a lookup takes a valid
 * stored choice first and the device culture otherwise, then writes the result back. LocalizedText
 * components enter the static list LocalizedText.txts when they start, and a language change goes
 * through that list. Labels therefore need a host step before they can be retranslated, and a new
 * world must clear the shared state.
 */
using Gubbo.Engine;
using Xunit;

namespace Gubbo.Game.Tests.Localization;

[Collection("Game")]
public sealed class LanguageTests
{
    /// <summary>
    /// Any Spanish region gives Spanish, and other cultures give English, even ca-ES from the same
    /// country. A stored number wins over the device: es-ES with 1 stored reads English, de-DE with
    /// 0 reads Spanish.
    /// </summary>
    [Theory]
    [InlineData("es-ES", null, Language.SPANISH)]
    [InlineData("es-MX", null, Language.SPANISH)]
    [InlineData("en-US", null, Language.ENGLISH)]
    [InlineData("fr-FR", null, Language.ENGLISH)]
    [InlineData("ca-ES", null, Language.ENGLISH)]
    [InlineData("es-ES", 1, Language.ENGLISH)]
    [InlineData("de-DE", 0, Language.SPANISH)]
    public void First_lookup_chooses_and_stores_the_language(string culture, int? stored, Language expected)
    {
        using var host = LocalizationHost.Create(culture, stored);

        // This lookup makes the choice, so it comes before the language and the store are checked.
        var play = LocalizationSystem.GetLocalizedText("_play");

        Assert.Equal(expected == Language.SPANISH ? "JUGAR" : "PLAY", play);
        Assert.Equal(expected, LocalizationSystem.GetCurrentLang());
        Assert.Equal((int)expected, host.World.Prefs.GetInt(LocalizationSystem.PlayerLangKey, -1));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Only 0 and 1 are languages. The values 7, -1 and 2 are ignored with a warning, and the
    /// number for the device's language replaces them.
    /// </summary>
    [Theory]
    [InlineData("es-ES", 7, Language.SPANISH)]
    [InlineData("en-GB", -1, Language.ENGLISH)]
    [InlineData("es-AR", 2, Language.SPANISH)]
    public void Unknown_stored_language_falls_back_to_the_device_and_is_rewritten(string culture, int stored, Language expected)
    {
        using var host = LocalizationHost.Create(culture, stored);

        Assert.Equal(expected, LocalizationSystem.GetCurrentLang());
        Assert.Equal((int)expected, host.World.Prefs.GetInt(LocalizationSystem.PlayerLangKey, -1));
        Assert.True(host.LogLines.Contains(LogLevel.Warning, "Stored language"));
    }

    [Fact]
    public void Setting_the_current_language_writes_and_refreshes_nothing()
    {
        using var host = LocalizationHost.Create("es-ES");
        var label = AddLabel(host, "_play");
        host.Step();
        // The marker text and the deleted key expose any needless work: a refresh would overwrite
        // "touched", and a write would bring the key back.
        label.Value = "touched";
        host.World.Prefs.DeleteKey(LocalizationSystem.PlayerLangKey);

        LocalizationSystem.SetNewLanguage(Language.SPANISH);

        Assert.False(host.World.Prefs.HasKey(LocalizationSystem.PlayerLangKey));
        Assert.Equal("touched", label.Value);
    }

    [Fact]
    public void Changing_language_retranslates_every_registered_text_active_or_not()
    {
        using var host = LocalizationHost.Create("es-ES");
        var active = AddLabel(host, "_play");
        var hidden = AddLabel(host, "_exit");
        var parent = host.World.CreateObject("Panel");
        var underHiddenParent = AddLabel(host, "_settings", parent);
        var disabled = AddLabel(host, "_shop");
        // Inactive from the beginning, this label does not start during the step below and so is
        // not registered yet.
        var neverStarted = AddLabel(host, "_back", active: false);
        host.Step();
        Assert.Equal(new[] { "JUGAR", "SALIR", "Ajustes", "Tienda" },
            new[] { active.Value, hidden.Value, underHiddenParent.Value, disabled.Value });
        // Three ways of being out of use: the object itself, its parent, or just the component.
        // All come after the step, so the labels are already registered and must still be
        // translated.
        hidden.SceneObject.SetActive(false);
        parent.SetActive(false);
        disabled.SceneObject.GetComponent<LocalizedText>()!.Enabled = false;

        LocalizationSystem.SetNewLanguage(Language.ENGLISH);

        Assert.Equal(new[] { "PLAY", "EXIT", "Settings", "Shop" },
            new[] { active.Value, hidden.Value, underHiddenParent.Value, disabled.Value });
        Assert.Equal(1, host.World.Prefs.GetInt(LocalizationSystem.PlayerLangKey, -1));
        // Four of the five labels: the one that never started is missing.
        Assert.Equal(4, LocalizedText.txts.Count);

        // A text that starts only now shows the new language straight away.
        neverStarted.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal("BACK", neverStarted.Value);
    }

    [Fact]
    public void Destroyed_texts_leave_the_registry_and_keys_can_change()
    {
        using var host = LocalizationHost.Create("en-US");
        var keep = AddLabel(host, "_play");
        var gone = AddLabel(host, "_exit");
        host.Step();

        host.World.Destroy(gone.SceneObject);
        // The destroyed label is gone from the registry once this step has run.
        host.Step();
        keep.SceneObject.GetComponent<LocalizedText>()!.ChangeKey("_shop");

        var registered = Assert.Single(LocalizedText.txts);
        Assert.Equal("_shop", registered.key);
        // ChangeKey must update both the component's key and its localized string; if they drifted
        // apart, the next language change would show the old text.
        Assert.Equal("_shop", registered.localizedString.key);
        Assert.Equal("Shop", keep.Value);
        LocalizationSystem.SetNewLanguage(Language.SPANISH);
        Assert.Equal("Tienda", keep.Value);
    }

    [Fact]
    public void Localized_string_reads_the_current_language_each_time()
    {
        using var host = LocalizationHost.Create("en-US");
        // A plain string converts to a LocalizedString, which keeps the key and looks the text up
        // on each read, so a language change needs no refresh.
        LocalizedString caption = "_watchad";

        Assert.Equal("WATCH AD", caption.value);
        LocalizationSystem.SetNewLanguage(Language.SPANISH);
        Assert.Equal("VER ANUNCIO", caption.value);
        // A default LocalizedString has no key, and gives this message instead of failing.
        Assert.Equal("NO KEY ENTERED", default(LocalizedString).value);
    }

    [Fact]
    public void Language_requested_before_any_lookup_beats_the_stored_one()
    {
        // A start-up option asks for Spanish while English is stored and nothing has been looked up yet.
        using var host = LocalizationHost.Create("en-US", storedLang: 1);

        LocalizationSystem.SetNewLanguage(Language.SPANISH);

        Assert.Equal(Language.SPANISH, LocalizationSystem.GetCurrentLang());
        // The stored 1 has been replaced by 0, so the requested language also holds at the next
        // start.
        Assert.Equal(0, host.World.Prefs.GetInt(LocalizationSystem.PlayerLangKey, -1));
        Assert.Equal("JUGAR", LocalizationSystem.GetLocalizedText("_play"));
    }

    [Fact]
    public void A_new_world_starts_with_the_language_undecided_and_no_texts()
    {
        // The first world is left running, as a test that never quits would leave it.
        using var first = LocalizationHost.Create("en-US");
        AddLabel(first, "_play");
        first.Step();
        LocalizationSystem.SetNewLanguage(Language.SPANISH);
        Assert.Single(LocalizedText.txts);

        // Creating the second world alone must reset the static state, as the first is neither
        // quit nor disposed yet.
        using var second = LocalizationHost.Create("en-US");

        Assert.False(LocalizationSystem.languageIsSet);
        Assert.Empty(LocalizedText.txts);
        // The second host has its own store, so its en-US device decides and the Spanish set in
        // the first world does not carry over.
        Assert.Equal(Language.ENGLISH, LocalizationSystem.GetCurrentLang());
    }

    [Fact]
    public void Shipped_table_is_an_embedded_resource_found_by_its_path()
    {
        var name = CsvLoader.FindResourceName(typeof(CsvLoader).Assembly, CsvLoader.ResourcePath);

        Assert.NotNull(name);
        // Either slash is accepted, because the folder separator in an embedded name can depend on
        // the system that built it.
        Assert.Matches(@"^Gubbo\.Resources\.Localization[/\\]Langs\.csv$", name);
        var text = CsvLoader.ReadResource(CsvLoader.ResourcePath);
        Assert.StartsWith("KEY,SPANISH,ENGLISH", text);
    }

    private static Text AddLabel(HeadlessHost host, string key, SceneObject? parent = null, bool active = true)
    {
        var obj = host.World.CreateObject("Label " + key, parent);
        // Deactivated before the components are added, so that they do not start until a test
        // activates the object.
        if (!active) obj.SetActive(false);
        var text = obj.AddComponent<Text>();
        obj.AddComponent(new LocalizedText { key = key });
        return text;
    }
}
