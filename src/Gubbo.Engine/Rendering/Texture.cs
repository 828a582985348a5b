namespace Gubbo.Engine;

/// <summary>
/// An RGBA8 image made in code. The backend uploads it on first use and again whenever
/// <see cref="Version"/> changes; headless hosts never upload.
/// </summary>
public sealed class Texture
{
    private static int nextId;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA bytes, top row first, straight (not premultiplied) alpha.</summary>
    public byte[] Pixels { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/> so the backend re-uploads.</summary>
    public int Version { get; private set; }
    /// <summary>Bilinear when true (art), nearest when false (pixel-exact data).</summary>
    public bool Smooth { get; set; } = true;

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size", nameof(pixels));
    }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>A 1×1 opaque white texture: untextured quads sample it.</summary>
    public static Texture WhitePixel { get; } = new("white", 1, 1, new byte[] { 255, 255, 255, 255 });
}
