/*
 * Builds the two card pictures as SVG text, each returned by its function in All. BuildEvil and
 * BuildGood both define gradients, compose their features as strings and join them in painting
 * order: rays, horns, face, eyes, mouth, extras. Rays and Face are shared and take a gradient id,
 * which the builder must define in its defs; Frame then wraps everything in the document and its
 * shadow. Features are placed relative to the face's centre, while bubbles, sparkles and the
 * golden ring's height are fixed on the canvas.
 */
using System.Text;
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

/// <summary>
/// The big pictures of the card after the toxic explosion: the creature's face on a burst of rays, evil (dusky
/// purple, red horns, glowing slit eyes, a fanged grin, toxic bubbles) or good again (sky blue, a golden halo,
/// shining eyes, a happy smile). Drawn on a 320 canvas with the stickers' outline and shadow.
/// </summary>
public static class PotionCardArt
{
    public const int Size = 320;
    /// <summary>
    /// The names double as the keys in All, so a lookup through these constants keeps matching if
    /// the text changes.
    /// </summary>
    public const string EvilName = "card-evil", GoodName = "card-good";

    public static IReadOnlyList<(string Name, Func<string> Svg)> All { get; } = new (string, Func<string>)[]
    {
        (EvilName, FoodArt.Cached(BuildEvil)), (GoodName, FoodArt.Cached(BuildGood)),
    };

    /// <summary>
    /// The face covers x 60 to 260 and y 78 to 278. It sits below the canvas's middle, which leaves
    /// room for horns and halo.
    /// </summary>
    private const float Cx = 160, Cy = 178, R = 100;

    private static string Rays(string gradient)
    {
        var points = new StringBuilder();
        const int tips = 14;
        // Two points per ray: even ones are tips at radius 152, odd ones the notches between at
        // 112.
        for (int i = 0; i < tips * 2; i++)
        {
            float r = i % 2 == 0 ? 152 : 112;
            // Starts straight up and steps 180 / 14 = 12.86 degrees. With the centre at (160,
            // 172), point 0 is (160, 20) and point 1 about (184.9, 62.8). The float literal keeps
            // the division from dropping the fraction.
            float a = (-90 + i * 180f / tips) * MathF.PI / 180;
            points.Append(i == 0 ? 'M' : 'L').Append(F(Cx + r * MathF.Cos(a))).Append(',').Append(F(Cy - 6 + r * MathF.Sin(a))).Append(' ');
        }
        return Inv($"""<path d="{points}Z" fill="url(#{gradient})" stroke="{Ink}" stroke-width="5" stroke-linejoin="round"/>""");
    }

    /// <summary>
    /// The filter sits on the group, so the parts cast one joint shadow instead of shading each
    /// other. The id "shadow" is taken here and must not be reused in a builder's defs.
    /// </summary>
    private static string Frame(string defs, string body) =>
        Document(Size, Size, Shadow("shadow", 7, 4, 0.3f) + defs, $"""<g filter="url(#shadow)">{body}</g>""");

    private static string Face(string skinGradient) => Inv($"""
        <circle cx="{F(Cx)}" cy="{F(Cy)}" r="{F(R)}" fill="url(#{skinGradient})" stroke="{Ink}" stroke-width="7"/>
        <ellipse cx="{F(Cx - 48)}" cy="{F(Cy - 58)}" rx="30" ry="14" transform="rotate(-35 {F(Cx - 48)} {F(Cy - 58)})" fill="#FFFFFF" fill-opacity="0.45"/>
        """);

    private static string BuildEvil()
    {
        // This "halo" is the glow round the eyes, fading to nothing at the circle's edge; the halo
        // in BuildGood is the ring over the head.
        var defs = Glossy("rays", "#D77BF0", "#9B3FC8", "#5E2A8A", 0.5f, 0.5f, 0.7f)
            + Glossy("skin", "#9F82C4", "#64478A", "#3A2658", 0.35f, 0.3f, 0.85f)
            + Glossy("horn", "#FFB08F", "#F0533A", "#A8201A", 0.35f, 0.3f, 0.9f)
            + Glossy("glow", "#FFFBD0", "#FFD23A", "#FF7A1F", 0.5f, 0.45f, 0.7f)
            + Glossy("bub", "#E8FFD6", "#7FD85A", "#3E9E2E", 0.35f, 0.3f, 0.9f)
            + Inv($"""
            <radialGradient id="halo" cx="0.5" cy="0.5" r="0.5">
              <stop offset="0" stop-color="#FF9A3D" stop-opacity="0.85"/>
              <stop offset="1" stop-color="#FF9A3D" stop-opacity="0"/>
            </radialGradient>
            """);
        // Side is -1 for left and 1 for right, and mirrors each x about the face's centre. Both
        // base corners lie inside the face's circle, the outer one 93.7 from its centre against a
        // radius of 100, so the face must be painted after the horns to hide them.
        string Horn(float side) => Inv($"""
            <path d="M{F(Cx + side * 52)},{F(Cy - 78)} Q{F(Cx + side * 96)},{F(Cy - 110)} {F(Cx + side * 92)},{F(Cy - 160)} Q{F(Cx + side * 62)},{F(Cy - 124)} {F(Cx + side * 22)},{F(Cy - 96)} Z" fill="url(#horn)" stroke="{Ink}" stroke-width="6" stroke-linejoin="round"/>
            """);
        // The glow circles have radius 40 and centres 40 from the middle, so they just touch at x
        // 160. Larger ones would let the right glow, painted later, tint the left eye. The brow's
        // inner end is 18 lower than its outer end, which makes the scowl.
        string Eye(float side) => Inv($"""
            <circle cx="{F(Cx + side * 40)}" cy="{F(Cy - 4)}" r="40" fill="url(#halo)"/>
            <path d="M{F(Cx + side * 14)},{F(Cy - 14)} Q{F(Cx + side * 40)},{F(Cy - 34)} {F(Cx + side * 68)},{F(Cy - 6)} Q{F(Cx + side * 42)},{F(Cy + 24)} {F(Cx + side * 14)},{F(Cy - 14)} Z" fill="url(#glow)" stroke="{Ink}" stroke-width="5" stroke-linejoin="round"/>
            <ellipse cx="{F(Cx + side * 40)}" cy="{F(Cy - 4)}" rx="5" ry="13" fill="{Ink}"/>
            <path d="M{F(Cx + side * 8)},{F(Cy - 34)} L{F(Cx + side * 72)},{F(Cy - 52)}" stroke="{Ink}" stroke-width="12" stroke-linecap="round"/>
            """);
        // Painted from back to front: the dark opening, both fangs as one path, then the tongue.
        // The tongue's path is left open, and filling closes it with a straight line.
        var mouth = Inv($"""
            <path d="M{F(Cx - 52)},{F(Cy + 38)} Q{F(Cx)},{F(Cy + 64)} {F(Cx + 52)},{F(Cy + 38)} Q{F(Cx + 30)},{F(Cy + 84)} {F(Cx)},{F(Cy + 84)} Q{F(Cx - 30)},{F(Cy + 84)} {F(Cx - 52)},{F(Cy + 38)} Z" fill="#3A1430" stroke="{Ink}" stroke-width="6" stroke-linejoin="round"/>
            <path d="M{F(Cx - 30)},{F(Cy + 50)} L{F(Cx - 22)},{F(Cy + 68)} L{F(Cx - 13)},{F(Cy + 54)} Z M{F(Cx + 30)},{F(Cy + 50)} L{F(Cx + 22)},{F(Cy + 68)} L{F(Cx + 13)},{F(Cy + 54)} Z" fill="#FFFDF6" stroke="{Ink}" stroke-width="3" stroke-linejoin="round"/>
            <path d="M{F(Cx - 14)},{F(Cy + 78)} Q{F(Cx)},{F(Cy + 66)} {F(Cx + 14)},{F(Cy + 78)}" fill="#F0708F"/>
            """);
        // Each bubble clears the face: the nearest, at (58, 262), is 132 from its centre and has
        // radius 16.
        var bubbles = Bubble(58, 262, 16, "bub", 4) + Bubble(272, 252, 12, "bub", 4) + Bubble(252, 286, 7, "bub", 3) + Bubble(40, 226, 7, "bub", 3);
        return Frame(defs, Rays("rays") + Horn(-1) + Horn(1) + Face("skin") + Eye(-1) + Eye(1) + mouth + bubbles);
    }

    private static string BuildGood()
    {
        var defs = Glossy("rays", "#FFF6C2", "#FFD75E", "#FFB627", 0.5f, 0.5f, 0.7f)
            + Glossy("skin", "#CDEFFF", "#7EC8E3", "#4E9CC0", 0.35f, 0.3f, 0.85f)
            + Vertical("horn", "#FFF4DE", "#F0CC94")
            + Glossy("gold", "#FFF1B0", "#FFC83D", "#E89A0C", 0.35f, 0.3f, 0.85f);
        // The same mirroring as the evil horns, but the tips rise only 132 above the face's centre
        // instead of 160. The base corners again lie inside the face and rely on being painted
        // first.
        string Horn(float side) => Inv($"""
            <path d="M{F(Cx + side * 44)},{F(Cy - 84)} Q{F(Cx + side * 66)},{F(Cy - 120)} {F(Cx + side * 62)},{F(Cy - 132)} Q{F(Cx + side * 44)},{F(Cy - 124)} {F(Cx + side * 20)},{F(Cy - 96)} Z" fill="url(#horn)" stroke="{Ink}" stroke-width="6" stroke-linejoin="round"/>
            """);
        // Only the distance from the middle is multiplied by side. The shifts of 3, -3 and 9 are
        // not, so both pupils sit to the right and catch the light alike: their x values are 125
        // and 201, not a mirrored pair.
        string Eye(float side) => Inv($"""
            <ellipse cx="{F(Cx + side * 38)}" cy="{F(Cy - 12)}" rx="27" ry="30" fill="#FFFFFF" stroke="{Ink}" stroke-width="5"/>
            <circle cx="{F(Cx + side * 38 + 3)}" cy="{F(Cy - 6)}" r="16" fill="#2B2D42"/>
            <circle cx="{F(Cx + side * 38 - 3)}" cy="{F(Cy - 14)}" r="6" fill="#FFFFFF"/>
            <circle cx="{F(Cx + side * 38 + 9)}" cy="{F(Cy + 1)}" r="3" fill="#FFFFFF"/>
            <ellipse cx="{F(Cx + side * 66)}" cy="{F(Cy + 30)}" rx="17" ry="10" fill="#FF9EB5" fill-opacity="0.9"/>
            """);
        // A quadratic curve reaches only halfway to its control point, so the tongue's lower edge
        // ends at Cy + 73, just inside the mouth's bottom at Cy + 76.
        var mouth = Inv($"""
            <path d="M{F(Cx - 40)},{F(Cy + 34)} Q{F(Cx)},{F(Cy + 42)} {F(Cx + 40)},{F(Cy + 34)} Q{F(Cx + 34)},{F(Cy + 76)} {F(Cx)},{F(Cy + 76)} Q{F(Cx - 34)},{F(Cy + 76)} {F(Cx - 40)},{F(Cy + 34)} Z" fill="#A8456A" stroke="{Ink}" stroke-width="6" stroke-linejoin="round"/>
            <path d="M{F(Cx - 20)},{F(Cy + 68)} Q{F(Cx)},{F(Cy + 54)} {F(Cx + 20)},{F(Cy + 68)} Q{F(Cx)},{F(Cy + 78)} {F(Cx - 20)},{F(Cy + 68)} Z" fill="#F0708F"/>
            """);
        // The outline is a wider dark stroke under the gold one and shows (22 - 11) / 2 = 5.5 on
        // either side. The dark stroke ends at y 60, above the face's top at 78, so the ring
        // floats.
        var halo = Inv($"""
            <ellipse cx="{F(Cx)}" cy="32" rx="62" ry="17" fill="none" stroke="{Ink}" stroke-width="22"/>
            <ellipse cx="{F(Cx)}" cy="32" rx="62" ry="17" fill="none" stroke="url(#gold)" stroke-width="11"/>
            """);
        var sparkles = Inv($"""
            <path d="{SparklePath(52, 70, 18)} {SparklePath(270, 250, 14)} {SparklePath(274, 64, 10)}" fill="#FFFFFF" stroke="{Ink}" stroke-width="4" stroke-linejoin="round"/>
            """);
        // The halo comes after rays and horns so that it covers the topmost ray's tip at (160,
        // 20).
        return Frame(defs, Rays("rays") + Horn(-1) + Horn(1) + Face("skin") + Eye(-1) + Eye(1) + mouth + halo + sparkles);
    }
}
