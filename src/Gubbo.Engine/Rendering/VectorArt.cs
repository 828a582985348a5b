using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;
using Svg.Skia;

namespace Gubbo.Engine;

/// <summary>
/// Turns SVG text into textures. The SVG's own canvas (its width/height, or its viewBox) is stretched to the
/// requested pixel size, so art keeps its proportions when asked for at its own aspect ratio.
/// </summary>
public static class VectorArt
{
    /// <summary>Rasterises <paramref name="svg"/>; a broken SVG gives the placeholder and one warning, never an exception.</summary>
    public static Texture Rasterize(string svg, int width, int height, Log? log = null, string name = "svg")
    {
        if (TryRasterize(svg, width, height, name, out var texture, out var error)) return texture;
        log?.Warning($"Art '{name}' could not be drawn ({error}); showing a placeholder");
        return Placeholder(width, height, name);
    }

    /// <summary>
    /// Rasterises <paramref name="svg"/> into straight-alpha RGBA; false with a reason when it cannot, including
    /// when it draws nothing at all (a wrong viewBox or a zero size), which is always a mistake in art.
    /// </summary>
    public static bool TryRasterize(string svg, int width, int height, string name, out Texture texture, out string error)
    {
        texture = null!;
        error = "";
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            error = $"bad size {width}×{height}";
            return false;
        }
        if (string.IsNullOrWhiteSpace(svg))
        {
            error = "empty SVG";
            return false;
        }
        try
        {
            using var doc = new SKSvg();
            var picture = doc.FromSvg(svg);
            if (picture is null)
            {
                error = "the SVG did not parse";
                return false;
            }
            var cull = picture.CullRect;
            if (!(cull.Width > 0) || !(cull.Height > 0))
            {
                error = "the SVG has no size (give it width/height or a viewBox)";
                return false;
            }

            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            if (surface is null)
            {
                error = "no drawing surface";
                return false;
            }
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / cull.Width, height / cull.Height);
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();

            // Read back converting premultiplied to straight alpha, which is what textures hold.
            var pixels = new byte[width * height * 4];
            var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                if (!surface.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0))
                {
                    error = "reading the pixels back failed";
                    return false;
                }
            }
            finally { handle.Free(); }
            if (!AnyInk(pixels))
            {
                error = "the SVG drew nothing";
                return false;
            }
            texture = new Texture(name, width, height, pixels);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    private static bool AnyInk(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 0) return true;
        return false;
    }

    /// <summary>A loud magenta and dark checkerboard that stands in for art that could not be drawn.</summary>
    public static Texture Placeholder(int width, int height, string name = "placeholder")
    {
        width = Math.Clamp(width, 1, 8192);
        height = Math.Clamp(height, 1, 8192);
        var pixels = new byte[width * height * 4];
        int cell = Math.Max(2, Math.Min(width, height) / 8);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool magenta = ((x / cell) + (y / cell)) % 2 == 0;
                pixels[i] = magenta ? (byte)255 : (byte)40;
                pixels[i + 1] = magenta ? (byte)0 : (byte)20;
                pixels[i + 2] = magenta ? (byte)255 : (byte)40;
                pixels[i + 3] = 255;
            }
        }
        return new Texture(name, width, height, pixels);
    }

    /// <summary>Encodes a texture as PNG, keeping its straight alpha exactly.</summary>
    public static byte[] EncodePng(Texture texture)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), texture.Width * 4);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("PNG encoding failed");
            return data.ToArray();
        }
        finally { handle.Free(); }
    }

    /// <summary>Decodes a PNG (or any format the codec knows) into straight-alpha RGBA; null when it is not an image.</summary>
    public static Texture? DecodeImage(ReadOnlySpan<byte> bytes, string name) => DecodeImage(bytes, name, 0, 0);

    /// <summary>
    /// Decodes an image that must be exactly width×height (0 for either: any size up to 8192). The size in the header
    /// is checked before any pixel memory is taken, so a damaged or hostile file cannot make the game allocate more
    /// than the picture it stands for.
    /// </summary>
    public static Texture? DecodeImage(ReadOnlySpan<byte> bytes, string name, int width, int height)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null) return null;
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || size.Width > 8192 || size.Height > 8192) return null;
        if ((width > 0 && size.Width != width) || (height > 0 && size.Height != height)) return null;
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.Width * info.Height * 4];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            if (result != SKCodecResult.Success) return null;
        }
        finally { handle.Free(); }
        return new Texture(name, info.Width, info.Height, pixels);
    }
}

/// <summary>
/// Rasterised art shared by the whole game: each (SVG, size) is drawn once, kept in memory and saved as a PNG
/// under <c>art-cache/</c> in the data folder, named by a hash of the SVG text and the size, so the next start
/// only decodes. Thread-safe: <see cref="PrewarmAsync"/> fills it on the thread pool while the game starts.
/// The returned textures are shared: do not change their pixels.
/// </summary>
public sealed class VectorArtCache
{
    /// <summary>Bump when the rasteriser changes in a way that makes old cached PNGs wrong.</summary>
    private const string FormatVersion = "1";

    /// <summary>Free space the cache leaves on the data folder's disk for saved progress and the log.</summary>
    public const long ReservedBytes = 32L * 1024 * 1024;

    private readonly string? folder;
    private Log log;
    private readonly ConcurrentDictionary<string, Lazy<Texture>> entries = new();
    private int rasterized;
    private int loadedFromDisk;

    /// <param name="cacheDir">The data folder; null keeps the cache in memory only.</param>
    public VectorArtCache(string? cacheDir, Log log)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        folder = string.IsNullOrEmpty(cacheDir) ? null : Path.Combine(cacheDir, "art-cache");
        if (folder is not null) DeleteStaleTemps(folder);
    }

    /// <summary>Removes temp files a killed run left half-written (those of this process may still be in use).</summary>
    private void DeleteStaleTemps(string dir)
    {
        if (!Directory.Exists(dir)) return;
        var own = $".{Environment.ProcessId}.";
        try
        {
            foreach (var temp in Directory.EnumerateFiles(dir, "*.tmp"))
            {
                if (Path.GetFileName(temp).Contains(own, StringComparison.Ordinal)) continue;
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.WarningOnce("art-cache-temp", $"Could not delete the stale art cache file {temp}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningOnce("art-cache-temp", $"Could not look for stale files in {dir}: {e.Message}");
        }
    }

    /// <summary>
    /// Where warnings about unreadable or unwritable art go. A cache shared by several worlds in one run is pointed at
    /// the log of the world it currently serves.
    /// </summary>
    public Log Log
    {
        get => Volatile.Read(ref log);
        set => Volatile.Write(ref log, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>How many textures this cache drew from SVG (not from memory or disk).</summary>
    public int RasterizedCount => Volatile.Read(ref rasterized);

    /// <summary>How many textures this cache decoded from its PNG files.</summary>
    public int LoadedFromDiskCount => Volatile.Read(ref loadedFromDisk);

    /// <summary>The file name (without folder) a given SVG and size are cached under.</summary>
    public static string KeyOf(string svg, int width, int height)
    {
        var bytes = Encoding.UTF8.GetBytes($"{FormatVersion}\n{width}x{height}\n{svg}");
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>The texture of <paramref name="svg"/> at width×height: from memory, else the disk cache, else drawn now.</summary>
    public Texture Get(string name, string svg, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(svg);
        var key = KeyOf(svg, width, height);
        var lazy = entries.GetOrAdd(key, k => new Lazy<Texture>(() => Produce(k, name, svg, width, height),
            LazyThreadSafetyMode.ExecutionAndPublication));
        return lazy.Value;
    }

    /// <summary>Draws (or loads) every item on the thread pool; completes when all are in memory.</summary>
    public Task PrewarmAsync(IEnumerable<(string Name, string Svg, int Width, int Height)> items, CancellationToken cancellation = default)
    {
        var list = items.ToList();
        var options = new ParallelOptions
        {
            CancellationToken = cancellation,
            MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1),
        };
        return Task.Run(() => Parallel.ForEachAsync(list, options, (item, _) =>
        {
            Get(item.Name, item.Svg, item.Width, item.Height);
            return ValueTask.CompletedTask;
        }), cancellation);
    }

    private Texture Produce(string key, string name, string svg, int width, int height)
    {
        string? path = folder is null ? null : Path.Combine(folder, key + ".png");
        if (path is not null && width > 0 && height > 0)
        {
            // A PNG of the right size is never much larger than its raw pixels; anything beyond is not ours.
            long limit = (long)width * height * 4 + 64 * 1024;
            switch (BoundedFile.TryReadAll(path, limit, out var bytes, out var reason))
            {
                case BoundedReadResult.Read:
                    var cached = VectorArt.DecodeImage(bytes, name, width, height);
                    if (cached is not null)
                    {
                        Interlocked.Increment(ref loadedFromDisk);
                        return cached;
                    }
                    Log.Warning($"Cached art '{name}' is unreadable or not {width}×{height}; drawing it again");
                    break;
                case BoundedReadResult.Refused:
                    Log.Warning($"Cached art '{name}' at {path} {reason}; drawing it again");
                    break;
            }
        }

        if (!VectorArt.TryRasterize(svg, width, height, name, out var texture, out var error))
        {
            Log.Warning($"Art '{name}' could not be drawn ({error}); showing a placeholder");
            return VectorArt.Placeholder(width, height, name);
        }
        Interlocked.Increment(ref rasterized);
        if (path is not null) Save(path, texture, name);
        return texture;
    }

    /// <summary>Writes the PNG beside its final name and renames it into place, so a crash never leaves half a file.</summary>
    private void Save(string path, Texture texture, string name)
    {
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            var png = VectorArt.EncodePng(texture);
            // Saved progress comes first: on a nearly full disk the cache must not take the space a save needs.
            if (FreeBytes(dir) is long free && free < ReservedBytes + png.Length)
            {
                Log.WarningOnce("art-cache-space", $"Art cache not written: only {free / (1024 * 1024)} MB free on the disk of {dir}; "
                    + "the space is kept for saved progress and the art is drawn in memory");
                return;
            }
            // A name already taken by something that is not a file (a folder, a pipe) is left alone.
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder");
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.WarningOnce("art-cache-write", $"Art cache could not be written ({e.Message}); '{name}' stays in memory only");
            try { File.Delete(temp); } catch (Exception) { /* best effort */ }
        }
    }

    private static long? FreeBytes(string dir)
    {
        try { return new DriveInfo(dir).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }
}
