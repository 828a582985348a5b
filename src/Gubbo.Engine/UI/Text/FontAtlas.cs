using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Gubbo.Engine;

/// <summary>
/// Where one glyph sits in the atlas and how to place it, in pixels at the atlas's base size.
/// Offsets go from the pen position on the baseline to the top-left corner of the atlas cell (y down);
/// the cells include their transparent padding, so the offsets do too.
/// </summary>
public readonly record struct GlyphInfo(
    RectF AtlasRect,
    float OffsetX,
    float OffsetY,
    RectF OutlineRect,
    float OutlineOffsetX,
    float OutlineOffsetY,
    float Advance);

/// <summary>
/// A font rasterised once into a single texture: white glyphs whose alpha is their coverage, each also
/// present in a dilated copy for outlines, so a whole text (outline and fill) draws from one texture.
/// Immutable after loading and safe to share between threads.
/// </summary>
public sealed class FontAtlas
{
    /// <summary>Name of the bundled font file, embedded in the engine.</summary>
    public const string DefaultFontFile = "Comfortaa-Bold.ttf";

    /// <summary>The outline grows each glyph by this fraction of the font size: 4 px for 72 px titles.</summary>
    public const float DefaultOutlineRatio = 4f / 72f;

    /// <summary>Transparent border around every cell so bilinear sampling never picks up a neighbour.</summary>
    public const int Padding = 3;

    private const int AtlasWidth = 2048;

    private static readonly Lazy<FontAtlas> DefaultAtlas =
        new(() => Load(LoadDefaultFontBytes()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The code points every atlas tries to hold: printable ASCII, Latin-1 and a few UI symbols.</summary>
    public static IReadOnlyList<char> CharacterSet { get; } = BuildCharacterSet();

    private readonly GlyphInfo[] latin = new GlyphInfo[256];
    private readonly bool[] latinPresent = new bool[256];
    private readonly Dictionary<char, GlyphInfo> extra = new();
    private readonly GlyphInfo fallback;

    /// <summary>The bundled font at the default base size, loaded on first use.</summary>
    public static FontAtlas Default => DefaultAtlas.Value;

    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>The pixel size the glyphs were rasterised at; all metrics below are at this size.</summary>
    public int BaseSize { get; }
    /// <summary>Distance from the baseline up to the top of the line box (positive).</summary>
    public float Ascent { get; }
    /// <summary>Distance from the baseline down to the bottom of the line box (positive).</summary>
    public float Descent { get; }
    public float LineGap { get; }
    /// <summary>Baseline-to-baseline distance at line spacing 1.</summary>
    public float LineHeight => Ascent + Descent + LineGap;
    /// <summary>How far the outline copies extend beyond the glyphs, at base size.</summary>
    public float OutlineRadius { get; }
    /// <summary>The widest digit's advance: counters lay every digit out at this width.</summary>
    public float TabularAdvance { get; }
    /// <summary>Number of distinct glyphs in the atlas.</summary>
    public int GlyphCount { get; }

    private FontAtlas(string name, Texture texture, int baseSize, float ascent, float descent, float lineGap,
        float outlineRadius, float tabularAdvance, Dictionary<char, GlyphInfo> glyphs)
    {
        Name = name;
        Texture = texture;
        BaseSize = baseSize;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        OutlineRadius = outlineRadius;
        TabularAdvance = tabularAdvance;
        GlyphCount = glyphs.Count;
        foreach (var (c, g) in glyphs)
        {
            if (c < 256) { latin[c] = g; latinPresent[c] = true; }
            else extra[c] = g;
        }
        fallback = glyphs.TryGetValue('?', out var q) ? q : default;
    }

    /// <summary>True when the font itself has this character (no fallback).</summary>
    public bool HasGlyph(char c) => c < 256 ? latinPresent[c] : extra.ContainsKey(c);

    /// <summary>The glyph for <paramref name="c"/>, or '?' when the atlas does not hold it.</summary>
    public ref readonly GlyphInfo GetGlyph(char c)
    {
        if (c < 256)
        {
            if (latinPresent[c]) return ref latin[c];
        }
        else
        {
            ref var found = ref CollectionsMarshal.GetValueRefOrNullRef(extra, c);
            if (!Unsafe.IsNullRef(ref found)) return ref found;
        }
        return ref fallback;
    }

    /// <summary>The bytes of the bundled TTF.</summary>
    public static byte[] LoadDefaultFontBytes()
    {
        var asm = typeof(FontAtlas).Assembly;
        using var stream = asm.GetManifestResourceStream("Gubbo.Engine.Fonts." + DefaultFontFile)
            ?? throw new InvalidOperationException($"The engine was built without its font {DefaultFontFile}");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Rasterises <see cref="CharacterSet"/> from a TTF/OTF file at <paramref name="basePixelSize"/> into one texture.
    /// Characters the font lacks are left out and later drawn as '?'.
    /// </summary>
    public static FontAtlas Load(byte[] ttf, int basePixelSize = 64, float outlineRatio = DefaultOutlineRatio)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        if (basePixelSize < 8 || basePixelSize > 256) throw new ArgumentOutOfRangeException(nameof(basePixelSize));
        if (outlineRatio < 0 || outlineRatio > 0.25f) throw new ArgumentOutOfRangeException(nameof(outlineRatio));

        using var data = SKData.CreateCopy(ttf);
        using var typeface = SKTypeface.FromData(data)
            ?? throw new ArgumentException("Not a font file the rasteriser can read", nameof(ttf));
        using var font = new SKFont(typeface, basePixelSize)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
        };
        font.GetFontMetrics(out var metrics);

        float outlineRadius = basePixelSize * outlineRatio;
        int outlineGrow = (int)MathF.Ceiling(outlineRadius);

        // Gather the glyphs the font really has, with their bounds at base size.
        var chars = new List<(char C, ushort Id, float Advance, SKRect Bounds)>();
        Span<ushort> id = stackalloc ushort[1];
        Span<float> width = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        foreach (var c in CharacterSet)
        {
            id[0] = font.GetGlyph(c);
            if (id[0] == 0) continue;
            font.GetGlyphWidths(id, width, bounds, null);
            chars.Add((c, id[0], width[0], bounds[0]));
        }
        if (!chars.Exists(x => x.C == '?'))
            throw new ArgumentException("The font has no '?' glyph to stand in for missing characters", nameof(ttf));

        // Cell sizes: the fill cell is the glyph's pixel bounds plus padding, the outline cell adds the dilation.
        var cells = new List<(int Index, bool Outline, int W, int H)>();
        for (int i = 0; i < chars.Count; i++)
        {
            var b = chars[i].Bounds;
            if (b.Width <= 0 || b.Height <= 0) continue; // spaces: advance only
            int gw = (int)(MathF.Ceiling(b.Right) - MathF.Floor(b.Left));
            int gh = (int)(MathF.Ceiling(b.Bottom) - MathF.Floor(b.Top));
            cells.Add((i, false, gw + 2 * Padding, gh + 2 * Padding));
            if (outlineGrow > 0) cells.Add((i, true, gw + 2 * (Padding + outlineGrow), gh + 2 * (Padding + outlineGrow)));
        }

        // Shelf packing, tallest first.
        var order = Enumerable.Range(0, cells.Count).OrderByDescending(i => cells[i].H).ThenByDescending(i => cells[i].W).ToArray();
        var positions = new (int X, int Y)[cells.Count];
        int x = 0, y = 0, shelf = 0;
        foreach (var ci in order)
        {
            var cell = cells[ci];
            if (x + cell.W > AtlasWidth) { x = 0; y += shelf; shelf = 0; }
            positions[ci] = (x, y);
            x += cell.W;
            shelf = Math.Max(shelf, cell.H);
        }
        int atlasHeight = Math.Max(4, (y + shelf + 3) / 4 * 4);

        // Draw coverage into an alpha-only bitmap, then expand to white RGBA with straight alpha.
        var info = new SKImageInfo(AtlasWidth, atlasHeight, SKColorType.Alpha8, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var fill = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill })
        using (var stroke = new SKPaint
        {
            IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.StrokeAndFill,
            StrokeWidth = outlineRadius * 2, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
        })
        {
            for (int ci = 0; ci < cells.Count; ci++)
            {
                var cell = cells[ci];
                var ch = chars[cell.Index];
                int margin = Padding + (cell.Outline ? outlineGrow : 0);
                float originX = positions[ci].X + margin - MathF.Floor(ch.Bounds.Left);
                float originY = positions[ci].Y + margin - MathF.Floor(ch.Bounds.Top);
                canvas.Save();
                canvas.ClipRect(SKRect.Create(positions[ci].X, positions[ci].Y, cell.W, cell.H));
                canvas.DrawText(ch.C.ToString(), originX, originY, SKTextAlign.Left, font, cell.Outline ? stroke : fill);
                canvas.Restore();
            }
        }

        var alpha = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        var pixels = new byte[AtlasWidth * atlasHeight * 4];
        for (int py = 0; py < atlasHeight; py++)
        {
            for (int px = 0; px < AtlasWidth; px++)
            {
                int o = (py * AtlasWidth + px) * 4;
                pixels[o] = 255; pixels[o + 1] = 255; pixels[o + 2] = 255;
                pixels[o + 3] = alpha[py * rowBytes + px];
            }
        }
        var name = typeface.FamilyName + (typeface.IsBold ? " Bold" : "");
        var texture = new Texture($"font:{name}@{basePixelSize}", AtlasWidth, atlasHeight, pixels) { Smooth = true };

        // Glyph table.
        var glyphs = new Dictionary<char, GlyphInfo>();
        var fillCell = new Dictionary<int, int>();
        var outlineCell = new Dictionary<int, int>();
        for (int ci = 0; ci < cells.Count; ci++) (cells[ci].Outline ? outlineCell : fillCell)[cells[ci].Index] = ci;
        float tabular = 0;
        for (int i = 0; i < chars.Count; i++)
        {
            var ch = chars[i];
            if (ch.C is >= '0' and <= '9') tabular = Math.Max(tabular, ch.Advance);
            if (!fillCell.TryGetValue(i, out var fc))
            {
                glyphs[ch.C] = new GlyphInfo(default, 0, 0, default, 0, 0, ch.Advance);
                continue;
            }
            float left = MathF.Floor(ch.Bounds.Left), top = MathF.Floor(ch.Bounds.Top);
            var fr = new RectF(positions[fc].X, positions[fc].Y, cells[fc].W, cells[fc].H);
            RectF orr = default;
            float ox = 0, oy = 0;
            if (outlineCell.TryGetValue(i, out var oc))
            {
                orr = new RectF(positions[oc].X, positions[oc].Y, cells[oc].W, cells[oc].H);
                ox = left - Padding - outlineGrow;
                oy = top - Padding - outlineGrow;
            }
            glyphs[ch.C] = new GlyphInfo(fr, left - Padding, top - Padding, orr, ox, oy, ch.Advance);
        }

        return new FontAtlas(name, texture, basePixelSize, -metrics.Ascent, metrics.Descent, metrics.Leading,
            outlineGrow > 0 ? outlineRadius : 0, tabular, glyphs);
    }

    private static char[] BuildCharacterSet()
    {
        var set = new List<char>();
        for (char c = ' '; c <= '~'; c++) set.Add(c);
        for (char c = '\u00A0'; c <= '\u00FF'; c++) set.Add(c);
        // Dashes, curly quotes, bullet, ellipsis, euro sign, arrows.
        set.AddRange("\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u20AC\u2190\u2191\u2192\u2193");
        return set.ToArray();
    }
}
