/*
 * Damages, removes or hand-edits prefs.json and its backup, then checks what opening the store
 * makes of them and that it can still save. The tests write files straight into a temporary
 * PrefsFolder, open the store there, and look at the loaded values, file names, bytes and captured
 * log. The folder's fixed clock makes the names of set-aside files predictable. One folder can
 * have one open store at a time, so tests that reopen it close the previous store first. The
 * generators near the end feed the last test with contents from nearly valid JSON to raw bytes.
 */
using System.Text;
using CsCheck;
using Gubbo.Engine;
using Xunit;

namespace Gubbo.Engine.Tests.Persistence;

public sealed class PrefsRecoveryTests
{
    /// <summary>
    /// Has a Name and exactly two keys, so a test can tell it apart from the bad files, several of
    /// which also hold Money 7.
    /// </summary>
    private const string GoodBackup = """{"Money":{"int":7},"Name":{"string":"from the backup"}}""";

    /// <summary>
    /// Both names hold the stamp of the folder's fixed clock, so they match only stores opened
    /// through PrefsFolder.Open or with its Clock.
    /// </summary>
    private static readonly string KeptMain = $"prefs.json.corrupt-{PrefsFolder.Stamp}";
    private static readonly string KeptBackup = $"prefs.json.bak.corrupt-{PrefsFolder.Stamp}";

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The first item names the case in a failure message, the second is the raw file. 2147483648
    /// is int.MaxValue + 1, and 1e39 is beyond the float range of about 3.4e38. In the "not UTF-8"
    /// row, 0xC3 announces a two-byte character but 0x28 is no continuation byte; the space before
    /// it is there because a raw literal can't end in a quote next to its delimiter.
    /// </summary>
    public static TheoryData<string, byte[]> UnusableFiles => new()
    {
        { "empty", [] },
        { "zeros left by a lost write", new byte[512] },
        { "whitespace", Utf8("  \n") },
        { "null", Utf8("null") },
        { "array", Utf8("[]") },
        { "cut short", Utf8("""{"Money":{"int":7}""") },
        { "one bad entry among good ones", Utf8("""{"Money":{"int":7},"Energy":{"float":"fast"}}""") },
        { "int with a fraction", Utf8("""{"Money":{"int":7.5}}""") },
        { "int out of range", Utf8("""{"Money":{"int":2147483648}}""") },
        { "int as a string", Utf8("""{"Money":{"int":"7"}}""") },
        { "bare value", Utf8("""{"Money":7}""") },
        { "no member", Utf8("""{"Money":{}}""") },
        { "two members", Utf8("""{"Money":{"int":7,"float":7}}""") },
        { "unknown type", Utf8("""{"Money":{"bool":true}}""") },
        { "float out of range", Utf8("""{"Energy":{"float":1e39}}""") },
        { "misspelt NaN", Utf8("""{"Energy":{"float":"nan"}}""") },
        { "string as a number", Utf8("""{"Name":{"string":5}}""") },
        { "duplicate key", Utf8("""{"Money":{"int":7},"Money":{"int":8}}""") },
        { "trailing data", Utf8("""{"Money":{"int":7}} {}""") },
        { "trailing comma", Utf8("""{"Money":{"int":7},}""") },
        { "comment", Utf8("""{/* c */"Money":{"int":7}}""") },
        { "not UTF-8", [.. Utf8("""{"Name":{"string":" """), 0xC3, 0x28, .. Utf8("\"}}")] },
        { "too deep", Utf8(new string('[', 100) + new string(']', 100)) },
    };

    /// <summary>
    /// A file is taken whole or not at all: one bad entry rejects its good neighbours too, and the
    /// values come from the backup alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_file_falls_back_to_the_backup_and_is_kept_aside(string why, byte[] content)
    {
        using var folder = new PrefsFolder();
        File.WriteAllBytes(folder.MainPath, content);
        File.WriteAllText(folder.BackupPath, GoodBackup);

        using var prefs = folder.Open();

        // One combined condition lets the message name the failing case. Count == 2 rules out
        // entries merged in from the bad file.
        Assert.True(prefs.GetInt("Money") == 7 && prefs.GetString("Name") == "from the backup" && prefs.Count == 2, why);
        Assert.Equal(content, File.ReadAllBytes(folder.PathOf(KeptMain)));
        Assert.Equal(GoodBackup, File.ReadAllText(folder.BackupPath));
        // The bad file was moved, not copied, and opening writes no replacement; prefs.json comes
        // back with the next save.
        Assert.False(File.Exists(folder.MainPath));
        // The space after the path matters: the kept name starts with the same path, so without it
        // the second name alone would satisfy both checks.
        Assert.Contains(folder.Sink.Lines, l => l.Level == LogLevel.Warning
            && l.Message.Contains(folder.MainPath + " ", StringComparison.Ordinal)
            && l.Message.Contains(folder.PathOf(KeptMain), StringComparison.Ordinal));

        // Recovery must leave a store that can save. Money keeps its first place in the file
        // because changing a key does not move it.
        prefs.SetInt("Money", 8);
        prefs.Save();
        Assert.True(prefs.Flush());
        Assert.Equal("""{"Money":{"int":8},"Name":{"string":"from the backup"}}""", File.ReadAllText(folder.MainPath));
    }

    [Fact]
    public void Every_truncation_of_a_saved_file_is_detected()
    {
        using var folder = new PrefsFolder();
        using (var prefs = folder.Open())
        {
            prefs.SetInt("Money", 1234567);
            prefs.SetFloat("Energy", 0.123456789f);
            prefs.SetString("Name", "Gübbo 🐾");
            prefs.SetInt("Level", -12);
            prefs.Save();
        }
        // Read after the using block, since closing the store is what flushes the save to disk.
        var full = File.ReadAllBytes(folder.MainPath);
        // A first save has no earlier file to turn into a backup, so the test supplies one with
        // the same values.
        File.WriteAllBytes(folder.BackupPath, full);

        // Runs from 0 to full.Length - 1, so the complete file is left out. The object's closing
        // brace is the last byte, so no shorter prefix is complete JSON. Some cuts fall inside the
        // multi-byte ü and 🐾.
        for (var length = 0; length < full.Length; length++)
        {
            File.WriteAllBytes(folder.MainPath, full[..length]);
            using (var prefs = folder.Open())
            {
                Assert.True(prefs.GetInt("Money") == 1234567 && prefs.GetFloat("Energy") == 0.123456789f
                    && prefs.GetString("Name") == "Gübbo 🐾" && prefs.GetInt("Level") == -12, $"cut at {length}");
            }
            Assert.Equal(full[..length], File.ReadAllBytes(folder.PathOf(KeptMain)));
            // The clock stands still, so a copy left here would push the next one to a name ending
            // in "-2" and the check above would read the wrong file.
            File.Delete(folder.PathOf(KeptMain));
        }
    }

    [Fact]
    public void An_unusable_file_and_backup_leave_an_empty_store_and_both_are_kept()
    {
        using var folder = new PrefsFolder();
        File.WriteAllText(folder.MainPath, """{"Money":{"int":""");
        File.WriteAllText(folder.BackupPath, "garbage");

        using var prefs = folder.Open();

        Assert.Equal(0, prefs.Count);
        // Names() sorts ordinally, which puts ".bak.corrupt" before ".corrupt". Neither original
        // name is left.
        Assert.Equal(["prefs.json.bak.corrupt-" + PrefsFolder.Stamp, KeptMain], folder.Names());
        Assert.Equal("""{"Money":{"int":""", File.ReadAllText(folder.PathOf(KeptMain)));
        Assert.Equal("garbage", File.ReadAllText(folder.PathOf(KeptBackup)));
        Assert.Equal(2, folder.Sink.Lines.Count(l => l.Level == LogLevel.Warning));

        prefs.SetInt("Money", 1);
        prefs.Save();
        Assert.True(prefs.Flush());
        Assert.Equal("""{"Money":{"int":1}}""", File.ReadAllText(folder.MainPath));
    }

    [Fact]
    public void A_missing_file_with_a_backup_loads_the_backup()
    {
        // What a crash between the two renames of a Windows replace leaves.
        using var folder = new PrefsFolder();
        File.WriteAllText(folder.BackupPath, GoodBackup);

        using var prefs = folder.Open();

        Assert.Equal(7, prefs.GetInt("Money"));
        // Loading from the backup neither moves it nor writes a new prefs.json.
        Assert.Equal(["prefs.json.bak"], folder.Names());
        Assert.Contains(folder.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Kept_copies_never_overwrite_each_other()
    {
        // Three opens under an unmoving clock ask for the same stamped name, which forces the
        // collision: the first copy gets the plain name, later ones "-2" and "-3".
        using var folder = new PrefsFolder();
        foreach (var bad in new[] { "first", "second", "third" })
        {
            File.WriteAllText(folder.MainPath, bad);
            folder.Open().Dispose();
        }
        Assert.Equal("first", File.ReadAllText(folder.PathOf(KeptMain)));
        Assert.Equal("second", File.ReadAllText(folder.PathOf(KeptMain + "-2")));
        Assert.Equal("third", File.ReadAllText(folder.PathOf(KeptMain + "-3")));
    }

    [Fact]
    public void Stale_temp_files_are_ignored_and_removed()
    {
        using var folder = new PrefsFolder();
        File.WriteAllText(folder.MainPath, GoodBackup);
        // Valid JSON with another Money value, so reading 7 below proves the temp file was not
        // loaded.
        File.WriteAllText(folder.PathOf("prefs.json.tmp-4242"), """{"Money":{"int":99}}""");
        File.WriteAllText(folder.PathOf("prefs.json.bak.tmp-4242"), "half a fi");

        using var prefs = folder.Open();

        Assert.Equal(7, prefs.GetInt("Money"));
        Assert.Equal(["prefs.json"], folder.Names());
        Assert.Empty(folder.Problems());
    }

    [Theory]
    [InlineData("\uFEFF{\"Money\":{\"int\":7}}", """{"Money":{"int":7}}""")]
    [InlineData("{\n\t\"Money\" : { \"int\" : 7 } ,\r\n \"Energy\": {\"float\": 1.5e-3}\n}\n", """{"Money":{"int":7},"Energy":{"float":0.0015}}""")]
    [InlineData("""{"Name":{"string":"\u00fcber \ud83d\udc3e \"q\""}}""", """{"Name":{"string":"über \uD83D\uDC3E \"q\""}}""")]
    [InlineData("""{"Energy":{"float":1},"Zero":{"float":-0.0},"Big":{"float":3.4028235E+38}}""", """{"Energy":{"float":1},"Zero":{"float":-0},"Big":{"float":3.4028235E+38}}""")]
    [InlineData("{}", "{}")]
    public void Hand_edited_but_valid_files_load(string file, string resaved)
    {
        using var folder = new PrefsFolder();
        // The encoding adds no byte-order mark, so the one in the first case comes from its own
        // text.
        File.WriteAllText(folder.MainPath, file, new UTF8Encoding(false));

        using var prefs = folder.Open();
        prefs.Save();
        Assert.True(prefs.Flush());

        Assert.Equal(resaved, File.ReadAllText(folder.MainPath));
        Assert.Empty(folder.Problems());
    }

    /// <summary>
    /// Mixes valid and invalid entries. In $$ literals single braces are text and double ones
    /// insert a value. A generated NaN or infinity comes out without quotes, which is not valid
    /// JSON.
    /// </summary>
    private static readonly Gen<string> EntryValue = Gen.OneOf(
        Gen.Int.Select(i => $$"""{"int":{{i}}}"""),
        Gen.Float.Select(f => $$"""{"float":{{f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}}}"""),
        Gen.String.Select(s => $$"""{"string":{{System.Text.Json.JsonSerializer.Serialize(s)}}}"""),
        Gen.OneOf("{}", """{"int":1.5}""", """{"bool":true}""", "5", """{"int":1,"float":2}""", """{"float":"NaN"}""",
            """{"float":"nan"}""", """{"string":null}""", "[]", """{"int":-0}""", """{"float":"Infinity"}"""));

    /// <summary>
    /// Either an object of up to five entries or up to 24 loose tokens strung together. The key
    /// list is short and names Money twice, so duplicate keys come up often.
    /// </summary>
    private static readonly Gen<string> JsonLikeText = Gen.OneOf(
        Gen.Select(Gen.OneOf("Money", "Energy", "ü", "", "\\u0041", "Money"), EntryValue).Array[0, 5]
            .Select(entries => "{" + string.Join(",", entries.Select(e => $"\"{e.Item1}\":{e.Item2}")) + "}"),
        Gen.OneOf("{", "}", "[", "]", ":", ",", "\"int\"", "\"float\"", "\"string\"", "\"k\"", "1", "-0", "1e39", "\"NaN\"",
            "true", "null", " ", "\"\\uD800\"", "\"ü\"", "\\").Array[0, 24].Select(string.Concat));

    /// <summary>
    /// The modulo keeps the damaged position inside the file: 64 in a 10-byte file hits index 4.
    /// The new byte may equal the old one, so such a file can still be valid.
    /// </summary>
    private static readonly Gen<byte[]> AnyFile = Gen.OneOf(
        JsonLikeText.Select(Utf8),
        JsonLikeText.Select(Utf8).Select(Gen.Int[0, 64], Gen.Byte, (bytes, at, b) =>
        {
            // One byte of an otherwise plausible file damaged.
            if (bytes.Length == 0) return bytes;
            // Changes a copy, so the generated array stays as it was.
            var copy = (byte[])bytes.Clone();
            copy[at % copy.Length] = b;
            return copy;
        }),
        Gen.String.Select(Utf8),
        Gen.Byte.Array[0, 80]);

    [Fact]
    public void Any_file_content_ends_in_a_usable_store()
    {
        AnyFile.Sample(content =>
        {
            using var folder = new PrefsFolder();
            File.WriteAllBytes(folder.MainPath, content);

            using (var prefs = folder.Open())
            {
                // Whether a kept copy exists tells if the store accepted the content; the test
                // does not judge validity itself.
                var kept = folder.Names().Where(n => n.Contains(".corrupt-", StringComparison.Ordinal)).ToArray();
                if (kept.Length == 0)
                {
                    // An accepted file is left byte for byte as it was until a save.
                    Assert.Equal(content, File.ReadAllBytes(folder.MainPath));
                }
                else
                {
                    Assert.Equal(content, File.ReadAllBytes(folder.PathOf(Assert.Single(kept))));
                    // There is no backup in this folder, so a rejected file means an empty store.
                    Assert.Equal(0, prefs.Count);
                }
                prefs.SetInt("probe", 7);
                prefs.Save();
                Assert.True(prefs.Flush());
            }
            // Opened after the block above has closed the first store, as the folder would
            // otherwise still be in use.
            using var reopened = folder.Open();
            Assert.Equal(7, reopened.GetInt("probe"));
            Assert.DoesNotContain(folder.Sink.Lines, l => l.Level == LogLevel.Error);
        }, iter: 1000);
    }
}
