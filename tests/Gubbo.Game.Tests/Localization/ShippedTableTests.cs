/*
 * Checks the translation table that ships inside the game assembly. Most tests read its raw rows
 * through DataRows, where column 0 is the key, 1 the Spanish text and 2 the English, and look at
 * structure, punctuation, wording, characters and placeholders. One test goes through
 * LocalizationSystem instead and asks for each key listed in CodeKeys and SceneKeys. Those two
 * lists are kept by hand, so a key newly used by the game is covered only once it is added to one
 * of them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Gubbo.Game.Tests.Localization;

[Collection("Game")]
public sealed partial class ShippedTableTests
{
    /// <summary>Keys the game's code asks for by name.</summary>
    private static readonly string[] CodeKeys =
    {
        "_felicidades", "_earncoinsdesc", "_earnticketsdesc",
        "_gotmoney", "_gotmoneydesc", "_gotpotion", "_gotpotiondesc", "_retry", "_retrydesc",
        "_equip", "_unequip", "equippedkey",
        "_nothappywarning", "_nointernet", "_UPDATE", "_VERMISMATCH",
        "_toxic", "_rad",
        "_toxic_final_title", "_toxic_final_evil", "_toxic_final_good", "_toxic_final_button",
    };

    /// <summary>Keys the scenes put on their texts: needs, currencies, settings, pop-ups, shop, wardrobe, rooms, minigames and services.</summary>
    private static readonly string[] SceneKeys =
    {
        "_energy", "_clean", "_hunger", "_health", "_happiness",
        "_coins", "_tickets", "_skippers",
        "_popup_notenough_title", "_popup_notenough_desc", "_popup_won", "_popup_congrats", "_popup_error",
        "_word_coin", "_word_ticket", "_word_skipper",
        "_watchad", "_ok", "_close", "_cancel", "_nothanks",
        "_settings", "_sound", "_soundon", "_soundoff", "_language", "_lang_es", "_lang_en", "_fps30", "_fps60",
        "_food_apple", "_food_banana", "_food_carrot", "_food_bread", "_food_cheese", "_food_egg", "_food_milk",
        "_food_fish", "_food_watermelon", "_food_pizza", "_food_burger", "_food_icecream", "_food_donut",
        "_food_candy", "_food_cake",
        "_potion_energy", "_potion_health", "_potion_hunger", "_potion_happiness", "_potion_all",
        "_skin_classic", "_skin_strawberry", "_skin_mint", "_skin_lava", "_skin_galaxy", "_skin_zebra", "_skin_gold",
        "_skin_cottoncandy",
        "_acc_tophat", "_acc_crown", "_acc_cap", "_acc_bow", "_acc_glasses", "_acc_sunglasses", "_acc_headphones",
        "_acc_flower",
        "_room_kitchen", "_room_living", "_room_bathroom", "_room_bedroom",
        "_mg_flappy", "_mg_spider", "_mg_sniper", "_mg_dash",
        "_play", "_highscore", "_gameover", "_continue", "_doublecoins",
        "_wheel_title", "_spin", "_piece_coins", "_piece_potion",
        "_away_title", "_away_hungry", "_away_tired", "_away_dirty", "_away_sick", "_away_sad",
        "_giftcode", "_redeem", "_code_ok", "_code_invalid",
        "_news", "_news_open", "_loading", "_loadingad", "_download", "_skip", "_console_title",
    };

    /// <summary>What the bundled font draws: printable ASCII, Latin-1 and a few interface symbols.</summary>
    private static readonly HashSet<char> FontCharacters = BuildFontCharacters();

    /// <summary>
    /// Two ranges and 13 single symbols, 95 + 96 + 13 = 204 characters. The control characters
    /// between '~' and U+00A0 are left out, so one of them in a text is reported.
    /// </summary>
    private static HashSet<char> BuildFontCharacters()
    {
        var set = new HashSet<char>();
        for (char c = ' '; c <= '~'; c++) set.Add(c);
        for (char c = '\u00A0'; c <= '\u00FF'; c++) set.Add(c);
        foreach (char c in "\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC\u2190\u2191\u2192\u2193") set.Add(c);
        return set;
    }

    /// <summary>
    /// The table is read once, on first use, and shared by the tests; a missing resource throws
    /// here with a clear message.
    /// </summary>
    private static readonly Lazy<string> Table = new(() => CsvLoader.ReadResource(CsvLoader.ResourcePath)
        ?? throw new InvalidOperationException("translation table missing"));

    /// <summary>
    /// Splits the table into rows of fields with the game's own CsvLoader, so the tests see the
    /// fields as the game does. The header is skipped, and so are empty lines, such as the one
    /// after a final line break.
    /// </summary>
    private static List<string[]> DataRows()
    {
        var loader = new CsvLoader();
        var rows = new List<string[]>();
        var fields = new List<string>();
        foreach (var line in Table.Value.Split('\n').Skip(1))
        {
            if (line.Length == 0) continue;
            loader.SplitLine(line, fields);
            // The fields list is reused for each line, so the row has to be a copy.
            rows.Add(fields.ToArray());
        }
        return rows;
    }

    [Fact]
    public void Header_names_both_languages_and_every_row_has_three_fields_and_a_unique_key()
    {
        var header = Table.Value.Split('\n')[0];
        Assert.Equal("KEY,SPANISH,ENGLISH", header);
        // Lines are split at '\n' alone; with Windows line endings each English text would end in
        // a stray '\r'.
        Assert.DoesNotContain("\r", Table.Value);

        var rows = DataRows();
        Assert.All(rows, row => Assert.True(row.Length == 3, $"row {string.Join("|", row)} has {row.Length} fields"));
        Assert.All(rows, row => Assert.Matches("^[A-Za-z0-9_]+$", row[0]));
        // Keys are compared exactly, so two that differ only in case count as different.
        var duplicates = rows.GroupBy(r => r[0]).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
        Assert.All(rows, row =>
        {
            Assert.False(string.IsNullOrWhiteSpace(row[1]), row[0] + " has no Spanish text");
            Assert.False(string.IsNullOrWhiteSpace(row[2]), row[0] + " has no English text");
            // Blanks at either end of a text are refused, since they are easy to miss in the table
            // and shift the text on screen.
            Assert.Equal(row[1].Trim(), row[1]);
            Assert.Equal(row[2].Trim(), row[2]);
        });
    }

    [Fact]
    public void Every_key_the_game_uses_reads_in_both_languages()
    {
        using var host = LocalizationHost.Create("es-ES");
        // The device is Spanish and nothing is stored, so this first pass reads Spanish.
        // ToDictionary throws on a repeated key, so a key may stand only once across both lists.
        var spanish = CodeKeys.Concat(SceneKeys).ToDictionary(k => k, LocalizationSystem.GetLocalizedText);
        LocalizationSystem.SetNewLanguage(Language.ENGLISH);
        var english = CodeKeys.Concat(SceneKeys).ToDictionary(k => k, LocalizationSystem.GetLocalizedText);

        foreach (var key in CodeKeys.Concat(SceneKeys))
        {
            // A missing key reads as itself; a blank one as the no-translation message.
            Assert.NotEqual(key, spanish[key]);
            Assert.NotEqual(key, english[key]);
            Assert.DoesNotContain("NO HAY TRADUCCION", spanish[key]);
            Assert.DoesNotContain("NO HAY TRADUCCION", english[key]);
        }
        Assert.Equal("VER ANUNCIO", spanish["_watchad"]);
        Assert.Equal("WATCH AD", english["_watchad"]);
        Assert.Equal("Tengo hambre", spanish["_away_hungry"]);
        Assert.Equal("I'm hungry", english["_away_hungry"]);
        Assert.Equal("NO, GRACIAS", spanish["_nothanks"]);
        // Missing translations aside, no lookup or language change may log an error.
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Level == Gubbo.Engine.LogLevel.Error);
    }

    [Fact]
    public void Spanish_questions_and_exclamations_open_as_they_close()
    {
        foreach (var row in DataRows())
        {
            var es = row[1];
            // Only the numbers of marks are compared, not their places: "¡Hola!" has one of each
            // and passes, "Hola!" has 1 against 0 and fails.
            Assert.True(es.Count(c => c == '!') == es.Count(c => c == '¡'), $"{row[0]}: '{es}' lacks an opening or closing exclamation mark");
            Assert.True(es.Count(c => c == '?') == es.Count(c => c == '¿'), $"{row[0]}: '{es}' lacks an opening or closing question mark");
        }
    }

    /// <summary>
    /// The number is the table column, 1 for Spanish and 2 for English, so a word is banned in one
    /// language only.
    /// </summary>
    [Theory]
    [InlineData(1, "hucha")]
    [InlineData(1, "chistera")]
    [InlineData(1, "pajarita")]
    [InlineData(1, "salón")]
    [InlineData(1, "tarta")]
    [InlineData(1, "recreativos")]
    [InlineData(1, "retales")]
    [InlineData(1, "toca la pantalla")]
    [InlineData(2, "tap")]
    [InlineData(2, "doughnut")]
    [InlineData(2, "chances")]
    public void Texts_say_what_players_everywhere_understand_on_a_desktop(int column, string word)
    {
        // Whole words are matched in any case: "Tap" is found, but "tape" is not. Escape keeps a
        // listed word from being read as a pattern.
        foreach (var row in DataRows())
            Assert.False(Regex.IsMatch(row[column], $@"\b{Regex.Escape(word)}\b", RegexOptions.IgnoreCase), $"{row[0]}: '{row[column]}' says '{word}'");
    }

    [Fact]
    public void Every_text_uses_only_characters_the_font_draws()
    {
        foreach (var row in DataRows())
            for (int column = 1; column <= 2; column++)
            {
                // Distinct names each missing character once, and the message gives its code, as
                // it may be invisible or look like another.
                var missing = row[column].Where(c => !FontCharacters.Contains(c)).Distinct().ToArray();
                Assert.True(missing.Length == 0,
                    $"{row[0]} column {column} uses {string.Join(" ", missing.Select(c => $"U+{(int)c:X4}"))}");
            }
    }

    [Fact]
    public void Both_languages_of_a_key_carry_the_same_placeholders_and_format_cleanly()
    {
        // Four arguments serve the placeholders {0} to {3}; a text with {4} would make
        // string.Format throw and fail the test. A new placeholder beyond {3} needs another
        // argument here.
        var args = new object[] { 12, "x", "y", "z" };
        foreach (var row in DataRows())
        {
            var es = Placeholders(row[1]);
            var en = Placeholders(row[2]);
            // Sets are compared, so a translation may reorder or repeat its placeholders: "{0} x
            // {1}" matches "{1}: {0}".
            Assert.True(es.SetEquals(en), $"{row[0]}: Spanish has {{{string.Join(",", es)}}}, English {{{string.Join(",", en)}}}");
            foreach (var text in new[] { row[1], row[2] })
            {
                // The Spanish count speaks for both languages, because the sets were just found
                // equal. With no placeholders, any brace in the text is a mistake.
                if (es.Count == 0)
                {
                    Assert.True(text.IndexOfAny(new[] { '{', '}' }) < 0, $"{row[0]}: stray brace in [{text}]");
                    continue;
                }
                var formatted = string.Format(CultureInfo.InvariantCulture, text, args);
                Assert.DoesNotContain("{", formatted);
            }
        }
    }

    /// <summary>
    /// Returns the distinct numbers used in a text: "{0} of {1}, {0} left" gives 0 and 1.
    /// </summary>
    private static HashSet<int> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToHashSet();

    /// <summary>
    /// Matches only a bare number in braces. A form such as "{0:N0}" is not counted, so on its own
    /// it is reported as a stray brace.
    /// </summary>
    [GeneratedRegex(@"\{(\d+)\}")]
    private static partial Regex PlaceholderPattern();
}
