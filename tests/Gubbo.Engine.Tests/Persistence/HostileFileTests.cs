/*
 * Plants awkward files in a PrefsFolder, opens the preferences or the art cache over them, and
 * checks both what is recovered and what is logged. Opening runs on a worker task with a time
 * limit, because a read that blocks would otherwise hang the whole test run. LogFileTests, at the
 * end, checks the size limit of the log file in the same kind of folder.
 */
using System.Runtime.InteropServices;
using System.Text;
using Gubbo.Engine;
using Xunit;

namespace Gubbo.Engine.Tests.Persistence;

/// <summary>
/// Whatever sits in the data folder under a name the game reads — a pipe, a link to a device, a file far too large,
/// a picture whose header lies — is refused quickly, kept aside or drawn again, and never hangs or floods memory.
/// </summary>
public sealed partial class HostileFileTests
{
    /// <summary>
    /// Also compared character for character with the file saved later, so it must stay in exactly
    /// the form that Prefs writes.
    /// </summary>
    private const string GoodBackup = """{"Money":{"int":7}}""";
    /// <summary>
    /// WaitAsync throws a TimeoutException after this time; it does not stop the stuck task, but it
    /// does let the test fail.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public enum Hostile { NamedPipe, LinkToDevZero, Folder, Oversized }

    /// <summary>
    /// Returns 0 on success. It is a Unix call, and the tests using it are skipped outside Linux.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MkFifo(string path, int mode);

    private static void Plant(Hostile kind, string path)
    {
        switch (kind)
        {
            case Hostile.NamedPipe:
                // Octal 600 is 384 in decimal: read and write for the owner only. Opening such a
                // pipe for reading normally blocks until a writer appears.
                Assert.Equal(0, MkFifo(path, Convert.ToInt32("600", 8)));
                break;
            case Hostile.LinkToDevZero:
                // Reading this device never reaches an end, so reading the file to its end would
                // never finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Hostile.Folder:
                // The inner folder makes it non-empty, so a plain non-recursive delete would fail
                // on it.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            default:
                // A well-formed file of a hundred thousand keys and more, beyond anything the game writes.
                var sb = new StringBuilder("{");
                // Builds {"key0":{"int":0},"key1":{"int":1} and so on until the text passes the
                // limit. The closing brace makes it valid JSON, which leaves its size as the only
                // reason to refuse it.
                for (int i = 0; sb.Length <= Prefs.MaxFileBytes; i++) sb.Append(i == 0 ? "" : ",").Append($"\"key{i}\":{{\"int\":{i}}}");
                File.WriteAllText(path, sb.Append('}').ToString());
                break;
        }
    }

    [Theory]
    [InlineData(Hostile.NamedPipe)]
    [InlineData(Hostile.LinkToDevZero)]
    [InlineData(Hostile.Folder)]
    [InlineData(Hostile.Oversized)]
    public async Task A_hostile_prefs_file_is_kept_aside_and_the_backup_is_used(Hostile kind)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "pipes and /dev/zero are Linux cases");
        using var folder = new PrefsFolder();
        Plant(kind, folder.MainPath);
        File.WriteAllText(folder.BackupPath, GoodBackup);

        using var prefs = await Task.Run(folder.Open).WaitAsync(Patience, TestContext.Current.CancellationToken);

        // A count of 1 shows that the backup alone was used and that no key of the oversized file
        // slipped in.
        Assert.Equal((7, 1), (prefs.GetInt("Money"), prefs.Count));
        var kept = folder.PathOf($"prefs.json.corrupt-{PrefsFolder.Stamp}");
        // What was planted may be a file, a folder or a link; LinkTarget looks at the link itself
        // and not at what it points to.
        Assert.True(File.Exists(kept) || Directory.Exists(kept) || new FileInfo(kept).LinkTarget != null,
            $"not kept aside: {string.Join(", ", folder.Names())}");
        Assert.Contains(folder.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(kept, StringComparison.Ordinal)
            && l.Message.Contains(kind == Hostile.Oversized ? "too large" : "not a regular file", StringComparison.Ordinal));
        // The next save writes a normal file in its place.
        prefs.Save();
        // Flush must report success before the file is read back.
        Assert.True(prefs.Flush());
        Assert.Equal(GoodBackup, File.ReadAllText(folder.MainPath));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_is_logged_and_repaired()
    {
        using var folder = new PrefsFolder();
        // Both values are stored under another kind than the one asked for below: a float read as
        // int, and an int read as string.
        File.WriteAllText(folder.MainPath, """{"Money":{"float":5.5},"Name":{"int":3}}""");
        using var prefs = folder.Open();

        Assert.Equal(0, prefs.GetInt("Money"));
        Assert.Equal("", prefs.GetString("Name"));
        Assert.Equal(0, prefs.GetInt("Money")); // logged once: the value is repaired, not read wrong again
        prefs.Save();
        Assert.True(prefs.Flush());

        // The defaults returned by the reads replaced the wrong values under the right kind, and
        // that is what gets saved. Three reads therefore leave only two warnings.
        Assert.Equal("""{"Money":{"int":0},"Name":{"string":""}}""", File.ReadAllText(folder.MainPath));
        var warnings = folder.Problems();
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("'Money'", StringComparison.Ordinal) && w.Contains("5.5", StringComparison.Ordinal));
    }

    // ---------------------------------------------------------------- the art cache

    public enum HostileArt { HugeHeader, NamedPipe, LinkToDevZero }

    private const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" width="16" height="16"><circle cx="8" cy="8" r="7" fill="#f80"/></svg>""";

    [Theory]
    [InlineData(HostileArt.HugeHeader)]
    [InlineData(HostileArt.NamedPipe)]
    [InlineData(HostileArt.LinkToDevZero)]
    public async Task A_hostile_cached_picture_is_drawn_again_without_a_large_allocation(HostileArt kind)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "pipes and /dev/zero are Linux cases");
        using var folder = new PrefsFolder();
        var cacheDir = Path.Combine(folder.Dir, "art-cache");
        Directory.CreateDirectory(cacheDir);
        // The key must come from the same source and size as the Get call below, or the cache
        // would never open the planted file.
        var path = Path.Combine(cacheDir, VectorArtCache.KeyOf(Svg, 16, 16) + ".png");
        switch (kind)
        {
            // At four bytes a pixel, 8000 × 8000 would take 256 million bytes, far above the 16
            // MiB allowed below.
            case HostileArt.HugeHeader: File.WriteAllBytes(path, PngClaiming(8000, 8000)); break;
            case HostileArt.NamedPipe: Assert.Equal(0, MkFifo(path, Convert.ToInt32("600", 8))); break;
            default: File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        var cache = new VectorArtCache(folder.Dir, folder.Log);

        var (texture, allocated) = await Task.Run(() =>
        {
            // This counter covers the current thread only, so both readings and the Get between
            // them must stay in one lambda without an await.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var t = cache.Get("dot", Svg, 16, 16);
            return (t, GC.GetAllocatedBytesForCurrentThread() - before);
        }).WaitAsync(Patience, TestContext.Current.CancellationToken);

        Assert.Equal((16, 16), (texture.Width, texture.Height));
        // One rasterization proves that the picture was drawn from the SVG and not taken from the
        // planted file.
        Assert.Equal(1, cache.RasterizedCount);
        Assert.True(allocated < 16 * 1024 * 1024, $"{allocated} bytes allocated for a 16×16 picture");
        Assert.Contains(folder.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'dot'", StringComparison.Ordinal));
    }

    [Fact]
    public void Leftover_temp_files_of_the_art_cache_are_removed()
    {
        using var folder = new PrefsFolder();
        var cacheDir = Path.Combine(folder.Dir, "art-cache");
        Directory.CreateDirectory(cacheDir);
        var stale = Path.Combine(cacheDir, "abc.png.999999999.7.tmp");
        var kept = Path.Combine(cacheDir, "abc.png");
        File.WriteAllText(stale, "half a picture");
        File.WriteAllText(kept, "not ours to judge yet");

        // The constructor alone does the cleaning, so the instance is dropped. It removes the .tmp
        // file and leaves the .png, although its content is no picture.
        _ = new VectorArtCache(folder.Dir, folder.Log);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(kept));
    }

    /// <summary>A real PNG whose header is rewritten to claim another size, its checksum made right again.</summary>
    private static byte[] PngClaiming(int width, int height)
    {
        var png = VectorArt.EncodePng(VectorArt.Placeholder(4, 4));
        // Signature (8), IHDR length (4), "IHDR" at 12, width at 16, height at 20, CRC over 12..28 at 29.
        WriteBigEndian(png, 16, (uint)width);
        WriteBigEndian(png, 20, (uint)height);
        // Must follow both size writes, since it covers them: 4 bytes of chunk type and 13 of
        // header data. With a stale checksum the file could be refused for that and not for its
        // size.
        WriteBigEndian(png, 29, Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// PNG stores numbers with the most significant byte first: 8000 is 0x1F40 and becomes 00 00 1F
    /// 40.
    /// </summary>
    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Bit-by-bit CRC-32 as PNG uses it: start from all ones, feed each byte in at the low end,
    /// shift right eight times, and invert the result.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}

public sealed class LogFileTests
{
    [Fact]
    public void Log_txt_is_rotated_at_its_limit_keeping_one_old_file()
    {
        using var folder = new PrefsFolder();
        var path = folder.PathOf("log.txt");
        // An earlier old log is already in place, so rotation has to replace it rather than fail
        // or keep a third file.
        File.WriteAllText(folder.PathOf("log.old.txt"), "the oldest lines");
        var clock = new ManualClock(PrefsFolder.Now);
        var line = new string('x', 1000);

        // The block closes the sink before the files are measured and read.
        using (var sink = new FileLogSink(path, clock))
        {
            // 1100 lines of 1000 characters are at least 1.1 million bytes, enough to fill the log
            // past its limit and start a new one.
            for (int i = 0; i < 1100; i++) sink.Write(LogLevel.Info, line);
            sink.Write(LogLevel.Info, "the newest line");
        }

        Assert.True(new FileInfo(path).Length < FileLogSink.MaxBytes);
        Assert.EndsWith("the newest line\n", File.ReadAllText(path));
        var old = new FileInfo(folder.PathOf("log.old.txt"));
        // The old file ends just over the limit: the line that crosses it is still written whole,
        // and 2000 bytes leave room for that one line and its prefix.
        Assert.InRange(old.Length, FileLogSink.MaxBytes, FileLogSink.MaxBytes + 2000);
        Assert.DoesNotContain("the oldest lines", File.ReadAllText(old.FullName));
    }
}
