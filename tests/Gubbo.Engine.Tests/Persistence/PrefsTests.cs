/*
 * Covers the store's normal behaviour: typed values, the file format, save generations, failed and
 * hung writes, and the lock on a data folder. Save takes the values of its moment and hands them
 * to a background writer; Flush waits for that writer and reports whether the saves reached the
 * disk. Tests therefore flush or close the store before they read its files. SavedGeneration
 * counts calls to Save, while AcknowledgedGeneration follows the saves that succeeded. Most tests
 * work on a real temporary PrefsFolder; the one on types and defaults uses a store in memory.
 */
using Gubbo.Engine;
using Xunit;

namespace Gubbo.Engine.Tests.Persistence;

public sealed class PrefsTests
{
    private static readonly int[] Ints = [0, 1, -1, 25, int.MaxValue, int.MinValue];

    /// <summary>
    /// Edge cases of the text form: -0 must keep its sign, 16777217 is 2^24 + 1 and already rounds
    /// to 16777216 as a float, Epsilon is the smallest subnormal, and NaN and the infinities have
    /// no JSON number.
    /// </summary>
    private static readonly float[] Floats =
    [
        0f, -0f, 0.1f, 1f / 3f, 0.75f, 123456.79f, 16777217f, float.Epsilon, 1.17549435E-38f,
        float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    ];

    /// <summary>
    /// Used both as values and as parts of keys, so the entries must differ from one another. They
    /// cover JSON escapes, control characters including NUL, line separators, characters outside
    /// the basic plane, and a text of 100,000 UTF-8 bytes.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", "plain", "Gübbo ünïcödé", "🐾 ギュボ 猫 ☕", "quote \" backslash \\ slash /",
        "new\nline\ttab\rnul\0ctl\u0001\u001f", "</script>&<>'", "\u2028\u2029\uFEFF", new string('λ', 50_000),
    ];

    [Fact]
    public void Values_of_every_type_survive_a_restart()
    {
        using var folder = new PrefsFolder();
        // None of these nested folders exists, so opening has to create them.
        var dataDir = Path.Combine(folder.Dir, "not", "there", "yet");
        using (var prefs = Prefs.Open(dataDir, folder.Log, folder.Clock))
        {
            for (var i = 0; i < Ints.Length; i++) prefs.SetInt("I" + i, Ints[i]);
            for (var i = 0; i < Floats.Length; i++) prefs.SetFloat("F" + i, Floats[i]);
            for (var i = 0; i < Texts.Length; i++) prefs.SetString("S" + i, Texts[i]);
            // The prefix keeps these keys apart from the I, F and S keys, and the empty text still
            // gives a key, "key ".
            foreach (var key in Texts) prefs.SetInt("key " + key, key.Length);
            // A lone surrogate is not Unicode text: it is stored as U+FFFD.
            prefs.SetString("lone", "a\uD800b");
            prefs.Save();
        } // closing flushes the save

        using var reopened = Prefs.Open(dataDir, folder.Log, folder.Clock);
        for (var i = 0; i < Ints.Length; i++) Assert.Equal(Ints[i], reopened.GetInt("I" + i));
        // Compares bits because == treats 0 and -0 as equal and NaN as unequal to itself. The
        // default 42 is not among the values, so a lost key can't pass.
        for (var i = 0; i < Floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("F" + i, 42f)));
        // The defaults here and below differ from the stored values: "missing" exposes a lost
        // empty text, and -1 a lost key of length 0.
        for (var i = 0; i < Texts.Length; i++) Assert.Equal(Texts[i], reopened.GetString("S" + i, "missing"));
        foreach (var key in Texts) Assert.Equal(key.Length, reopened.GetInt("key " + key, -1));
        Assert.Equal("a\uFFFDb", reopened.GetString("lone"));
        // 6 ints, 14 floats, 9 texts used twice and the lone surrogate make 39 keys.
        Assert.Equal(Ints.Length + Floats.Length + 2 * Texts.Length + 1, reopened.Count);
        Assert.Empty(folder.Problems());
    }

    /// <summary>
    /// Pins the exact bytes on disk: members in the order they were first set, the type as the
    /// inner name, and NaN and the infinities as strings.
    /// </summary>
    [Fact]
    public void The_file_is_one_object_of_typed_members_and_the_previous_file_becomes_the_backup()
    {
        using var folder = new PrefsFolder();
        using var prefs = folder.Open();
        prefs.SetInt("Money", 25);
        prefs.SetFloat("Energy", 0.75f);
        prefs.SetString("Name", "Gübbo \"G\"\n");
        prefs.SetFloat("Odd", float.NaN);
        prefs.SetFloat("Up", float.PositiveInfinity);
        prefs.SetFloat("Down", float.NegativeInfinity);
        prefs.SetFloat("Tiny", float.Epsilon);
        prefs.SetFloat("Third", 1f / 3f);
        prefs.Save();
        Assert.True(prefs.Flush());

        var first = File.ReadAllBytes(folder.MainPath);
        Assert.Equal(
            """{"Money":{"int":25},"Energy":{"float":0.75},"Name":{"string":"Gübbo \"G\"\n"},"Odd":{"float":"NaN"},"Up":{"float":"Infinity"},"Down":{"float":"-Infinity"},"Tiny":{"float":1E-45},"Third":{"float":0.33333334}}""",
            System.Text.Encoding.UTF8.GetString(first));
        Assert.Equal((byte)'{', first[0]); // UTF-8 without a byte-order mark

        prefs.SetInt("Money", 26);
        prefs.DeleteKey("Odd");
        prefs.Save();
        Assert.True(prefs.Flush());
        // The backup is the previous file byte for byte, not a fresh write of the old values.
        Assert.Equal(first, File.ReadAllBytes(folder.BackupPath));
        Assert.StartsWith("""{"Money":{"int":26},"Energy":""", File.ReadAllText(folder.MainPath));
        Assert.DoesNotContain("Odd", File.ReadAllText(folder.MainPath));
        // Also shows that no temporary file is left after a successful save.
        Assert.Equal(["prefs.json", "prefs.json.bak"], folder.Names());
        Assert.Equal(2, prefs.AcknowledgedGeneration);
    }

    /// <summary>
    /// A read whose type doesn't match is neither converted nor an error: 2.5 under "x" gives the
    /// int default 7, and the stored value stays.
    /// </summary>
    [Fact]
    public void Values_are_typed_and_a_key_read_as_another_type_gives_the_default()
    {
        using var prefs = Prefs.InMemory();
        Assert.Equal(5, prefs.GetInt("x", 5));
        Assert.Equal("d", prefs.GetString("x", "d"));
        Assert.False(prefs.HasKey("x"));

        prefs.SetFloat("x", 2.5f);
        Assert.True(prefs.HasKey("x"));
        Assert.Equal(7, prefs.GetInt("x", 7));
        Assert.Equal("d", prefs.GetString("x", "d"));
        Assert.Equal(2.5f, prefs.GetFloat("x"));

        prefs.SetInt("x", 3); // a new type replaces the old value
        Assert.Equal(-1f, prefs.GetFloat("x", -1f));
        Assert.Equal(3, prefs.GetInt("x"));

        // Null is stored as an empty text, so the key exists and the default "d" is not returned.
        prefs.SetString("y", null!);
        Assert.Equal("", prefs.GetString("y", "d"));

        prefs.DeleteKey("x");
        Assert.Equal(9, prefs.GetInt("x", 9));
        prefs.DeleteAll();
        Assert.Equal(0, prefs.Count);

        // Saves count even when nothing changed and there is no file to write; in memory they are
        // acknowledged without a flush.
        prefs.Save();
        prefs.Save();
        Assert.Equal(2, prefs.SavedGeneration);
        Assert.Equal(2, prefs.AcknowledgedGeneration);
        Assert.True(prefs.Flush());
        Assert.Null(prefs.FilePath);
    }

    [Fact]
    public void A_save_writes_the_values_of_its_moment_and_queued_saves_are_all_acknowledged()
    {
        using var folder = new PrefsFolder();
        using var prefs = folder.Open();
        prefs.SetInt("n", 1);
        prefs.Save();
        prefs.SetInt("n", 2); // changed after the save: not part of it
        Assert.True(prefs.Flush());
        Assert.Contains("""{"n":{"int":1}}""", File.ReadAllText(folder.MainPath));

        // Saves are queued without a flush in between, so they can pile up behind the writer. With
        // the one before the loop they make 301, and the file must end with the last one's values.
        for (var i = 1; i <= 300; i++)
        {
            prefs.SetInt("n", i);
            prefs.SetString("s", new string('x', i));
            prefs.Save();
        }
        Assert.True(prefs.Flush());
        Assert.Equal(301, prefs.SavedGeneration);
        Assert.Equal(301, prefs.AcknowledgedGeneration);
        Assert.StartsWith("""{"n":{"int":300},"s":{"string":"xxx""", File.ReadAllText(folder.MainPath));
    }

    /// <summary>
    /// Where a folder blocks the writer: at its temporary file, so the write can't start, or at
    /// prefs.json, so the finished file can't take its place.
    /// </summary>
    public enum Obstacle { FolderAtTempPath, FolderAtFilePath }

    [Theory]
    [InlineData(Obstacle.FolderAtTempPath)]
    [InlineData(Obstacle.FolderAtFilePath)]
    public void A_failed_write_is_logged_once_and_the_values_stay_until_a_save_succeeds(Obstacle obstacle)
    {
        using var folder = new PrefsFolder();
        using var prefs = folder.Open();
        prefs.SetInt("Money", 1);
        prefs.Save();
        Assert.True(prefs.Flush());

        // The temporary name carries the id of the writing process, which is the test's own here.
        var blocker = obstacle == Obstacle.FolderAtTempPath ? folder.PathOf($"prefs.json.tmp-{Environment.ProcessId}") : folder.MainPath;
        // A folder can't be created at the path of an existing file, so prefs.json has to go
        // first.
        if (obstacle == Obstacle.FolderAtFilePath) File.Delete(folder.MainPath);
        // The inner folder keeps the blocker from being empty, so it can't be removed by a plain
        // delete.
        Directory.CreateDirectory(Path.Combine(blocker, "inside"));

        prefs.SetInt("Money", 2);
        prefs.Save();
        Assert.False(prefs.Flush());
        // A second failure for the same reason must not log again; the single error is checked
        // below.
        prefs.Save();
        Assert.False(prefs.Flush());
        // Saves 2 and 3 failed, so three were asked for and the acknowledged generation stays at
        // 1.
        Assert.Equal(3, prefs.SavedGeneration);
        Assert.Equal(1, prefs.AcknowledgedGeneration);
        Assert.Equal(2, prefs.GetInt("Money"));
        var error = Assert.Single(folder.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(folder.MainPath, error.Message);
        // The reason is there for the player, and the time of the last save that did reach the disk.
        Assert.NotNull(prefs.SaveFailure);
        Assert.Equal(PrefsFolder.Now, prefs.LastSavedAt);
        // File.Exists is false for a folder, so the blocker itself doesn't count, only a temporary
        // file left behind.
        Assert.DoesNotContain(folder.Names(), n => n.StartsWith("prefs.json.tmp-", StringComparison.Ordinal) && File.Exists(folder.PathOf(n)));

        Directory.Delete(blocker, recursive: true);
        // No value is set again: Money 2 comes from memory. The acknowledged generation goes from
        // 1 straight to 4, because a save holds all current values and so covers the failed ones.
        prefs.Save();
        Assert.True(prefs.Flush());
        Assert.Equal(4, prefs.AcknowledgedGeneration);
        Assert.Null(prefs.SaveFailure);
        Assert.Contains("""{"Money":{"int":2}}""", File.ReadAllText(folder.MainPath));
        Assert.DoesNotContain(folder.Names(), n => n.Contains(".tmp-", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_flush_behind_a_hung_write_gives_up_at_its_limit_and_the_file_keeps_the_last_complete_save()
    {
        using var folder = new PrefsFolder();
        // Closed by hand further down, while the writer is still stuck, because that close is part
        // of what is tested.
        var prefs = folder.Open();
        prefs.SetInt("Money", 1);
        prefs.Save();
        Assert.True(prefs.Flush());

        // A named pipe where the writer puts its temporary file: opening it blocks until someone reads, as a write to a
        // dead network share or a stalled disk would.
        var temp = folder.PathOf($"prefs.json.tmp-{Environment.ProcessId}");
        // The pipe must exist before the save, or the writer would create an ordinary file there
        // and finish.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", temp)) await mkfifo.WaitForExitAsync(TestContext.Current.CancellationToken);
        prefs.SetInt("Money", 2);
        prefs.Save();

        Assert.False(prefs.Flush(TimeSpan.FromMilliseconds(200)));
        var error = Assert.Single(folder.Sink.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("did not finish within 0.2 s", error.Message);
        prefs.Dispose(); // does not wait for the stuck writer again
        // The hung save was going to the temporary path, so prefs.json still holds the first one.
        Assert.Contains("""{"Money":{"int":1}}""", File.ReadAllText(folder.MainPath));

        // Let the stuck writer go so it does not outlive the test blocked.
        await using var reader = new FileStream(temp, FileMode.Open, FileAccess.Read);
        // Opening the pipe for reading unblocks the writer, and the copy ends when the writer
        // closes its end.
        await reader.CopyToAsync(Stream.Null, TestContext.Current.CancellationToken);
    }

    [Fact]
    public void A_second_open_of_a_folder_in_use_is_refused_without_touching_any_file()
    {
        using var folder = new PrefsFolder();
        var first = folder.Open();
        first.SetInt("Money", 5);
        first.Save();
        // The writer must be done before the files are changed by hand, or it could replace them
        // after the snapshot.
        Assert.True(first.Flush());
        // Things a second store would change if it went ahead: a bad prefs.json it would set aside, a temp file it would delete.
        File.WriteAllText(folder.MainPath, "{\"Money\":");
        File.WriteAllText(folder.PathOf("prefs.json.tmp-1"), "stale");
        var before = Snapshot(folder);
        var logLines = folder.Sink.Lines.Count;

        var e = Assert.Throws<DataFolderInUseException>(folder.Open);
        Assert.Equal($"Another Gubbo is already running with the data folder {folder.Dir}", e.Message);
        Assert.Equal(folder.Dir, e.DataDir);
        // Names, write times and contents must match, so even rewriting a file with the same bytes
        // would show.
        Assert.Equal(before, Snapshot(folder));
        Assert.Equal(logLines, folder.Sink.Lines.Count);

        first.Dispose();
        using var next = folder.Open(); // the lock is free again
        // Money 5 is gone: its file was overwritten above, and a single save leaves no backup to
        // fall back to.
        Assert.Equal(0, next.Count);
        // The bad file is set aside now, which shows that the refused open had left that work
        // undone.
        Assert.Contains($"prefs.json.corrupt-{PrefsFolder.Stamp}", folder.Names());
    }

    // The lock file's contents cannot be read while it is held; its name and time are compared.
    private static string Snapshot(PrefsFolder folder) => string.Join("\n",
        folder.Names().Select(n => folder.PathOf(n)).Select(p =>
            $"{Path.GetFileName(p)} {File.GetLastWriteTimeUtc(p).Ticks} " +
            (p.EndsWith(".lock", StringComparison.Ordinal) ? "" : Convert.ToBase64String(File.ReadAllBytes(p)))));
}
