/*
 * Holds a picture in memory as two row-major arrays, colour and depth, with the pixel at (x, y) at
 * index y * Width + x. A renderer can write straight into those arrays; the picture can then be
 * sampled, shrunk, tiled with others into a sheet or saved as a PNG. Shrinking and tiling return
 * new pictures and leave their sources unchanged, while saving uses the colours alone.
 */
using System.Numerics;
using Gubbo.Game.Content;
using SkiaSharp;

namespace Gubbo.Bench.Preview;

/// <summary>An RGB picture with its depth buffer, as the preview renderer leaves it.</summary>
internal sealed class PreviewImage
{
    public PreviewImage(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Vector3[width * height];
        Depth = new float[width * height];
        // Starting at the largest float makes any ordinary depth compare as nearer.
        Array.Fill(Depth, float.MaxValue);
    }

    public int Width { get; }
    public int Height { get; }
    public Vector3[] Pixels { get; }
    public float[] Depth { get; }

    /// <summary>
    /// Clamps to the nearest edge pixel: in a picture 300 wide, x = -2 reads column 0 and x = 305
    /// reads column 299.
    /// </summary>
    public Vector3 this[int x, int y] => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The mean colour of a small square around a point (0..1 channels).</summary>
    public Vector3 Mean(Vector2 at, int radius)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++) { sum += this[x, y]; n++; }
        // A radius of 1 averages 9 samples; near a border the clamped edge pixels count more than
        // once.
        return sum / n;
    }

    public PreviewImage Downsample(int factor)
    {
        // Integer division drops leftover columns and rows: 301 wide at factor 2 gives 150, and
        // the last source column is not read.
        var img = new PreviewImage(Width / factor, Height / factor);
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var sum = Vector3.Zero;
                float depth = float.MaxValue;
                for (int j = 0; j < factor; j++)
                    for (int i = 0; i < factor; i++)
                    {
                        int k = (y * factor + j) * Width + x * factor + i;
                        sum += Pixels[k];
                        // Colours are averaged but depth keeps the nearest sample, since a mean
                        // with float.MaxValue would be meaningless.
                        depth = MathF.Min(depth, Depth[k]);
                    }
                img.Pixels[y * img.Width + x] = sum / (factor * factor);
                img.Depth[y * img.Width + x] = depth;
            }
        return img;
    }

    public void SavePng(string path)
    {
        using var bmp = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Clamping comes before the byte cast, which truncates: 0.5 becomes 127.
                var c = Vector3.Clamp(Pixels[y * Width + x], Vector3.Zero, Vector3.One) * 255f;
                bmp.SetPixel(x, y, new SKColor((byte)c.X, (byte)c.Y, (byte)c.Z));
            }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 90);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    /// <summary>Tiles pictures of equal size into one sheet, <paramref name="columns"/> wide.</summary>
    public static PreviewImage Sheet(IReadOnlyList<PreviewImage> cells, int columns)
    {
        // Rows round up, so 9 cells in 4 columns need (9 + 3) / 4 = 3 rows; the first cell sets
        // the size for all.
        int w = cells[0].Width, h = cells[0].Height, rows = (cells.Count + columns - 1) / columns;
        var sheet = new PreviewImage(w * columns, h * rows);
        for (int i = 0; i < cells.Count; i++)
        {
            int ox = i % columns * w, oy = i / columns * h;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    sheet.Pixels[(oy + y) * sheet.Width + ox + x] = cells[i].Pixels[y * w + x];
        }
        return sheet;
    }
}
