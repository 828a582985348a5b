/*
 * Checks how a comma-separated table with a header line becomes localised texts. The lookup cases
 * go through LocalizationSystem inside a LocalizationHost that is given a stored language and a
 * table, while the column and trimming cases call CsvLoader directly. Stored language 0 reads
 * Spanish and 1 reads English, and the loader is passed that number plus one. Lookups use state of
 * the current world, so hosts are created and disposed one after another, and the "Game"
 * collection keeps xUnit from running these tests alongside others in it.
 */
using CsCheck;
using Xunit;

namespace Gubbo.Game.Tests.Localization;

[Collection("Game")]
public sealed class TableParsingTests
{
    private const string Header = "KEY,SPANISH,ENGLISH\n";

    /// <summary>
    /// Cleaning applies to the requested key and not to the stored one. That is why "_retry " finds
    /// "_retry", while a stored "_hi there" is out of reach: the request becomes "_hithere",
    /// matches nothing and is returned as the text. A missing column also falls back to the key,
    /// but a column that is present and blank gives the no-translation message.
    /// </summary>
    public static TheoryData<string, string, string?, string, string> Lookups => new()
    {
        // name, table, requested key, Spanish result, English result
        { "plain line", Header + "_hi,Hola,Hello", "_hi", "Hola", "Hello" },
        { "quoted fields keep their commas", Header + "_hi,\"Hola, amigo\",\"Hello, friend\"", "_hi", "Hola, amigo", "Hello, friend" },
        { "CRLF line ends leave no carriage return", "KEY,SPANISH,ENGLISH\r\n_a,Uno,One\r\n_b,Dos,Two\r\n", "_a", "Uno", "One" },
        { "CRLF on the last column of a later line", "KEY,SPANISH,ENGLISH\r\n_a,Uno,One\r\n_b,Dos,Two\r\n", "_b", "Dos", "Two" },
        { "¬ stands for a comma", Header + "_hi,Hola¬ amigo,Hi¬ friend", "_hi", "Hola, amigo", "Hi, friend" },
        { "leading spaces and quotes are trimmed, trailing spaces kept", Header + "_hi,  \"Hola\", Hi ", "_hi", "Hola", "Hi " },
        { "missing key comes back cleaned", Header + "_hi,Hola,Hello", "_no pe-lo!?", "_nopelo", "_nopelo" },
        { "letters of any script survive cleaning", Header + "_hi,Hola,Hello", "_año ñ", "_añoñ", "_añoñ" },
        { "requested key with a trailing space finds the entry", Header + "_retry,Reintentar,Retry", "_retry ", "Reintentar", "Retry" },
        { "line too short for English is ignored for English only", Header + "_hi,Hola", "_hi", "Hola", "_hi" },
        { "blank lines are skipped", Header + "\n\n_hi,Hola,Hello\n\n", "_hi", "Hola", "Hello" },
        { "first line of a key wins", Header + "_hi,Primero,First\n_hi,Segundo,Second", "_hi", "Primero", "First" },
        { "empty text gives the no-translation message", Header + "_hi,,", "_hi", "NO HAY TRADUCCION PARA SPANISH :(", "NO HAY TRADUCCION PARA ENGLISH :(" },
        { "blank text gives the no-translation message", Header + "_hi,\t, \"\" ", "_hi", "NO HAY TRADUCCION PARA SPANISH :(", "NO HAY TRADUCCION PARA ENGLISH :(" },
        { "empty key", Header + "_hi,Hola,Hello", "", "NO KEY ENTERED", "NO KEY ENTERED" },
        { "null key", Header + "_hi,Hola,Hello", null, "NO KEY ENTERED", "NO KEY ENTERED" },
        { "stored key with a space is never found", Header + "_hi there,Hola,Hello", "_hi there", "_hithere", "_hithere" },
        { "a byte-order mark does not hide the header", "\uFEFF" + Header + "_hi,Hola,Hello", "_hi", "Hola", "Hello" },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookup_follows_the_table_rules(string name, string table, string? key, string spanish, string english)
    {
        // The name only labels the row in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        // The Spanish host is disposed before the English one is created, so the second lookup
        // cannot read the first one's table.
        using (LocalizationHost.Create(storedLang: 0, table: table))
            Assert.Equal(spanish, LocalizationSystem.GetLocalizedText(key));
        using (LocalizationHost.Create(storedLang: 1, table: table))
            Assert.Equal(english, LocalizationSystem.GetLocalizedText(key));
    }

    /// <summary>
    /// The three tables fail alike: the first line is taken as the header, whether it has other
    /// column names, is empty or is really a data line, and ENGLISH is not in it.
    /// </summary>
    [Theory]
    [InlineData("KEY,ES,EN\n_hi,Hola,Hello")]
    [InlineData("")]
    [InlineData("_hi,Hola,Hello")]
    public void Table_whose_header_lacks_the_language_shows_keys_and_logs_once(string table)
    {
        using var host = LocalizationHost.Create(storedLang: 1, table: table);
        host.ExpectErrors("ENGLISH");

        Assert.Equal("_hi", LocalizationSystem.GetLocalizedText("_hi"));
        // A second lookup, with another key, shows that the failure is not logged again per
        // request.
        Assert.Equal("_bye", LocalizationSystem.GetLocalizedText("_bye"));

        var errors = host.LogLines.Lines.Where(l => l.Level == Gubbo.Engine.LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains("ENGLISH", error.Message);
    }

    [Fact]
    public void Header_is_cut_at_quote_comma_quote_to_find_the_column()
    {
        // A quoted header is cut into pieces; the piece naming the language sets the column offset.
        var loader = new CsvLoader { csvFile = "\"KEY\",\"SPANISH\"\n_hi,Hola,Hello" };

        // The second argument is the language's value plus one, and it is added to the index of
        // the header piece that names the language. An unquoted header stays in one piece, index
        // 0, so there Spanish is column 1 and English column 2.
        var spanish = loader.GetDictionaryValues("SPANISH", 1);

        Assert.Equal("Hello", spanish["_hi"]); // piece 1 + value 0 + 1 = column 2
        Assert.Throws<InvalidDataException>(() => loader.GetDictionaryValues("ENGLISH", 2));
    }

    /// <summary>
    /// Property test: whatever the text, the loader either returns trimmed fields or throws
    /// InvalidDataException. Any other exception fails the sample.
    /// </summary>
    [Fact]
    public void Any_text_as_the_table_ends_in_trimmed_texts_or_the_header_failure()
    {
        // Drawing from the separators, quotes, line ends and language names makes meaningful
        // tables far more likely than fully random text does.
        var csvish = Gen.String["ab_K, \"\r\n¬SPANISHENGLISH"];
        var head = Gen.OneOf(Gen.Const(Header), Gen.Const("KEY,\"SPANISH\",\"ENGLISH\"\n"), Gen.Const(""), Gen.String);
        var gen = Gen.Select(head, Gen.OneOf(csvish, Gen.String));

        gen.Sample((header, body) =>
        {
            foreach (var language in new[] { Language.SPANISH, Language.ENGLISH })
            {
                // A new loader per language and sample keeps samples independent, as CsCheck may
                // run them on several threads.
                var loader = new CsvLoader { csvFile = header + body };
                Dictionary<string, string> map;
                try
                {
                    map = loader.GetDictionaryValues(language.ToString(), (int)language + 1);
                }
                catch (InvalidDataException)
                {
                    // Other headers may lack the language, so their failure is accepted; the
                    // constant Header names both.
                    Assert.False(header == Header, "a header naming both languages must not fail");
                    continue;
                }
                foreach (var (key, text) in map)
                {
                    AssertTrimmed(key);
                    AssertTrimmed(text);
                }
            }
        }, iter: 2000);
    }

    /// <summary>
    /// Checks only what trimming promises: no space or quote in front, no carriage return or quote
    /// at the end. A trailing space is allowed, as in "Hi ".
    /// </summary>
    private static void AssertTrimmed(string field)
    {
        // An empty field is valid, and indexing its first character would throw.
        if (field.Length == 0) return;
        Assert.False(field[0] == ' ' || field[0] == '"', $"field starts untrimmed: [{field}]");
        Assert.False(field[^1] == '\r' || field[^1] == '"', $"field ends untrimmed: [{field}]");
        Assert.DoesNotContain('\n', field);
    }

    [Fact]
    public void Any_table_and_key_never_throw_out_of_a_lookup()
    {
        var gen = Gen.Select(Gen.String["ab_K, \"\r\n¬SPANISHENGLISH"], Gen.String, Gen.Int[0, 1]);

        // One thread: the lookup uses the shared localisation state of the current world.
        gen.Sample((text, key, lang) =>
        {
            // The header is fixed and complete, so the random part can only disturb the data
            // lines.
            using var host = LocalizationHost.Create(storedLang: lang, table: "KEY,SPANISH,ENGLISH\n" + text);
            Assert.NotNull(LocalizationSystem.GetLocalizedText(key));
        }, iter: 300, threads: 1);
    }
}
