/*
 * Turns a string with optional tags into positioned glyph quads. Parse resolves the tags into
 * chars, BreakLines splits those into lines for one size factor, and Emit walks the lines and
 * appends quads; MeasureText and FitSize stop before Emit. The steps talk through the shared chars
 * and lines buffers, so Parse must run first and Emit must follow a BreakLines made with the same
 * font, style and factor. The best-fit search calls BreakLines repeatedly and overwrites lines on
 * each try.
 */
using System.Globalization;
using System.Numerics;

namespace Gubbo.Engine;

/// <summary>
/// Lays text out into glyph quads for a <see cref="FontAtlas"/>. Each text widget owns one: the buffers and the
/// parse of the last string are kept, so laying out the same text again allocates nothing. Not thread-safe.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Extra horizontal offset of the second pass that thickens &lt;b&gt; text, as a fraction of the size.</summary>
    public const float BoldOffsetRatio = 0.035f;

    /// <summary>
    /// Counts both angle brackets. A '&lt;' with no '&gt;' within this span is treated as text,
    /// which also bounds the scan for each '&lt;'.
    /// </summary>
    private const int MaxTagLength = 48;
    /// <summary>
    /// Capacity of the colour and size stacks. An opening tag beyond it overwrites the top entry
    /// without raising the depth. Bold only needs a counter, so it has no such limit.
    /// </summary>
    private const int MaxNesting = 16;
    /// <summary>
    /// Slack in canvas units for rounding in summed advances, so text laid out in a rect of exactly
    /// its measured width does not wrap.
    /// </summary>
    private const float Epsilon = 0.01f;

    /// <summary>
    /// Created on first use in Measure, because an initializer on a thread-static field would run
    /// for one thread only.
    /// </summary>
    [ThreadStatic] private static TextLayout? shared;

    /// <summary>
    /// One character with its tags already resolved. Nothing from the style is baked in except the
    /// effect of RichText, so a parse stays valid when size, colour or font change.
    /// </summary>
    private struct StyledChar
    {
        public char C;
        public bool HasColor;
        public bool Bold;
        public Color Color;
        /// <summary>Size from a &lt;size&gt; tag in canvas units; 0 when the style's size applies; negative: that fraction of the style's size.</summary>
        public float Size;
    }

    /// <summary>
    /// A range of chars plus its metrics at the factor last passed to BreakLines.
    /// </summary>
    private struct Line
    {
        /// <summary>
        /// End is exclusive and leaves out trailing spaces, so it can lie before the next line's
        /// Start by more than one.
        /// </summary>
        public int Start, End;
        /// <summary>
        /// Ascent runs from the line's top to its baseline, Advance from its top to the next line's
        /// top with LineSpacing included, and Height covers the line alone without spacing.
        /// </summary>
        public float Width, Scale, Ascent, Advance, Height;
    }

    /// <summary>
    /// Only the first charCount entries are current; the array grows but does not shrink.
    /// </summary>
    private StyledChar[] chars = new StyledChar[64];
    private int charCount;
    private string? parsedText;
    private bool parsedRich;

    private Line[] lines = new Line[8];
    private int lineCount;
    /// <summary>
    /// Set when BreakLines had to split inside a word; Fits reads it to reject that size.
    /// </summary>
    private bool brokeWord;

    /// <summary>
    /// Scratch for Parse, holding the value in force at each depth. The depths themselves are
    /// locals of Parse, so unclosed tags do not leak into the next text.
    /// </summary>
    private readonly Color[] colorStack = new Color[MaxNesting];
    private readonly float[] sizeStack = new float[MaxNesting];

    /// <summary>Measures with a per-thread layout; for code that has no layout of its own.</summary>
    public static Vector2 Measure(string? text, in TextStyle style, float maxWidth = float.PositiveInfinity) =>
        (shared ??= new TextLayout()).MeasureText(text, style, maxWidth);

    /// <summary>
    /// The size of the text block at the style's size, wrapped at <paramref name="maxWidth"/> when the style wraps.
    /// An empty text (or one of tags only) measures zero.
    /// </summary>
    public Vector2 MeasureText(string? text, in TextStyle style, float maxWidth = float.PositiveInfinity)
    {
        var font = style.Font ?? FontAtlas.Default;
        Parse(text, style.RichText);
        if (charCount == 0) return Vector2.Zero;
        // The factor is fixed at 1, so best fit has no influence on the measured size.
        var (w, h) = BreakLines(font, style, 1f, style.Wrap ? maxWidth : float.PositiveInfinity);
        return new Vector2(w, h);
    }

    /// <summary>The size best fit would choose for this text in this rect (the style's size when best fit is off).</summary>
    public float FitSize(string? text, RectF rect, in TextStyle style)
    {
        var font = style.Font ?? FontAtlas.Default;
        Parse(text, style.RichText);
        return ChooseFactor(font, style, rect) * style.Size;
    }

    /// <summary>
    /// Lays the text out in <paramref name="rect"/> (canvas units, y down) and appends its quads to
    /// <paramref name="output"/>: outline quads first, then the glyphs, all sampling the font's texture.
    /// </summary>
    public TextLayoutResult Layout(string? text, RectF rect, in TextStyle style, List<GlyphQuad> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var font = style.Font ?? FontAtlas.Default;
        int start = output.Count;
        Parse(text, style.RichText);
        // Nothing can be drawn, so the result is an empty block at the rect's corner with no
        // quads. This return also keeps a zero or negative size away from the line breaking.
        if (charCount == 0 || style.Size <= 0)
            return new TextLayoutResult(new RectF(rect.X, rect.Y, 0, 0), style.Size, 0, start, 0);

        float factor = ChooseFactor(font, style, rect);
        // Needed even after a best-fit search, whose last try may have been a size that was
        // rejected, leaving lines that do not match the factor returned.
        var (blockW, blockH) = BreakLines(font, style, factor, style.Wrap ? rect.W : float.PositiveInfinity);

        // A block taller than the rect overflows it: centring 140 units in 100 puts the top 20
        // above the rect.
        float top = style.VerticalAlign switch
        {
            VerticalAlign.Middle => rect.Y + (rect.H - blockH) * 0.5f,
            VerticalAlign.Bottom => rect.Bottom - blockH,
            _ => rect.Y,
        };
        // Used only for the reported bounds; Emit aligns each line by its own width.
        float left = style.Align switch
        {
            HorizontalAlign.Center => rect.X + (rect.W - blockW) * 0.5f,
            HorizontalAlign.Right => rect.Right - blockW,
            _ => rect.X,
        };

        // The whole outline pass precedes the glyph pass, otherwise the outline of one letter
        // would cover part of its neighbour.
        if (style.OutlineColor is { } outline && font.OutlineRadius > 0)
        {
            // Fades the outline together with the text: alpha 0.8 under a style alpha of 0.5 gives
            // 0.4.
            var oc = outline.WithAlpha(outline.A * style.Color.A);
            Emit(font, style, factor, rect, top, output, oc, outlinePass: true);
        }
        Emit(font, style, factor, rect, top, output, default, outlinePass: false);

        return new TextLayoutResult(new RectF(left, top, blockW, blockH), style.Size * factor, lineCount,
            start, output.Count - start);
    }

    // ---- layout ----

    private float ChooseFactor(FontAtlas font, in TextStyle style, RectF rect)
    {
        // A factor of 1 means the style's own size, which also serves when there is nothing to
        // shrink.
        if (!style.BestFit || charCount == 0 || style.Size <= 0) return 1f;
        float maxWidth = style.Wrap ? rect.W : float.PositiveInfinity;
        if (Fits(font, style, 1f, rect, maxWidth)) return 1f;
        // The factor for the smallest allowed size; MinSize 10 with Size 40 gives 0.25.
        float lo = Math.Clamp(style.MinSize, 1f, style.Size) / style.Size, hi = 1f;
        // Even the smallest size is too big, so it is used anyway and the text overflows.
        if (!Fits(font, style, lo, rect, maxWidth)) return lo;
        // Bisection in which lo is a size that fits and hi one that does not, so the returned lo
        // has been tested. Ten halvings of the range 10 to 40 leave a gap of about 0.03 units.
        for (int i = 0; i < 10; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(font, style, mid, rect, maxWidth)) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Overwrites lines and brokeWord as a side effect. Without wrapping maxWidth is infinite, so
    /// the comparison with the rect's width is what limits long lines.
    /// </summary>
    private bool Fits(FontAtlas font, in TextStyle style, float factor, RectF rect, float maxWidth)
    {
        var (w, h) = BreakLines(font, style, factor, maxWidth);
        return !brokeWord && w <= rect.W + Epsilon && h <= rect.H + Epsilon;
    }

    /// <summary>
    /// The factor applies to tagged sizes too, so best fit shrinks the whole text in proportion. At
    /// Size 40 and factor 0.5, a stored 60 gives 30 and a stored -0.5 gives 10.
    /// </summary>
    private static float SizeOf(in StyledChar c, in TextStyle style, float factor) =>
        (c.Size > 0 ? c.Size : c.Size < 0 ? -c.Size * style.Size : style.Size) * factor;

    /// <summary>
    /// Breaking, line widths and drawing all take advances from here; a different formula in one of
    /// them would misalign text or wrap it wrongly. The size argument must be the result of SizeOf
    /// for the same character.
    /// </summary>
    private static float AdvanceOf(FontAtlas font, in StyledChar c, in TextStyle style, float size)
    {
        float scale = size / font.BaseSize;
        float adv = style.TabularDigits && c.C is >= '0' and <= '9' ? font.TabularAdvance : font.GetGlyph(c.C).Advance;
        adv *= scale;
        // Makes room for the shifted second copy of a bold glyph, 1.4 units at size 40.
        if (c.Bold && c.C != ' ') adv += size * BoldOffsetRatio;
        return adv;
    }

    /// <summary>Splits the parsed text into lines; returns the block's width and height.</summary>
    private (float Width, float Height) BreakLines(FontAtlas font, in TextStyle style, float factor, float maxWidth)
    {
        lineCount = 0;
        brokeWord = false;
        int start = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < charCount; i++)
        {
            ref readonly var c = ref chars[i];
            // The newline belongs to neither line. Text that ends in one therefore gets an empty
            // last line from the final AddLine.
            if (c.C == '\n')
            {
                AddLine(font, style, factor, start, i);
                start = i + 1; x = 0; lastSpace = -1;
                continue;
            }
            float adv = AdvanceOf(font, c, style, SizeOf(c, style, factor));
            // Spaces may hang over the edge, since AddLine trims them. The i > start test keeps at
            // least one character on a line, so a glyph wider than the limit does not produce an
            // empty line.
            if (c.C != ' ' && x + adv > maxWidth + Epsilon && i > start)
            {
                // The break consumes the space, and the part of the word already passed is
                // measured again for the new line. With advances of 10 and a limit of 50, "aa bbb"
                // breaks at the third b: x restarts at 20 and becomes 30.
                if (lastSpace >= start)
                {
                    AddLine(font, style, factor, start, lastSpace);
                    start = lastSpace + 1;
                    x = 0;
                    for (int k = start; k < i; k++) x += AdvanceOf(font, chars[k], style, SizeOf(chars[k], style, factor));
                }
                else
                {
                    AddLine(font, style, factor, start, i);
                    start = i; x = 0;
                    brokeWord = true;
                }
                // The remembered space now lies on the finished line and must not be used for
                // another break.
                lastSpace = -1;
            }
            if (c.C == ' ') lastSpace = i;
            x += adv;
        }
        AddLine(font, style, factor, start, charCount);

        float width = 0, height = 0;
        // The last line adds its own height instead of its advance, so LineSpacing affects only
        // the gaps between lines.
        for (int l = 0; l < lineCount; l++)
        {
            width = Math.Max(width, lines[l].Width);
            height += l == lineCount - 1 ? lines[l].Height : lines[l].Advance;
        }
        return (width, height);
    }

    private void AddLine(FontAtlas font, in TextStyle style, float factor, int start, int end)
    {
        // Trailing spaces would otherwise shift centred and right-aligned lines.
        int visibleEnd = end;
        while (visibleEnd > start && chars[visibleEnd - 1].C == ' ') visibleEnd--;
        // The largest size on the line sets its metrics, giving mixed sizes one baseline with room
        // for the tallest.
        float width = 0, size = 0;
        for (int i = start; i < visibleEnd; i++)
        {
            float s = SizeOf(chars[i], style, factor);
            width += AdvanceOf(font, chars[i], style, s);
            size = Math.Max(size, s);
        }
        // Also reached by lines of spaces only. The character that ended the line is asked first,
        // as a newline carries its own tag size; at the end of the text, the one before the line
        // is used.
        if (size == 0) // an empty line keeps the height of the size in force where it stands
            size = end < charCount ? SizeOf(chars[end], style, factor) : start > 0 ? SizeOf(chars[start - 1], style, factor) : style.Size * factor;
        float scale = size / font.BaseSize;
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new Line
        {
            Start = start,
            End = visibleEnd,
            Width = width,
            Scale = scale,
            Ascent = font.Ascent * scale,
            Advance = font.LineHeight * scale * style.LineSpacing,
            Height = (font.Ascent + font.Descent) * scale,
        };
    }

    private void Emit(FontAtlas font, in TextStyle style, float factor, RectF rect, float top,
        List<GlyphQuad> output, Color outlineColor, bool outlinePass)
    {
        var tex = font.Texture;
        // Converts atlas pixels to the 0..1 range of the quads' texture coordinates.
        float invW = 1f / tex.Width, invH = 1f / tex.Height;
        float lineTop = top;
        for (int l = 0; l < lineCount; l++)
        {
            ref readonly var line = ref lines[l];
            float x = style.Align switch
            {
                HorizontalAlign.Center => rect.X + (rect.W - line.Width) * 0.5f,
                HorizontalAlign.Right => rect.Right - line.Width,
                _ => rect.X,
            };
            float baseline = lineTop + line.Ascent;
            for (int i = line.Start; i < line.End; i++)
            {
                ref readonly var c = ref chars[i];
                float size = SizeOf(c, style, factor);
                float scale = size / font.BaseSize;
                ref readonly var g = ref font.GetGlyph(c.C);
                float adv = AdvanceOf(font, c, style, size);
                float pen = x;
                // Centres a narrow digit in the shared digit width: a shared advance of 24, an own
                // advance of 14 and scale 0.5 move it right by 2.5.
                if (style.TabularDigits && c.C is >= '0' and <= '9') pen += (font.TabularAdvance - g.Advance) * 0.5f * scale;

                var cell = outlinePass ? g.OutlineRect : g.AtlasRect;
                // A glyph without a cell adds no quad but still moves the pen below.
                if (cell.W > 0)
                {
                    float ox = outlinePass ? g.OutlineOffsetX : g.OffsetX;
                    float oy = outlinePass ? g.OutlineOffsetY : g.OffsetY;
                    var dest = new RectF(pen + ox * scale, baseline + oy * scale, cell.W * scale, cell.H * scale);
                    var uv = new RectF(cell.X * invW, cell.Y * invH, cell.W * invW, cell.H * invH);
                    Color color;
                    if (outlinePass) color = outlineColor;
                    else if (c.HasColor) color = c.Color.WithAlpha(c.Color.A * style.Color.A);
                    else color = style.Color;
                    output.Add(new GlyphQuad(dest, uv, color));
                    // Bold is the same quad drawn again slightly to the right, in the outline pass
                    // as well, so the outline follows the thickened shape.
                    if (c.Bold) output.Add(new GlyphQuad(dest.Offset(size * BoldOffsetRatio, 0), uv, color));
                }
                x += adv;
            }
            lineTop += line.Advance;
        }
    }

    // ---- rich text ----

    private void Parse(string? text, bool rich)
    {
        text ??= string.Empty;
        // The cheap test for an unchanged string instance; the content comparison below catches an
        // equal string in a new instance and stores it, so the next call ends here.
        if (ReferenceEquals(text, parsedText) && rich == parsedRich) return;
        if (parsedText != null && rich == parsedRich && string.Equals(text, parsedText, StringComparison.Ordinal))
        {
            parsedText = text;
            return;
        }
        parsedText = text;
        parsedRich = rich;
        charCount = 0;
        // Each source character yields at most one entry, so the loop below needs no bounds check
        // of its own.
        if (chars.Length < text.Length) Array.Resize(ref chars, Math.Max(text.Length, chars.Length * 2));

        int colorDepth = 0, sizeDepth = 0, boldDepth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '<' && rich && TryTag(text, i, ref colorDepth, ref sizeDepth, ref boldDepth, out int end))
            {
                // Lands on the '>', and the loop's increment steps past it.
                i = end;
                continue;
            }
            // Dropping carriage returns makes a Windows line ending count as one break.
            if (ch == '\r') continue;
            if (ch == '\t') ch = ' ';
            chars[charCount++] = new StyledChar
            {
                C = ch,
                Bold = boldDepth > 0,
                HasColor = colorDepth > 0,
                Color = colorDepth > 0 ? colorStack[colorDepth - 1] : default,
                Size = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : 0,
            };
        }
    }

    /// <summary>Recognises one tag at <paramref name="start"/>; false leaves the '&lt;' to be shown as text.</summary>
    private bool TryTag(string text, int start, ref int colorDepth, ref int sizeDepth, ref int boldDepth, out int end)
    {
        // The depths change only when a tag is accepted, so a rejected one has no effect on the
        // style.
        end = -1;
        int limit = Math.Min(text.Length, start + MaxTagLength);
        for (int j = start + 1; j < limit; j++)
        {
            // In "a < b <b>" the first '<' is thereby shown as text and the second still opens a
            // tag.
            if (text[j] == '<') return false;
            if (text[j] == '>') { end = j; break; }
        }
        if (end < 0) return false;
        var tag = text.AsSpan(start + 1, end - start - 1);

        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { boldDepth++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            // A closing tag with nothing open is shown as typed.
            if (boldDepth == 0) return false;
            boldDepth--; return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorDepth == 0) return false;
            colorDepth--; return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizeDepth == 0) return false;
            sizeDepth--; return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var color)) return false;
            if (colorDepth < MaxNesting) colorStack[colorDepth++] = color;
            else colorStack[MaxNesting - 1] = color;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var value = Unquote(tag[5..]);
            bool percent = value.EndsWith('%');
            if (percent) value = value[..^1];
            else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            // Written as !(n > 0) so that NaN is rejected along with zero and negatives. The upper
            // limit applies to the number as typed, before a percentage is resolved.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n > 0) || n > 2000)
                return false;
            if (percent)
            {
                // Relative to the size in force. The style's size is only known at layout time, so a size
                // relative to it is kept as a negative fraction.
                float outer = sizeDepth > 0 ? sizeStack[sizeDepth - 1] : -1f;
                // The sign of the outer size carries through. With no outer tag 50% gives -0.5, a
                // second 50% inside it gives -0.25, and 50% inside a size of 60 gives 30.
                n = outer * n / 100f;
            }
            if (sizeDepth < MaxNesting) sizeStack[sizeDepth++] = n;
            else sizeStack[MaxNesting - 1] = n;
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s)
    {
        s = s.Trim();
        // The length test stops a lone quote from matching itself as both ends.
        if (s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0]) s = s[1..^1];
        return s;
    }

    private static readonly (string Name, Color Color)[] NamedColors =
    {
        ("white", new Color(1, 1, 1)), ("black", new Color(0, 0, 0)), ("red", new Color(1, 0, 0)),
        ("green", new Color(0, 0.5f, 0)), ("lime", new Color(0, 1, 0)), ("blue", new Color(0, 0, 1)),
        ("yellow", new Color(1, 0.92f, 0.016f)), ("orange", new Color(1, 0.65f, 0)), ("purple", new Color(0.5f, 0, 0.5f)),
        ("magenta", new Color(1, 0, 1)), ("fuchsia", new Color(1, 0, 1)), ("cyan", new Color(0, 1, 1)),
        ("aqua", new Color(0, 1, 1)), ("grey", new Color(0.5f, 0.5f, 0.5f)), ("gray", new Color(0.5f, 0.5f, 0.5f)),
        ("brown", new Color(0.65f, 0.16f, 0.16f)), ("silver", new Color(0.75f, 0.75f, 0.75f)),
        ("navy", new Color(0, 0, 0.5f)), ("teal", new Color(0, 0.5f, 0.5f)), ("olive", new Color(0.5f, 0.5f, 0)),
        ("maroon", new Color(0.5f, 0, 0)), ("pink", new Color(1, 0.75f, 0.8f)),
    };

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "#RGB" or a colour name, without allocating.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length == 3)
            {
                if (!Hex1(hex[0], out int r) || !Hex1(hex[1], out int g) || !Hex1(hex[2], out int b)) return false;
                // Multiplying by 17 repeats the hex digit: 8 becomes 136, the same as "88", and F
                // becomes 255.
                color = new Color(r * 17 / 255f, g * 17 / 255f, b * 17 / 255f);
                return true;
            }
            if (hex.Length != 6 && hex.Length != 8) return false;
            Span<float> ch = stackalloc float[4];
            // Opaque unless an eight-digit value overwrites it in the loop.
            ch[3] = 1f;
            for (int k = 0; k < hex.Length / 2; k++)
            {
                if (!Hex1(hex[2 * k], out int hi) || !Hex1(hex[2 * k + 1], out int lo)) return false;
                ch[k] = (hi * 16 + lo) / 255f;
            }
            color = new Color(ch[0], ch[1], ch[2], ch[3]);
            return true;
        }
        foreach (var (name, c) in NamedColors)
        {
            if (s.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        }
        return false;
    }

    private static bool Hex1(char c, out int v)
    {
        v = c switch
        {
            >= '0' and <= '9' => c - '0',
            >= 'a' and <= 'f' => c - 'a' + 10,
            >= 'A' and <= 'F' => c - 'A' + 10,
            _ => -1,
        };
        return v >= 0;
    }
}
