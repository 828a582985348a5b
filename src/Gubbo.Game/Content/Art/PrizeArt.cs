/*
 * Builds the SVG text of the wheel's prize icons. Each entry of All pairs a name with a delegate,
 * passed through FoodArt.Cached, that runs one of the drawing methods. Coins, Stars and Pointer
 * gather three strings, namely definitions, bare shapes and coloured fills, and hand them to
 * Sticker, which strokes the shapes as one ink silhouette and paints the fills over it. Rays goes
 * straight to Document instead. Later elements cover earlier ones, so the order of the appends is
 * the depth order, and shapes and fills must keep the same geometry.
 */
using System.Text;
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

/// <summary>
/// Prizes of the daily wheel as glossy stickers on the 128 icon canvas: coin stacks that grow with the amount
/// (one short stack up to a heap with a big star coin in front), experience stars (one, two, then a burst) and the
/// wheel's pointer.
/// </summary>
public static class PrizeArt
{
    /// <summary>
    /// Sticker doubles this to a stroke of 10, half of which falls outside the shape: 5 units of
    /// ink, or 4.2 after its 0.84 scale.
    /// </summary>
    private const float Line = 5f;

    /// <summary>
    /// Stacks paint in array order, so a later one covers its neighbours: in prize-coins-3 the last
    /// stack spans x 42 to 86 and overlaps those ending at 58 and starting at 70.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<string> Svg)> All { get; } = new (string, Func<string>)[]
    {
        ("prize-coins-0", FoodArt.Cached(() => Coins(new[] { (52f, 100f, 3), (80f, 106f, 2) }, bigCoin: false))),
        ("prize-coins-1", FoodArt.Cached(() => Coins(new[] { (64f, 100f, 4) }, bigCoin: false))),
        ("prize-coins-2", FoodArt.Cached(() => Coins(new[] { (46f, 100f, 5), (84f, 104f, 3) }, bigCoin: false))),
        ("prize-coins-3", FoodArt.Cached(() => Coins(new[] { (36f, 96f, 4), (92f, 98f, 5), (64f, 108f, 6) }, bigCoin: false))),
        ("prize-coins-4", FoodArt.Cached(() => Coins(new[] { (32f, 90f, 5), (96f, 92f, 6), (64f, 86f, 7) }, bigCoin: true))),
        ("prize-xp-1", FoodArt.Cached(() => Stars(1))),
        ("prize-xp-2", FoodArt.Cached(() => Stars(2))),
        ("prize-xp-3", FoodArt.Cached(() => Stars(3))),
        ("wheel-pointer", FoodArt.Cached(Pointer)),
        ("prize-rays", FoodArt.Cached(Rays)),
    };

    /// <summary>A soft golden sunburst that sits behind a won prize.</summary>
    private static string Rays()
    {
        var rays = new StringBuilder();
        for (int i = 0; i < 12; i++)
        {
            // Angles run clockwise from straight up, since x takes the sine and y the negated
            // cosine. Wedges are 14° wide every 30°, leaving 16° gaps: i = 3 gives 83° to 97°,
            // pointing right.
            float a0 = (i * 30 - 7) * MathF.PI / 180, a1 = (i * 30 + 7) * MathF.PI / 180;
            // All wedges join one path, so the fade gradient is fitted to the whole burst and
            // centred on it, not to each wedge.
            rays.Append(Inv($"M64,64 L{F(64 + 64 * MathF.Sin(a0))},{F(64 - 64 * MathF.Cos(a0))} L{F(64 + 64 * MathF.Sin(a1))},{F(64 - 64 * MathF.Cos(a1))} Z "));
        }
        var defs = Inv($"""
            <radialGradient id="fade" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#FFE27A" stop-opacity="0.95"/><stop offset="0.6" stop-color="#FFD04A" stop-opacity="0.55"/><stop offset="1" stop-color="#FFD04A" stop-opacity="0"/></radialGradient>
            <radialGradient id="glow" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.9"/><stop offset="1" stop-color="#FFF4C0" stop-opacity="0"/></radialGradient>
            """);
        // Bypassing Sticker leaves the burst without ink, shadow or shrinking, so it reaches the
        // canvas edge, where the fade gradient is fully transparent.
        return Document(IconArt.CanvasSize, IconArt.CanvasSize, defs, Inv($"""
            <path d="{rays}" fill="url(#fade)"/>
            <circle cx="64" cy="64" r="34" fill="url(#glow)"/>
            """));
    }

    /// <summary>The wheel's pointer: a glossy pin pointing down, with a white stud in its round head.</summary>
    private static string Pointer()
    {
        // The head is a half circle of radius 34 about (64,46), tapering to a tip at (64,120).
        // Sticker's transform puts that tip at y = 61 + 0.84 × 56 = 108.04.
        const string pin = "M30,46 A34,34 0 1 1 98,46 C98,70 78,88 64,120 C50,88 30,70 30,46 Z";
        var defs = Glossy("pin", "#FFB3C1", "#FF4D6D", "#C9184A", 0.35f, 0.28f, 0.9f)
            + Glossy("stud", "#FFFFFF", "#FFF1F4", "#F2C2CC", 0.35f, 0.3f, 0.9f)
            + Inv($"""<clipPath id="pinclip"><path d="{pin}"/></clipPath>""");
        var fills = Inv($"""
            <path d="{pin}" fill="url(#pin)"/>
            {Highlight("pinclip", 46, 30, 12, 6, -35, 0.75f)}
            <circle cx="64" cy="46" r="13" fill="url(#stud)" stroke="{Ink}" stroke-width="3"/>
            """);
        // Only the pin goes into the silhouette; the stud lies wholly inside it and carries its
        // own thin stroke.
        return Sticker(defs, Inv($"""<path d="{pin}"/>"""), fills, Line);
    }

    /// <summary>
    /// The step exceeds the side height by 1.5, so a thin sliver of each lower face stays visible
    /// between stacked coins.
    /// </summary>
    private const float CoinRx = 22, CoinRy = 8.5f, CoinSide = 7, CoinStep = 8.5f;

    /// <summary>Stacks given by the centre of their bottom coin's top face and their height in coins, back to front.</summary>
    private static string Coins((float X, float Y, int Count)[] stacks, bool bigCoin)
    {
        var defs = new StringBuilder();
        defs.Append(Glossy("face", "#FFF4C0", "#FFD04A", "#F2A91E", 0.38f, 0.3f, 0.85f));
        defs.Append(Vertical("side", "#F0A417", "#C77A04"));
        var shapes = new StringBuilder();
        var fills = new StringBuilder();
        foreach (var (x, y, count) in stacks)
        {
            for (int i = 0; i < count; i++)
            {
                // Coins go bottom to top, each covering most of the face below: y = 100 with 4
                // coins gives 100, 91.5, 83 and 74.5.
                float cy = y - i * CoinStep;
                // The arc bulges downward as the coin's front edge. Closing the path draws a
                // straight line across the middle of the face, which the ellipse painted next
                // hides.
                var side = Inv($"M{F(x - CoinRx)},{F(cy)} V{F(cy + CoinSide)} A{F(CoinRx)},{F(CoinRy)} 0 0 0 {F(x + CoinRx)},{F(cy + CoinSide)} V{F(cy)} Z");
                var face = Inv($"""<ellipse cx="{F(x)}" cy="{F(cy)}" rx="{F(CoinRx)}" ry="{F(CoinRy)}"/>""");
                shapes.Append(Inv($"""<path d="{side}"/>""")).Append(face);
                fills.Append(Inv($"""
                    <path d="{side}" fill="url(#side)" stroke="{Ink}" stroke-width="2.2" stroke-linejoin="round"/>
                    <ellipse cx="{F(x)}" cy="{F(cy)}" rx="{F(CoinRx)}" ry="{F(CoinRy)}" fill="url(#face)" stroke="{Ink}" stroke-width="2.2"/>
                    """));
                // Only the top coin's face is open to view, so the inner ring and glint are drawn
                // there alone.
                if (i == count - 1)
                    fills.Append(Inv($"""
                        <ellipse cx="{F(x)}" cy="{F(cy)}" rx="{F(CoinRx - 6)}" ry="{F(CoinRy - 2.6f)}" fill="none" stroke="#E39A12" stroke-width="2.4"/>
                        <ellipse cx="{F(x - 8)}" cy="{F(cy - 2.5f)}" rx="5" ry="1.8" fill="#FFFFFF" fill-opacity="0.85"/>
                        """));
            }
        }
        if (bigCoin)
        {
            // A big coin standing in front of the heap, its star facing the player.
            const float cx = 64, cy = 92, r = 26;
            var star = StarPoints(cx, cy, 12, 5.5f);
            defs.Append(Glossy("big", "#FFF1B0", "#FFC83D", "#E89A0C", 0.35f, 0.3f, 0.85f));
            defs.Append(Inv($"""<clipPath id="bigclip"><circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r)}"/></clipPath>"""));
            // The second disc, 4 units lower, shows as a crescent that gives the coin its
            // thickness; both must be in the silhouette for the outline to enclose it.
            shapes.Append(Inv($"""<circle cx="{F(cx)}" cy="{F(cy + 4)}" r="{F(r)}"/><circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r)}"/>"""));
            fills.Append(Inv($"""
                <circle cx="{F(cx)}" cy="{F(cy + 4)}" r="{F(r)}" fill="#D98A06" stroke="{Ink}" stroke-width="2.2"/>
                <circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r)}" fill="url(#big)" stroke="{Ink}" stroke-width="2.2"/>
                <circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r - 6)}" fill="none" stroke="#E39A12" stroke-width="3"/>
                <polygon points="{star}" fill="#FFF3C4" stroke="#FFF3C4" stroke-width="3" stroke-linejoin="round"/>
                {Highlight("bigclip", cx - 11, cy - 13, 8, 4, -40, 0.8f)}
                <path d="{SparklePath(106, 30, 10)}" fill="#FFFFFF" stroke="{Ink}" stroke-width="2.5" stroke-linejoin="round"/>
                <path d="{SparklePath(20, 42, 7)}" fill="#FFFFFF" stroke="{Ink}" stroke-width="2.5" stroke-linejoin="round"/>
                """));
        }
        return Sticker(defs.ToString(), shapes.ToString(), fills.ToString(), Line);
    }

    /// <summary>Experience: one star, a star with a small one, or a big star in a burst of rays.</summary>
    private static string Stars(int level)
    {
        var defs = Glossy("star", "#E9E0FF", "#9B7BFF", "#6A45E8", 0.35f, 0.3f, 0.85f)
            + Glossy("small", "#FFF6C2", "#FFD84D", "#EEA01A", 0.35f, 0.3f, 0.85f);
        var shapes = new StringBuilder();
        var fills = new StringBuilder();
        if (level >= 3)
        {
            // Rays behind the star.
            for (int i = 0; i < 10; i++)
            {
                float a = i * 36 * MathF.PI / 180;
                // Rays run from radius 38 to 58. Even ones line up with the star's tips at radius
                // 44, so the star, painted later, hides their inner ends; odd ones point out of
                // its notches.
                float x0 = 64 + 38 * MathF.Sin(a), y0 = 66 - 38 * MathF.Cos(a), x1 = 64 + 58 * MathF.Sin(a), y1 = 66 - 58 * MathF.Cos(a);
                // Without a width of its own the line inherits the silhouette's 10, leaving 2
                // units of ink on each side of the 6-wide yellow ray.
                var ray = Inv($"""<line x1="{F(x0)}" y1="{F(y0)}" x2="{F(x1)}" y2="{F(y1)}"/>""");
                shapes.Append(ray);
                fills.Append(Inv($"""<line x1="{F(x0)}" y1="{F(y0)}" x2="{F(x1)}" y2="{F(y1)}" stroke="#FFD84D" stroke-width="6" stroke-linecap="round"/>"""));
            }
        }
        // Level 2 moves the big star left and down to make room for the small one at the upper
        // right.
        float outer = level >= 3 ? 44 : 40, cy = level == 2 ? 70 : 66, cx = level == 2 ? 58 : 64;
        var big = StarPoints(cx, cy, outer, outer * 0.48f);
        shapes.Append(Inv($"""<polygon points="{big}"/>"""));
        // Stroking with the fill's own gradient rounds the tips and widens the star by 2 units, so
        // 3 of the 5 units of ink remain visible.
        fills.Append(Inv($"""
            <polygon points="{big}" fill="url(#star)" stroke="url(#star)" stroke-width="4" stroke-linejoin="round"/>
            <polygon points="{StarPoints(cx, cy, outer * 0.5f, outer * 0.24f)}" fill="#FFFFFF" fill-opacity="0.35"/>
            <ellipse cx="{F(cx - 12)}" cy="{F(cy - 14)}" rx="8" ry="4" transform="rotate(-35 {F(cx - 12)} {F(cy - 14)})" fill="#FFFFFF" fill-opacity="0.85"/>
            """));
        if (level == 2)
        {
            var small = StarPoints(100, 32, 20, 9.5f);
            // Sharing the silhouette keeps this star's ink beneath the big star's fill, so
            // neighbouring outlines merge.
            shapes.Append(Inv($"""<polygon points="{small}"/>"""));
            fills.Append(Inv($"""
                <polygon points="{small}" fill="url(#small)" stroke="url(#small)" stroke-width="3" stroke-linejoin="round"/>
                <ellipse cx="95" cy="26" rx="4" ry="2" transform="rotate(-35 95 26)" fill="#FFFFFF" fill-opacity="0.85"/>
                """));
        }
        if (level >= 3)
            fills.Append(Inv($"""<path d="{SparklePath(104, 24, 10)}" fill="#FFFFFF" stroke="{Ink}" stroke-width="2.5" stroke-linejoin="round"/>"""));
        return Sticker(defs, shapes.ToString(), fills.ToString(), Line);
    }
}
