/*
 * Builds the potion icons as SVG text. All pairs a name with a function, and the markup comes from
 * calling that function. The plain potions go through Simple, while the rainbow, toxic and rad
 * ones call Flask themselves; Flask adds the glass, cork and clips and hands the layers to
 * Sticker. Builder and Flask are tied by gradient ids: a url(#...) given as the liquid's paint
 * must be defined in the defs passed with it.
 */
using System.Text;
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

/// <summary>
/// Potions as glossy stickers on the 128 icon canvas: a round glass flask with a cork, filled with a coloured liquid
/// that tells the need it fills, and a white sign on the liquid for players who do not tell the colours apart.
/// </summary>
public static class PotionArt
{
    public const int CanvasSize = IconArt.CanvasSize;

    /// <summary>
    /// Goes to Sticker alone; the strokes of the lip, cork and signs are written in their markup
    /// and do not follow it.
    /// </summary>
    private const float Line = 5f;

    /// <summary>Every potion icon by name.</summary>
    public static IReadOnlyList<(string Name, Func<string> Svg)> All { get; } = new (string, Func<string>)[]
    {
        ("potion-energy", FoodArt.Cached(BuildEnergy)), ("potion-health", FoodArt.Cached(BuildHealth)),
        ("potion-hunger", FoodArt.Cached(BuildHunger)), ("potion-happiness", FoodArt.Cached(BuildHappiness)),
        ("potion-all", FoodArt.Cached(BuildAll)), ("potion-toxic", FoodArt.Cached(BuildToxic)),
        ("potion-rad", FoodArt.Cached(BuildRad)),
    };

    /// <summary>
    /// The bulb spans x 24 to 104 and y 40 to 120. Neck, cork, liquid and signs are placed to suit
    /// it by fixed numbers, so changing these values moves only the glass circle and its clips.
    /// </summary>
    private const float BulbX = 64, BulbY = 80, BulbR = 40;
    /// <summary>
    /// Ends at y 52, well below the bulb's top at y 40, so neck and bulb join without a gap.
    /// </summary>
    private const string Neck = """<rect x="50" y="22" width="28" height="30" rx="4"/>""";
    private const string Lip = """<rect x="44" y="26" width="40" height="10" rx="5"/>""";
    private const string Cork = """<rect x="51" y="6" width="26" height="22" rx="7"/>""";

    /// <summary>
    /// The flask with a liquid whose paint is <paramref name="liquidFill"/> (a colour or a url(#...) from
    /// <paramref name="defs"/>); <paramref name="inLiquid"/> is drawn over the liquid, clipped to the glass,
    /// <paramref name="over"/> on top of everything.
    /// </summary>
    internal static string Flask(string defs, string liquidFill, string surface, string inLiquid, string over = "")
    {
        var bulb = CirclePath(BulbX, BulbY, BulbR);
        // The wave runs from x 20 to 108 and down to y 124, past the clip circle on both sides and
        // below, so the clip alone shapes the liquid's edge.
        const string liquid = "M20,66 C34,58 46,72 64,66 C82,60 94,72 108,66 V124 H20 Z";
        // Follows the wave of the liquid's top closely; change the two together or the bright line
        // leaves the surface.
        const string meniscus = "M26,66 C36,61 46,70 64,66 C82,61 92,70 102,66";
        // The ids glass, cork, inner and glassclip are taken here, so a caller's defs must use
        // others. The inner clip has radius 40 - 6 = 34, which leaves a rim of bare glass round
        // the liquid.
        var allDefs = defs
            + Glossy("glass", "#FFFFFF", "#EAF5FC", "#BCD7EA", 0.35f, 0.3f, 0.9f)
            + Glossy("cork", "#F4CD96", "#D99A58", "#A86A30", 0.3f, 0.25f, 0.9f)
            + Inv($"""
            <clipPath id="inner"><circle cx="{F(BulbX)}" cy="{F(BulbY)}" r="{F(BulbR - 6)}"/></clipPath>
            <clipPath id="glassclip"><path d="{bulb}"/></clipPath>
            """);
        // The bare outlines, built from the same strings that are painted below, so an edit to one
        // of them reaches both layers.
        var shapes = Neck + Lip + Cork + Inv($"""<path d="{bulb}"/>""");
        // Later elements cover earlier ones: the lip hides part of the neck, and the cork,
        // reaching y 28, overlaps the lip's top at y 26.
        var fills = Inv($"""
            <g fill="url(#glass)">{Neck}<path d="{bulb}"/></g>
            <g clip-path="url(#inner)">
              <path d="{liquid}" fill="{liquidFill}"/>
              <path d="M20,106 C40,116 88,116 108,106 V124 H20 Z" fill="{Ink}" fill-opacity="0.18"/>
              <path d="{meniscus}" fill="none" stroke="{surface}" stroke-width="4" stroke-linecap="round"/>
              {inLiquid}
            </g>
            {Highlight("glassclip", 40, 66, 6, 16, 32, 0.9f)}
            <circle cx="51" cy="50" r="3.2" fill="#FFFFFF" fill-opacity="0.95"/>
            <rect x="55" y="36" width="4" height="12" rx="2" fill="#FFFFFF" fill-opacity="0.9"/>
            <g fill="#E6F1F8" stroke="{Ink}" stroke-width="3">{Lip}</g>
            <g fill="url(#cork)" stroke="{Ink}" stroke-width="3">{Cork}</g>
            <path d="M57,12 V20 M65,10 V16 M71,14 V22" stroke="#9C6128" stroke-width="2.5" stroke-linecap="round" stroke-opacity="0.55"/>
            <rect x="54" y="8" width="8" height="3.5" rx="1.75" fill="#FFFFFF" fill-opacity="0.6"/>
            {over}
            """);
        return Sticker(allDefs, shapes, fills, Line);
    }

    /// <summary>A white sign with a soft shadow of the liquid's dark tone, centred at (64, 92).</summary>
    private static string Sign(string shapes, string shade) => Inv($"""
        <g fill="{shade}" stroke="{shade}" stroke-width="3" stroke-linejoin="round" fill-opacity="0.6" stroke-opacity="0.6" transform="translate(1.5 2.5)">{shapes}</g>
        <g fill="#FFFFFF" stroke="#FFFFFF" stroke-width="3" stroke-linejoin="round">{shapes}</g>
        """);

    /// <summary>
    /// The light tone also paints the surface line and the dark one the sign's shadow, so three
    /// colours set the whole look.
    /// </summary>
    private static string Simple(string light, string mid, string dark, string sign) =>
        Flask(Glossy("liquid", light, mid, dark, 0.35f, 0.2f, 0.9f), "url(#liquid)", light, Sign(sign, dark));

    private static string BuildEnergy() =>
        Simple("#FFF7A0", "#FFD21F", "#E89200", """<path d="M68,74 L54,95 H63 L59,110 L75,88 H66 L71,74 Z"/>""");

    /// <summary>
    /// Both bars measure 28 by 10 and share the middle (64, 92): 50 + 14 across and 78 + 14 down.
    /// </summary>
    private static string BuildHealth() =>
        Simple("#FFA3AF", "#F0324B", "#B3122B", """<rect x="59" y="78" width="10" height="28" rx="3"/><rect x="50" y="87" width="28" height="10" rx="3"/>""");

    /// <summary>
    /// Drawn upright, then turned 40 degrees anticlockwise about the sign's centre, so the meat
    /// leans left and the bone points down to the right.
    /// </summary>
    private static string BuildHunger() =>
        // A drumstick, the same sign as the hunger bar's.
        Simple("#FFCB8E", "#FF8A1F", "#CC5606", """<g transform="rotate(-40 64 92)"><ellipse cx="64" cy="86" rx="11" ry="12"/><rect x="61" y="92" width="6" height="14" rx="2"/><circle cx="61" cy="107" r="3.6"/><circle cx="67" cy="107" r="3.6"/></g>""");

    private static string BuildHappiness() =>
        Simple("#FFC7E2", "#FF6FB0", "#D83A86", Inv($"""<polygon points="{StarPoints(64, 92, 15, 7)}"/>"""));

    private static string BuildAll()
    {
        // Diagonal rainbow bands in hard steps.
        var colors = new[] { "#FF5E6C", "#FF9F3D", "#FFE04A", "#7FD85A", "#4FC3F7", "#9B7BFF" };
        var stops = new StringBuilder();
        for (int i = 0; i < colors.Length; i++)
        {
            // Each colour gets a stop at both ends of its sixth, and neighbours share an offset,
            // which makes the hard edge: colour 1 runs from 0.167 to 0.333, where colour 2 starts.
            // The cast matters, as whole-number division would give 0 for nearly all stops.
            stops.Append(Inv($"""<stop offset="{F(i / (float)colors.Length)}" stop-color="{colors[i]}"/>"""));
            stops.Append(Inv($"""<stop offset="{F((i + 1) / (float)colors.Length)}" stop-color="{colors[i]}"/>"""));
        }
        var defs = Inv($"""<linearGradient id="rainbow" x1="0.1" y1="0" x2="0.6" y2="1">{stops}</linearGradient>""");
        var sparkle = Inv($"""<path d="{SparklePath(64, 92, 15)}"/>""");
        // The small yellow sparkle is passed as the top layer because it sits beside the neck,
        // where the liquid's clip would cut it away.
        return Flask(defs, "url(#rainbow)", "#FFD0D5", Sign(sparkle, "#6A45E8"),
            Inv($"""<path d="{SparklePath(100, 30, 9)}" fill="#FFE04A" stroke="{Ink}" stroke-width="3" stroke-linejoin="round"/>"""));
    }

    private static string BuildToxic()
    {
        var defs = Glossy("liquid", "#C8F7A8", "#4CC94A", "#1F8A36", 0.35f, 0.2f, 0.9f)
            + Glossy("bub", "#FFFFFF", "#D9F8C6", "#8EDC78", 0.35f, 0.3f, 0.9f);
        var inside = new StringBuilder();
        // These are clipped to radius 34 round (64, 80). The one at (84, 100) lies 28.3 out and
        // reaches 33.8 with its radius, so it has no room to move outward.
        foreach (var (x, y, r) in new (float, float, float)[] { (48, 94, 7), (72, 82, 9), (62, 104, 5), (84, 100, 5.5f), (42, 76, 4) })
            inside.Append(Bubble(x, y, r, "bub", 2.5f));
        var outside = Bubble(98, 34, 8, "bub", 3) + Bubble(110, 16, 5, "bub", 3) + Bubble(90, 12, 3.5f, "bub", 2.5f);
        return Flask(defs, "url(#liquid)", "#C8F7A8", inside.ToString(), outside);
    }

    private static string BuildRad()
    {
        var defs = Glossy("liquid", "#F4FFB0", "#C6F000", "#86B000", 0.35f, 0.2f, 0.9f);
        // The trefoil: three blades a third of a turn apart round a small disc.
        var blades = new StringBuilder();
        // The yellow disc has radius 17 + 4 = 21 and sits 12 below the bulb's centre, so it
        // reaches 33 of the clip's 34.
        const float cx = 64, cy = 92, r0 = 6, r1 = 17;
        for (int i = 0; i < 3; i++)
        {
            // Angles grow clockwise from the right because y points down, so -90 is up. Blades
            // cover -120 to -60, 0 to 60 and 120 to 180 degrees, with gaps as wide as the blades.
            float a0 = (-90 - 30 + i * 120) * MathF.PI / 180, a1 = (-90 + 30 + i * 120) * MathF.PI / 180;
            // Goes out along the first edge, round the outer arc, back in, and along the inner arc
            // the opposite way, hence sweep flags 1 and 0. The first blade starts at about (61,
            // 86.8).
            blades.Append(Inv($"M{F(cx + r0 * MathF.Cos(a0))},{F(cy + r0 * MathF.Sin(a0))} L{F(cx + r1 * MathF.Cos(a0))},{F(cy + r1 * MathF.Sin(a0))} A{F(r1)},{F(r1)} 0 0 1 {F(cx + r1 * MathF.Cos(a1))},{F(cy + r1 * MathF.Sin(a1))} L{F(cx + r0 * MathF.Cos(a1))},{F(cy + r0 * MathF.Sin(a1))} A{F(r0)},{F(r0)} 0 0 0 {F(cx + r0 * MathF.Cos(a0))},{F(cy + r0 * MathF.Sin(a0))} Z "));
        }
        var trefoil = Inv($"""
            <circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r1 + 4)}" fill="#FFF36A" stroke="{Ink}" stroke-width="3"/>
            <path d="{blades}" fill="{Ink}" stroke="{Ink}" stroke-width="1.5" stroke-linejoin="round"/>
            <circle cx="{F(cx)}" cy="{F(cy)}" r="3.6" fill="{Ink}"/>
            """);
        return Flask(defs, "url(#liquid)", "#F4FFB0", trefoil);
    }
}
