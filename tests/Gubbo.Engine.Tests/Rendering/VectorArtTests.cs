/*
 * Checks the drawing of SVG text into RGBA textures and the cache that keeps the results in memory
 * and, given a folder, as PNG files. Each test has its own temporary folder and a log whose lines
 * are captured, so it can tell a quiet success from a fallback with a warning. A new
 * VectorArtCache on the same folder stands for a new program start: its memory is empty, but the
 * files are there. The RasterizedCount and LoadedFromDiskCount counters show which path a Get
 * took.
 */
using Gubbo.Engine;
using Xunit;

namespace Gubbo.Engine.Tests.Rendering;

public sealed class VectorArtTests : IDisposable
{
    /// <summary>
    /// Radius 12 around the centre of a 32-pixel canvas leaves the corners transparent, which the
    /// alpha check at (1, 1) relies on.
    /// </summary>
    private const string RedCircle =
        """<svg xmlns="http://www.w3.org/2000/svg" width="32" height="32"><circle cx="16" cy="16" r="12" fill="#FF0000"/></svg>""";

    /// <summary>
    /// The random part keeps tests from finding each other's cached files, which would upset the
    /// counters.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gubbo-art-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new();
    private readonly MemoryLogSink sink = new();

    public VectorArtTests() => log.AddSink(sink);

    public void Dispose()
    {
        // Some tests never write to the folder, so it may not exist, and deleting a missing one
        // would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static (byte R, byte G, byte B, byte A) Px(Texture t, int x, int y)
    {
        // Pixels lie row by row from the top left, four bytes each in the order R, G, B, A.
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    [Fact]
    public void Rasterises_at_the_requested_size_with_straight_alpha()
    {
        var solid = VectorArt.Rasterize(RedCircle, 64, 64, log);
        Assert.Equal((64, 64), (solid.Width, solid.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), Px(solid, 32, 32));
        Assert.Equal(0, Px(solid, 1, 1).A);

        // Half-transparent green keeps its full colour in RGB: premultiplied pixels would read about 128.
        const string halfGreen =
            """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><rect width="10" height="10" fill="#00FF00" fill-opacity="0.5"/></svg>""";
        var half = VectorArt.Rasterize(halfGreen, 16, 16, log);
        var p = Px(half, 8, 8);
        Assert.Equal((0, 255, 0), (p.R, p.G, p.B));
        // Half of 255 is 127.5, so the range leaves room for rounding either way.
        Assert.InRange(p.A, 126, 129);
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void The_svg_canvas_is_stretched_to_the_requested_size()
    {
        const string halves = """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10">
              <rect x="0" y="0" width="5" height="10" fill="#FF0000"/><rect x="5" y="0" width="5" height="10" fill="#0000FF"/>
            </svg>
            """;
        var t = VectorArt.Rasterize(halves, 40, 20, log);
        // The colours meet at x = 20 once 10 units are stretched to 40 pixels; sampling at 18 and
        // 22 keeps clear of blending at the edge.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), Px(t, 18, 10));
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), Px(t, 22, 10));
        Assert.Equal(255, Px(t, 39, 19).A);
    }

    [Theory]
    [InlineData("<svg oops")]
    [InlineData("")]
    [InlineData("<html>no</html>")]
    [InlineData("""<svg xmlns="http://www.w3.org/2000/svg"></svg>""")]
    [InlineData("not xml at all")]
    public void A_broken_svg_gives_the_placeholder_and_one_warning(string svg)
    {
        var cache = new VectorArtCache(dir, log);
        var t = cache.Get("broken", svg, 48, 48);
        // The second request must not warn again, so the failed result has to be remembered.
        cache.Get("broken", svg, 48, 48);

        Assert.Equal((48, 48), (t.Width, t.Height));
        // The placeholder is recognised by its magenta top-left pixel.
        Assert.Equal(((byte)255, (byte)0, (byte)255, (byte)255), Px(t, 0, 0));
        var warning = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("broken", warning.Message);
        Assert.Equal(0, cache.RasterizedCount);
        // A failure must not reach the disk, or a later start would load the placeholder as if it
        // were finished art. The folder may be missing altogether, which is fine too.
        Assert.False(Directory.Exists(Path.Combine(dir, "art-cache")) && Directory.EnumerateFiles(Path.Combine(dir, "art-cache")).Any());
    }

    [Fact]
    public void The_disk_cache_lets_a_second_start_load_instead_of_rasterising()
    {
        var first = new VectorArtCache(dir, log);
        var a = first.Get("circle", RedCircle, 64, 64);
        Assert.Same(a, first.Get("circle", RedCircle, 64, 64));
        Assert.Equal(1, first.RasterizedCount);
        // The key is built from the SVG text and the size, without the name, so changed art or
        // another size leads to another file.
        var file = Path.Combine(dir, "art-cache", VectorArtCache.KeyOf(RedCircle, 64, 64) + ".png");
        Assert.True(File.Exists(file));
        Assert.Single(Directory.GetFiles(Path.Combine(dir, "art-cache"))); // no temp file left behind

        var second = new VectorArtCache(dir, log);
        var b = second.Get("circle", RedCircle, 64, 64);
        Assert.Equal(0, second.RasterizedCount);
        Assert.Equal(1, second.LoadedFromDiskCount);
        Assert.Equal(a.Pixels, b.Pixels);

        // Another size is another entry.
        second.Get("circle", RedCircle, 32, 32);
        Assert.Equal(1, second.RasterizedCount);
        Assert.Empty(sink.Lines);
    }

    [Fact]
    public void A_damaged_cache_file_is_drawn_again_and_replaced()
    {
        new VectorArtCache(dir, log).Get("circle", RedCircle, 64, 64);
        var file = Path.Combine(dir, "art-cache", VectorArtCache.KeyOf(RedCircle, 64, 64) + ".png");
        // Begins like a PNG but breaks off after seven bytes, so the file is found and then fails
        // to decode.
        File.WriteAllBytes(file, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });

        var cache = new VectorArtCache(dir, log);
        var t = cache.Get("circle", RedCircle, 64, 64);

        Assert.Equal(1, cache.RasterizedCount);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), Px(t, 32, 32));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("circle"));
        var third = new VectorArtCache(dir, log);
        third.Get("circle", RedCircle, 64, 64);
        // Loading from disk this time proves that the damaged file was overwritten, not just
        // bypassed in memory.
        Assert.Equal(1, third.LoadedFromDiskCount);
    }

    [Fact]
    public async Task Prewarming_in_parallel_draws_each_distinct_item_once()
    {
        var cache = new VectorArtCache(dir, log);
        // 24 requests hold only 6 distinct items: name and radius (6 to 11) both follow i % 6, so
        // each is asked for four times and parallel workers can collide on it.
        var items = Enumerable.Range(0, 24)
            .Select(i => ($"item{i % 6}", RedCircle.Replace("r=\"12\"", $"r=\"{6 + i % 6}\""), 40, 40))
            .ToList();

        await cache.PrewarmAsync(items, TestContext.Current.CancellationToken);

        Assert.Equal(6, cache.RasterizedCount);
        foreach (var (name, svg, w, h) in items) cache.Get(name, svg, w, h);
        // Still 6 after fetching them all, so prewarming had filled the cache that Get reads.
        Assert.Equal(6, cache.RasterizedCount);
        Assert.Equal(6, Directory.GetFiles(Path.Combine(dir, "art-cache")).Length);
    }

    [Fact]
    public void Without_a_folder_the_cache_works_in_memory()
    {
        var cache = new VectorArtCache(null, log);
        var t = cache.Get("circle", RedCircle, 20, 20);
        Assert.Same(t, cache.Get("circle", RedCircle, 20, 20));
        Assert.Equal(1, cache.RasterizedCount);
    }

    [Fact]
    public void Png_round_trip_keeps_straight_alpha_exactly()
    {
        var t = new Texture("t", 3, 1, new byte[] { 255, 0, 0, 10, 0, 200, 0, 128, 9, 9, 9, 0 });
        var back = VectorArt.DecodeImage(VectorArt.EncodePng(t), "back");
        Assert.NotNull(back);
        // The two visible pixels must survive byte for byte, even red at alpha 10, where a trip
        // through premultiplied values would lose precision.
        Assert.Equal(t.Pixels[..8], back.Pixels[..8]);
        // Only the alpha of the third pixel is compared, because the colour under a fully
        // transparent pixel is not promised.
        Assert.Equal(0, back.Pixels[11]);
        Assert.Null(VectorArt.DecodeImage(new byte[] { 1, 2, 3 }, "junk"));
    }
}
