using Gubbo.Engine;
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

public enum ButtonStyle { Primary, Secondary, Reward }

/// <summary>
/// A stretchable skin: its SVG at reference size (1080-wide canvas pixels), the nine-slice borders, the transparent
/// margin around the visible shape (room for the shadow: grow the widget's rect by it) and where content such as a
/// label belongs (insets from the texture's edges).
/// </summary>
public sealed record NineSliceArt(string Name, string Svg, int Width, int Height, Borders Borders, Borders Padding, Borders Content)
{
    /// <summary>The skin rasterised at <paramref name="scale"/> times reference size, as a nine-slice sprite.</summary>
    public Sprite ToSprite(VectorArtCache cache, float scale = 1f)
    {
        int w = Math.Max(1, (int)MathF.Round(Width * scale)), h = Math.Max(1, (int)MathF.Round(Height * scale));
        var texture = cache.Get(Name, Svg, w, h);
        var b = new Borders(Borders.Left * scale, Borders.Top * scale, Borders.Right * scale, Borders.Bottom * scale);
        return new Sprite(texture, null, b, scale);
    }

    /// <summary>The rect to give the image so its visible shape fills <paramref name="visible"/>.</summary>
    public RectF Outset(RectF visible) => visible.Inset(-Padding.Left, -Padding.Top, -Padding.Right, -Padding.Bottom);
}

/// <summary>Skins for panels, pill buttons and need bars, written as SVG.</summary>
public static class UiArt
{
    public const string PanelColor = "#FFF8EE";

    /// <summary>Panel corner radius, outline and shadow at reference size.</summary>
    public const float PanelRadius = 36, OutlineWidth = 3, ShadowDrop = 8, ShadowOpacity = 0.25f;

    /// <summary>Buttons are 120 tall including the 6 px lip under the face.</summary>
    public const float ButtonHeight = 120, LipHeight = 6;

    private static readonly Lazy<NineSliceArt> panel = new(BuildPanel);
    private static readonly Lazy<NineSliceArt>[] buttons = Enumerable.Range(0, 6)
        .Select(i => new Lazy<NineSliceArt>(() => BuildButton((ButtonStyle)(i / 2), pressed: i % 2 == 1))).ToArray();
    private static readonly Lazy<NineSliceArt> barTrack = new(BuildBarTrack);
    private static readonly Lazy<NineSliceArt> barFill = new(BuildBarFill);
    private static readonly Lazy<NineSliceArt> focusRing = new(BuildFocusRing);

    /// <summary>A rounded cream panel with an ink outline and a soft drop shadow.</summary>
    public static NineSliceArt Panel() => panel.Value;

    /// <summary>A pill button. Released, the face sits on a darker lip; pressed, the face sinks onto it.</summary>
    public static NineSliceArt Button(ButtonStyle style, bool pressed = false) => buttons[(int)style * 2 + (pressed ? 1 : 0)].Value;

    /// <summary>The rounded track behind a need bar: ink at 35 % alpha.</summary>
    public static NineSliceArt BarTrack() => barTrack.Value;

    /// <summary>The bar's fill: white with a little shading and gloss, tinted red → yellow → green in code.</summary>
    public static NineSliceArt BarFill() => barFill.Value;

    /// <summary>The keyboard focus ring: a coin-yellow band in an ink outline, round enough to hug a pill button.</summary>
    /// <remarks>The band's centre lies <see cref="FocusRingInset"/> inside the sprite's edge.</remarks>
    public static NineSliceArt FocusRing() => focusRing.Value;

    public const float FocusRingInset = 14;

    /// <summary>How far the fill sits inside the track on each side, at reference size.</summary>
    public const float BarInset = 6;

    /// <summary>
    /// The edge of the floating window's card, laid over the whole window: an ink outline along a rounded rectangle,
    /// and ink filling the square corners outside it, so where the corners cannot be cut away they read as a frame.
    /// </summary>
    /// <param name="radius">Corner radius in the canvas's units (the nine-slice borders are as wide).</param>
    public static NineSliceArt CardFrame(float radius)
    {
        float outline = 4, middle = 8, size = radius * 2 + middle, half = outline / 2;
        string Rounded(float o, float r) => Inv(
            $"M{F(o + r)} {F(o)}H{F(size - o - r)}A{F(r)} {F(r)} 0 0 1 {F(size - o)} {F(o + r)}V{F(size - o - r)}")
            + Inv($"A{F(r)} {F(r)} 0 0 1 {F(size - o - r)} {F(size - o)}H{F(o + r)}A{F(r)} {F(r)} 0 0 1 {F(o)} {F(size - o - r)}")
            + Inv($"V{F(o + r)}A{F(r)} {F(r)} 0 0 1 {F(o + r)} {F(o)}Z");
        var body = Inv($"""
            <path d="M0 0H{F(size)}V{F(size)}H0Z {Rounded(0, radius)}" fill="{Ink}" fill-rule="evenodd"/>
            <path d="{Rounded(half, radius - half)}" fill="none" stroke="{Ink}" stroke-width="{F(outline)}"/>
            """);
        int pixels = (int)MathF.Ceiling(size);
        return new NineSliceArt(Inv($"ui-card-frame-{F(radius)}"), Document(size, size, "", body), pixels, pixels,
            new Borders(radius, radius, radius, radius), new Borders(0, 0, 0, 0), new Borders(radius, radius, radius, radius));
    }

    public static IReadOnlyList<NineSliceArt> All =>
        new[] { Panel(), BarTrack(), BarFill(), FocusRing() }.Concat(Enum.GetValues<ButtonStyle>().SelectMany(s => new[] { Button(s), Button(s, true) })).ToArray();

    private static NineSliceArt BuildPanel()
    {
        const float side = 16, bottom = 26, middle = 8;
        float border = side + PanelRadius + 4, borderBottom = bottom + PanelRadius + 4;
        float w = border * 2 + middle, h = border + borderBottom + middle;
        float half = OutlineWidth / 2;
        var body = Inv($"""
            <rect x="{F(side + half)}" y="{F(side + half)}" width="{F(w - 2 * side - OutlineWidth)}" height="{F(h - side - bottom - OutlineWidth)}"
                  rx="{F(PanelRadius - half)}" fill="{PanelColor}" stroke="{Ink}" stroke-width="{F(OutlineWidth)}"/>
            """);
        var svg = Document(w, h, Shadow("shadow", ShadowDrop, 5, ShadowOpacity), $"""<g filter="url(#shadow)">{body}</g>""");
        return new NineSliceArt("ui-panel", svg, (int)w, (int)h,
            new Borders(border, border, border, borderBottom),
            new Borders(side, side, side, bottom),
            new Borders(side + 28, side + 24, side + 28, bottom + 24));
    }

    private static (string Face, string Pressed, string Lip, string Light) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => ("#FF7A59", "#E8603F", "#C94A2C", "#FFA488"),
        ButtonStyle.Secondary => ("#5BC0EB", "#3FA6D4", "#2D86B0", "#92D8F5"),
        _ => ("#8BD450", "#72BC38", "#5A9A2A", "#B2E889"),
    };

    private static NineSliceArt BuildButton(ButtonStyle style, bool pressed)
    {
        const float side = 10, top = 10, bottom = 18, middle = 8;
        float faceH = ButtonHeight - LipHeight, r = faceH / 2;
        bool reward = style == ButtonStyle.Reward;
        // The reward button carries a play badge in its left cap, so that cap is wider and never stretches.
        float left = side + r + 3 + (reward ? 34 : 0), right = side + r + 3;
        float w = left + right + middle, h = top + ButtonHeight + bottom;
        var (face, pressedFace, lip, light) = Colors(style);

        float faceY = top + (pressed ? LipHeight : 0);
        float x0 = side, x1 = w - side;
        string Pill(float y) => Inv($"""<rect x="{F(x0)}" y="{F(y)}" width="{F(x1 - x0)}" height="{F(faceH)}" rx="{F(r)}"/>""");

        var defs = Shadow("shadow", pressed ? 2 : 5, 3, 0.25f)
            + Vertical("face", pressed ? pressedFace : light, pressed ? pressedFace : face);
        var shapes = pressed ? Pill(faceY) : Pill(top + LipHeight) + Pill(top);
        var fills = Inv($"""
            {(pressed ? "" : $"""<g fill="{lip}">{Pill(top + LipHeight)}</g>""")}
            <g fill="url(#face)">{Pill(faceY)}</g>
            <rect x="{F(x0 + r * 0.55f)}" y="{F(faceY + 9)}" width="{F(x1 - x0 - r * 1.1f)}" height="{F(faceH * 0.26f)}" rx="{F(faceH * 0.13f)}"
                  fill="#FFFFFF" fill-opacity="{F(pressed ? 0.18f : 0.32f)}"/>
            """);
        if (reward)
        {
            float cx = x0 + r + 4, cy = faceY + faceH / 2 + 2;
            fills += Inv($"""
                <circle cx="{F(cx)}" cy="{F(cy)}" r="30" fill="#FFFFFF" stroke="{Ink}" stroke-width="3"/>
                <path d="M{F(cx - 9)},{F(cy - 15)} L{F(cx + 15)},{F(cy)} L{F(cx - 9)},{F(cy + 15)} Z" fill="{lip}" stroke="{lip}" stroke-width="6" stroke-linejoin="round"/>
                """);
        }
        var body = Outlined(shapes, fills, OutlineWidth);
        var svg = Document(w, h, defs, $"""<g filter="url(#shadow)">{body}</g>""");
        string name = $"ui-button-{style.ToString().ToLowerInvariant()}{(pressed ? "-pressed" : "")}";
        float borderTop = top + r - 2, borderBottom = h - (top + LipHeight + r) + 2;
        return new NineSliceArt(name, svg, (int)w, (int)h,
            new Borders(left, borderTop, right, borderBottom),
            new Borders(side, top, side, bottom),
            new Borders(reward ? x0 + r + 4 + 30 + 10 : left - r * 0.6f, faceY, right - r * 0.6f, h - faceY - faceH));
    }

    private static NineSliceArt BuildFocusRing()
    {
        const float r = 70, inset = FocusRingInset, middle = 8, band = 9;
        float border = r + inset + 2, w = border * 2 + middle;
        float x = inset, size = w - 2 * inset;
        string Ring(string colour, float width, float opacity = 1) => Inv($"""
            <rect x="{F(x)}" y="{F(x)}" width="{F(size)}" height="{F(size)}" rx="{F(r)}" fill="none"
                  stroke="{colour}" stroke-opacity="{F(opacity)}" stroke-width="{F(width)}"/>
            """);
        // A soft glow outside, the ink edges, the yellow band, and a white gleam along its top-left corner.
        var body = Ring(Ink, band + 14, 0.18f)
            + Ring(Ink, band + 2 * OutlineWidth)
            + Ring("#FFC83D", band)
            + Inv($"""
                <path d="M{F(x)},{F(x + r)} A{F(r)},{F(r)} 0 0 1 {F(x + r)},{F(x)}" fill="none" stroke="#FFFFFF"
                      stroke-opacity="0.75" stroke-width="3" stroke-linecap="round"/>
                """);
        var svg = Document(w, w, "", body);
        return new NineSliceArt("ui-focus-ring", svg, (int)w, (int)w,
            Borders.All(border), new Borders(0, 0, 0, 0), new Borders(0, 0, 0, 0));
    }

    private static NineSliceArt BuildBarTrack()
    {
        const float h = 48, r = h / 2, middle = 4;
        float border = r + 2, w = border * 2 + middle;
        var svg = Document(w, h, "", Inv($"""<rect x="0" y="0" width="{F(w)}" height="{F(h)}" rx="{F(r)}" fill="{Ink}" fill-opacity="0.35"/>"""));
        return new NineSliceArt("ui-bar-track", svg, (int)w, (int)h,
            new Borders(border, r - 1, border, r - 1), new Borders(0, 0, 0, 0), new Borders(BarInset, BarInset, BarInset, BarInset));
    }

    private static NineSliceArt BuildBarFill()
    {
        const float h = 48 - 2 * BarInset, r = h / 2, middle = 4;
        float border = r + 2, w = border * 2 + middle;
        var defs = Vertical("fill", "#FFFFFF", "#C9C9C9");
        var body = Inv($"""
            <rect x="0" y="0" width="{F(w)}" height="{F(h)}" rx="{F(r)}" fill="url(#fill)"/>
            <rect x="{F(r * 0.6f)}" y="{F(h * 0.14f)}" width="{F(w - r * 1.2f)}" height="{F(h * 0.24f)}" rx="{F(h * 0.12f)}" fill="#FFFFFF" fill-opacity="0.9"/>
            """);
        var svg = Document(w, h, defs, body);
        return new NineSliceArt("ui-bar-fill", svg, (int)w, (int)h,
            new Borders(border, r - 1, border, r - 1), new Borders(0, 0, 0, 0), new Borders(0, 0, 0, 0));
    }
}
