/*
 * Supplies one icon as a named SVG builder, which GameArt.AllIcons joins to its other icons and
 * GameArt.Icon finds by that name.
 */
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

/// <summary>The gift-code button's icon: a wrapped present with a bow, as a glossy sticker on the 128 icon canvas.</summary>
public static class GiftIconArt
{
    private const float Line = 5f;

    /// <summary>
    /// GameArt.Icon takes the first entry whose name matches, so a name here must differ from those
    /// in the other joined lists.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<string> Svg)> All { get; } = new (string, Func<string>)[]
    {
        ("icon-gift", FoodArt.Cached(BuildGift)),
    };

    private static string BuildGift()
    {
        const string box = """<rect x="24" y="60" width="80" height="56" rx="8"/>""";
        const string lid = """<rect x="16" y="42" width="96" height="24" rx="8"/>""";
        const string bowLeft = "M64,42 C52,22 30,24 34,36 C37,44 52,44 64,42 Z";
        const string bowRight = "M64,42 C76,22 98,24 94,36 C91,44 76,44 64,42 Z";
        var defs = Glossy("box", "#FFC2D6", "#F0588A", "#B92B5C", 0.3f, 0.25f, 0.95f)
            + Glossy("ribbon", "#FFF3B0", "#FFD23F", "#D9A514", 0.35f, 0.3f, 0.9f)
            + """<clipPath id="clip"><rect x="16" y="42" width="96" height="74" rx="8"/></clipPath>""";
        var shapes = Inv($"""<path d="{bowLeft}"/><path d="{bowRight}"/>{box}{lid}""");
        // Later elements cover earlier ones. The bow's lower ends go under the lid, and the lid (y
        // 42 to 66) overlaps the box, which starts at y 60, so no gap shows between them. The line
        // at y 66 shades the lid's lower edge; the ribbon and the knot come after it, both centred
        // on x = 64.
        var fills = Inv($"""
            <path d="{bowLeft}" fill="url(#ribbon)"/>
            <path d="{bowRight}" fill="url(#ribbon)"/>
            <rect x="24" y="60" width="80" height="56" rx="8" fill="url(#box)"/>
            <rect x="16" y="42" width="96" height="24" rx="8" fill="url(#box)"/>
            <path d="M24,66 H104" stroke="#B92B5C" stroke-width="4" stroke-opacity="0.5"/>
            <rect x="56" y="42" width="16" height="74" fill="url(#ribbon)"/>
            <circle cx="64" cy="42" r="7" fill="#FFD23F" stroke="#D9A514" stroke-width="2"/>
            {Highlight("clip", 36, 52, 12, 4, -10, 0.75f)}
            """);
        return Sticker(defs, shapes, fills, Line);
    }
}
