/*
 * Supplies the button icons as named SVG functions, which GameArt runs when it rasterises or looks
 * one up. The builders layer their drawings as IconArt does, but pass silhouette and fills
 * straight to Sticker instead of calling Outlined first; the potion icon instead passes its parts
 * to PotionArt.Flask. Some geometry is computed, such as the wheel's wedges, the moon's arcs and
 * the bulb's rays, and the rest is literal paths. Within the fills later elements cover earlier
 * ones, so their order is part of the drawing.
 */
using System.Text;
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

/// <summary>
/// Icons for the house's buttons (wardrobe, shop, potion shop, prize wheel, arcade, light, soap, shower) and the
/// play badge on reward buttons, as glossy stickers on the 128 icon canvas in the style of <see cref="IconArt"/>.
/// </summary>
public static class MenuIconArt
{
    /// <summary>
    /// Tied to IconArt so both sets share one canvas. The coordinates below are literals and do not
    /// follow a change.
    /// </summary>
    public const int CanvasSize = IconArt.CanvasSize;

    /// <summary>
    /// Outline width outside a shape. A silhouette made from an open line needs the line's own
    /// width plus twice this value, because half of any stroke falls on each side of its path.
    /// </summary>
    private const float Line = 5f;

    /// <summary>Every icon by name.</summary>
    public static IReadOnlyList<(string Name, Func<string> Svg)> All { get; } = new (string, Func<string>)[]
    {
        ("icon-play", FoodArt.Cached(BuildPlay)), ("icon-wardrobe", FoodArt.Cached(BuildWardrobe)),
        ("icon-shop", FoodArt.Cached(BuildShop)), ("icon-potions", FoodArt.Cached(BuildPotions)),
        ("icon-wheel", FoodArt.Cached(BuildWheel)), ("icon-arcade", FoodArt.Cached(BuildArcade)),
        ("icon-light", FoodArt.Cached(BuildLight)), ("icon-light-on", FoodArt.Cached(BuildBulb)), ("icon-heart", FoodArt.Cached(BuildHeart)), ("icon-soap", FoodArt.Cached(BuildSoap)),
        ("icon-shower", FoodArt.Cached(BuildShower)), ("icon-sing", FoodArt.Cached(BuildSing)),
    };

    private static string BuildPlay()
    {
        // The triangle's corners average to about x = 64.7, y = 64, so its weight sits in the
        // middle of the disc although its box, x 52 to 90, lies to the right. The 10-wide stroke
        // on it adds 5 units all round and rounds the corners.
        const string triangle = "M52,40 L90,64 L52,88 Z";
        var defs = Glossy("fill", "#D9F7B0", "#8BD450", "#55A424", 0.32f, 0.28f, 0.85f)
            + """<clipPath id="clip"><circle cx="64" cy="64" r="50"/></clipPath>""";
        var fills = Inv($"""
            <circle cx="64" cy="64" r="50" fill="url(#fill)"/>
            {Highlight("clip", 40, 36, 18, 8, -38, 0.7f)}
            <path d="{triangle}" fill="#3F8A1A" stroke="#3F8A1A" stroke-width="10" stroke-linejoin="round" fill-opacity="0.5" stroke-opacity="0.5" transform="translate(2 3)"/>
            <path d="{triangle}" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="10" stroke-linejoin="round"/>
            """);
        return Sticker(defs, """<circle cx="64" cy="64" r="50"/>""", fills, Line);
    }

    private static string BuildWardrobe()
    {
        // A T-shirt on a hanger whose hook comes out of the collar.
        const string shirt = "M42,42 L16,56 C13,58 12,61 14,64 L24,80 C26,83 29,83 32,81 L40,76 V110 C40,114 43,116 46,116 H82 C85,116 88,114 88,110 V76 L96,81 C99,83 102,83 104,80 L114,64 C116,61 115,58 112,56 L86,42 C80,50 72,54 64,54 C56,54 48,50 42,42 Z";
        // An open path, so each use sets fill to none; otherwise SVG would fill the area between
        // its ends.
        const string hook = "M64,46 V32 C64,26 74,24 74,14 C74,6 66,2 60,4 C55,6 53,10 54,14";
        var defs = Glossy("fill", "#C9EEFF", "#5BC0EB", "#2E8FC4", 0.32f, 0.25f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{shirt}"/></clipPath>""");
        // Each line's silhouette is its own width plus 10: the hook is 6 + 10 = 16 and the hanger
        // 7 + 10 = 17, which leaves 5 units of outline on either side. The 6 and 7 must match the
        // stroke widths in the fills.
        var shapes = Inv($"""<path d="{hook}" fill="none" stroke-width="{F(6 + Line * 2)}"/><path d="M30,52 L64,34 L98,52" fill="none" stroke-width="{F(7 + Line * 2)}"/><path d="{shirt}"/>""");
        // Hook and hanger come before the shirt, which hides them except above the shoulders and
        // in the neck opening. The hem shade is a plain block reaching to y 120 and relies on the
        // clip to follow the shirt's lower edge.
        var fills = Inv($"""
            <path d="{hook}" fill="none" stroke="#B9C6D6" stroke-width="6" stroke-linecap="round"/>
            <path d="M30,52 L64,34 L98,52" fill="none" stroke="#D49A5C" stroke-width="7" stroke-linecap="round" stroke-linejoin="round"/>
            <path d="{shirt}" fill="url(#fill)"/>
            <path d="M46,46 C52,54 58,58 64,58 C70,58 76,54 82,46" fill="none" stroke="#2E8FC4" stroke-width="4" stroke-linecap="round" stroke-opacity="0.6"/>
            <g clip-path="url(#clip)"><path d="M40,100 H88 V120 H40 Z" fill="#2E8FC4" fill-opacity="0.35"/></g>
            <polygon points="{StarPoints(64, 84, 12, 5.5f)}" fill="#FFE066" stroke="#FFE066" stroke-width="3" stroke-linejoin="round"/>
            {Highlight("clip", 34, 58, 12, 5, -28, 0.75f)}
            <path d="M60,4 C66,2 72,6 72,12" fill="none" stroke="#FFFFFF" stroke-width="2" stroke-linecap="round" stroke-opacity="0.8"/>
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    private static string BuildShop()
    {
        // A wicker basket with an apple and a loaf peeking out.
        const string basket = "M16,60 H112 C117,60 119,64 118,68 L104,110 C102,115 98,118 92,118 H36 C30,118 26,115 24,110 L10,68 C9,64 11,60 16,60 Z";
        // Both ends stop at y 62, inside the band the rim covers (y 54 to 70), so the joints are
        // hidden.
        const string handle = "M34,62 C34,22 94,22 94,62";
        const string rim = """<rect x="8" y="54" width="112" height="16" rx="8"/>""";
        var defs = Glossy("fill", "#FFE3A8", "#EFAE52", "#C07A24", 0.3f, 0.25f, 0.95f)
            + Glossy("apple", "#FF9C8F", "#EC3340", "#A8141F", 0.32f, 0.3f, 0.85f)
            + Glossy("loaf", "#FFE6B0", "#F0A650", "#B8641F", 0.35f, 0.25f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{basket}"/></clipPath>""");
        // Each strand runs from y 74 to y 110, and its lower end is pulled to 80 percent of its
        // distance from the centre line. Thus x = 34 ends at 40, x = 94 ends at 88 and x = 64
        // stays upright, which follows the basket's narrowing sides.
        var weave = new StringBuilder();
        foreach (float x in new[] { 34f, 50f, 64f, 78f, 94f })
            weave.Append(Inv($"""<path d="M{F(x)},74 L{F(64 + (x - 64) * 0.8f)},110"/>"""));
        // Loaf and apple repeat the positions, sizes and rotation used in the fills, so both
        // places must change together. The handle's stroke is 8 + 10 = 18 for its 8-wide line.
        var shapes = Inv($"""
            <path d="{handle}" fill="none" stroke-width="{F(8 + Line * 2)}"/>
            <ellipse cx="46" cy="44" rx="10" ry="22" transform="rotate(-28 46 44)"/><circle cx="80" cy="50" r="15"/>
            <path d="{basket}"/>{rim}
            """);
        // The handle, loaf and apple are painted first and the basket over them, which makes the
        // food look as if it sits inside. Parts that meet within the silhouette carry a thin ink
        // stroke of their own to stay apart. The rim comes after the weave and covers the basket's
        // top edge.
        var fills = Inv($"""
            <path d="{handle}" fill="none" stroke="#C98A3E" stroke-width="8" stroke-linecap="round"/>
            <path d="M40,42 C40,32 52,26 60,22" fill="none" stroke="#FFFFFF" stroke-width="2.5" stroke-linecap="round" stroke-opacity="0.6"/>
            <ellipse cx="46" cy="44" rx="10" ry="22" transform="rotate(-28 46 44)" fill="url(#loaf)" stroke="{Ink}" stroke-width="3"/>
            <path d="M40,40 L48,36 M44,48 L52,44" stroke="#FFF0CF" stroke-width="3" stroke-linecap="round"/>
            <circle cx="80" cy="50" r="15" fill="url(#apple)" stroke="{Ink}" stroke-width="3"/>
            <path d="M80,36 C86,30 92,30 96,32 C92,38 86,38 80,36 Z" fill="#6CC04A" stroke="{Ink}" stroke-width="2.5" stroke-linejoin="round"/>
            <ellipse cx="74" cy="45" rx="4" ry="2.6" transform="rotate(-35 74 45)" fill="#FFFFFF" fill-opacity="0.85"/>
            <path d="{basket}" fill="url(#fill)"/>
            <g clip-path="url(#clip)">
              <g fill="none" stroke="#A8661F" stroke-width="4" stroke-linecap="round" stroke-opacity="0.6">{weave}</g>
              <path d="M10,88 H118 M10,102 H118" stroke="#A8661F" stroke-width="3" stroke-opacity="0.35"/>
            </g>
            <g fill="#D4913C" stroke="{Ink}" stroke-width="3">{rim}</g>
            <rect x="16" y="57" width="40" height="4" rx="2" fill="#FFFFFF" fill-opacity="0.7"/>
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    private static string BuildPotions()
    {
        // The id must stay "liquid", because the call to Flask below refers to it as url(#liquid).
        var defs = Glossy("liquid", "#DCCFFF", "#9B7BFF", "#6A45E8", 0.35f, 0.2f, 0.9f);
        var inLiquid = Inv($"""
            <path d="{SparklePath(64, 92, 14)}" fill="#FFFFFF"/>
            <circle cx="46" cy="100" r="3" fill="#FFFFFF" fill-opacity="0.7"/><circle cx="82" cy="82" r="2.4" fill="#FFFFFF" fill-opacity="0.7"/>
            """);
        // These sparkles are not part of a silhouette built here, so each brings its own ink
        // stroke.
        var over = Inv($"""
            <path d="{SparklePath(102, 34, 11)}" fill="#FFE066" stroke="{Ink}" stroke-width="3" stroke-linejoin="round"/>
            <path d="{SparklePath(24, 40, 7)}" fill="#FFFFFF" stroke="{Ink}" stroke-width="2.5" stroke-linejoin="round"/>
            """);
        return PotionArt.Flask(defs, "url(#liquid)", "#DCCFFF", inLiquid, over);
    }

    private static string BuildWheel()
    {
        // The centre is 4 units below the middle of the canvas to leave room for the pointer. The
        // rim has radius 44 + 10 = 54, so it ends at y 122 and its outline at y 127, just inside
        // 128.
        const float cx = 64, cy = 68, r = 44;
        // The loop gives each colour 45 degrees, so eight entries fill the circle exactly. Adding
        // or removing one means changing the 45 and the 22.5, which is half of it.
        var colors = new[] { "#FF7A59", "#FFC83D", "#5BC0EB", "#8BD450", "#FF6FA8", "#9B7BFF", "#FFE066", "#4FD1C5" };
        var wedges = new StringBuilder();
        for (int i = 0; i < colors.Length; i++)
        {
            // Angle zero points right and y grows downwards, so -90 starts at the top and -22.5
            // centres the first wedge there. For i = 0 the edges are at -112.5 and -67.5 degrees,
            // or about (47.2, 27.4) and (80.8, 27.4).
            float a0 = (i * 45 - 90 - 22.5f) * MathF.PI / 180, a1 = ((i + 1) * 45 - 90 - 22.5f) * MathF.PI / 180;
            // The arc flags are 0 and 1: a wedge of 45 degrees always needs the short arc, and the
            // angles grow clockwise on screen.
            wedges.Append(Inv($"""<path d="M{F(cx)},{F(cy)} L{F(cx + r * MathF.Cos(a0))},{F(cy + r * MathF.Sin(a0))} A{F(r)},{F(r)} 0 0 1 {F(cx + r * MathF.Cos(a1))},{F(cy + r * MathF.Sin(a1))} Z" fill="{colors[i]}" stroke="#FFFFFF" stroke-width="2.5" stroke-linejoin="round"/>"""));
        }
        var bulbs = new StringBuilder();
        // Twelve bulbs at 30 degrees go once around the rim. Their radius of 49 is midway between
        // the wheel's edge at 44 and the rim's edge at 54.
        for (int i = 0; i < 12; i++)
        {
            float a = i * 30 * MathF.PI / 180;
            bulbs.Append(Inv($"""<circle cx="{F(cx + (r + 5) * MathF.Cos(a))}" cy="{F(cy + (r + 5) * MathF.Sin(a))}" r="2.6" fill="#FFFBE6"/>"""));
        }
        // The tip ends near y 35, about 11 units inside the wheel's upper edge at y 24. The
        // pointer is painted after the bulbs and so covers the one at the top.
        const string pointer = "M52,8 H76 C80,8 81,12 79,15 L66,34 C65,36 63,36 62,34 L49,15 C47,12 48,8 52,8 Z";
        var defs = Glossy("rim", "#FFF1B0", "#FFC83D", "#E0900C", 0.35f, 0.3f, 0.85f)
            + Glossy("hub", "#FFFFFF", "#FFE9A8", "#F2B43A", 0.35f, 0.3f, 0.9f)
            + Glossy("ptr", "#FFB3C1", "#FF4D6D", "#C9184A", 0.35f, 0.3f, 0.9f)
            + Inv($"""<clipPath id="clip"><circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r)}"/></clipPath>""");
        var shapes = Inv($"""<circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r + 10)}"/><path d="{pointer}"/>""");
        // The ink ring at radius 44 is drawn again after the wedges. Its 3-wide stroke spans 42.5
        // to 45.5, and the wedges, clipped at 44, have painted over the inner half of the first
        // one.
        var fills = Inv($"""
            <circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r + 10)}" fill="url(#rim)"/>
            {bulbs}
            <circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r)}" fill="#FFFFFF" stroke="{Ink}" stroke-width="3"/>
            <g clip-path="url(#clip)">{wedges}</g>
            {Highlight("clip", 44, 44, 18, 7, -40, 0.45f)}
            <circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r)}" fill="none" stroke="{Ink}" stroke-width="3"/>
            <circle cx="{F(cx)}" cy="{F(cy)}" r="10" fill="url(#hub)" stroke="{Ink}" stroke-width="3"/>
            <path d="{pointer}" fill="url(#ptr)"/>
            <ellipse cx="58" cy="13" rx="5" ry="2.5" fill="#FFFFFF" fill-opacity="0.8"/>
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    private static string BuildArcade()
    {
        // A joystick: a rounded base with two buttons, a stick and a red ball on top.
        const string baseShape = "M12,96 C12,80 34,72 64,72 C94,72 116,80 116,96 V104 C116,112 108,117 100,117 H28 C20,117 12,112 12,104 Z";
        // The stick runs from y 38 to y 86. The ball, painted later, reaches down to y 55 and
        // hides the upper end, and the lower end stops at the centre of the dark socket.
        const string stick = """<rect x="58" y="38" width="12" height="48" rx="5"/>""";
        // Two clip paths are defined because the icon has two highlights: "clip" keeps one on the
        // base and "bclip" keeps the other on the ball. The ball's circle is repeated in the clip,
        // the silhouette and the fill.
        var defs = Glossy("base", "#C6CCFF", "#7F8CE0", "#4B57B0", 0.3f, 0.2f, 0.95f)
            + Glossy("ball", "#FFB3B3", "#FF4D5E", "#C41A33", 0.32f, 0.28f, 0.85f)
            + Vertical("stick", "#D8DEE8", "#8E9AAE")
            + Glossy("btnY", "#FFF3B0", "#FFC83D", "#E0900C", 0.35f, 0.3f, 0.9f)
            + Glossy("btnG", "#D9F7B0", "#8BD450", "#55A424", 0.35f, 0.3f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{baseShape}"/></clipPath><clipPath id="bclip"><circle cx="64" cy="34" r="21"/></clipPath>""");
        var shapes = Inv($"""<path d="{baseShape}"/>{stick}<circle cx="64" cy="34" r="21"/>""");
        var fills = Inv($"""
            <path d="{baseShape}" fill="url(#base)"/>
            <g clip-path="url(#clip)"><path d="M8,100 C30,108 98,108 120,100 V120 H8 Z" fill="#3A4396" fill-opacity="0.4"/></g>
            {Highlight("clip", 34, 80, 16, 4, -10, 0.6f)}
            <ellipse cx="64" cy="86" rx="18" ry="6" fill="#3A4396" stroke="{Ink}" stroke-width="3"/>
            <g fill="url(#stick)" stroke="{Ink}" stroke-width="3">{stick}</g>
            <rect x="61" y="42" width="3" height="38" rx="1.5" fill="#FFFFFF" fill-opacity="0.8"/>
            <circle cx="64" cy="34" r="21" fill="url(#ball)"/>
            {Highlight("bclip", 55, 25, 8, 5, -40, 0.9f)}
            <ellipse cx="30" cy="92" rx="9" ry="5.5" fill="url(#btnY)" stroke="{Ink}" stroke-width="3"/>
            <ellipse cx="98" cy="92" rx="9" ry="5.5" fill="url(#btnG)" stroke="{Ink}" stroke-width="3"/>
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    private static string BuildLight()
    {
        // A sleepy crescent moon: a big disc with a smaller one bitten out of its upper right, and a star in the bite.
        const float ax = 58, ay = 68, ar = 48, bx = 88, by = 42, br = 40;
        // d is the distance between the two centres: dx = 30 and dy = -26 give about 39.7. The
        // circles must cross, which needs d between 8 (the difference of the radii) and 88 (their
        // sum).
        float dx = bx - ax, dy = by - ay, d = MathF.Sqrt(dx * dx + dy * dy);
        // The line through both crossing points meets the line of centres at distance along from
        // the big centre, here about 28.7. Pythagoras then gives h, about 38.5, as the distance
        // from there to either crossing. If the circles did not cross, the root would be of a
        // negative number and the path would contain NaN.
        float along = (ar * ar - br * br + d * d) / (2 * d), h = MathF.Sqrt(ar * ar - along * along);
        float mx = ax + along * dx / d, my = ay + along * dy / d;
        // Steps h to both sides of (mx, my), at right angles to the line of centres. With these
        // circles p1 is about (104.9, 78.3) at the lower right and p2 about (54.5, 20.1) at the
        // top.
        float p1x = mx - h * dy / d, p1y = my + h * dx / d, p2x = mx + h * dy / d, p2y = my - h * dx / d;
        // The first arc takes the long way round the big circle, about 253 degrees, so its
        // large-arc flag is 1. The second returns along the bite, about 148 degrees, with flag 0
        // and the opposite sweep so that it curves inwards. Other radii or centres can push an arc
        // past 180 degrees, and its flag must then change.
        var moon = Inv($"M{F(p1x)},{F(p1y)} A{F(ar)},{F(ar)} 0 1 1 {F(p2x)},{F(p2y)} A{F(br)},{F(br)} 0 0 0 {F(p1x)},{F(p1y)} Z");
        var star = StarPoints(96, 48, 14, 6.5f);
        var defs = Glossy("fill", "#FFF6C2", "#FFD84D", "#EEA01A", 0.3f, 0.3f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{moon}"/></clipPath>""");
        // The star's fill has a 4-wide stroke, so its silhouette uses 5 * 2 + 4 = 14 to leave 5
        // units showing. The small dot has no stroke of its own and needs no such width.
        var shapes = Inv($"""<path d="{moon}"/><polygon points="{star}" stroke-width="{F(Line * 2 + 4)}"/><circle cx="110" cy="82" r="4"/>""");
        var fills = Inv($"""
            <path d="{moon}" fill="url(#fill)"/>
            {Highlight("clip", 28, 56, 7, 18, 20, 0.8f)}
            <path d="M34,78 Q40,84 46,78" fill="none" stroke="{Ink}" stroke-width="4" stroke-linecap="round"/>
            <ellipse cx="36" cy="90" rx="6" ry="4" fill="#FF9EB5" fill-opacity="0.8"/>
            <path d="M52,96 Q58,100 64,96" fill="none" stroke="{Ink}" stroke-width="3.5" stroke-linecap="round"/>
            <polygon points="{star}" fill="#FFF3B0" stroke="#FFF3B0" stroke-width="4" stroke-linejoin="round"/>
            <circle cx="110" cy="82" r="4" fill="#FFF3B0"/>
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    /// <summary>A glowing light bulb with rays: what the light switch shows while the room is dark.</summary>
    private static string BuildBulb()
    {
        // The glass ends at y 100 and the screw base starts at y 98, so they overlap and no gap
        // opens between them.
        const string glass = "M64,14 C40,14 24,32 24,54 C24,70 34,80 42,88 C46,92 48,96 48,100 H80 C80,96 82,92 86,88 C94,80 104,70 104,54 C104,32 88,14 64,14 Z";
        const string screw = """<rect x="46" y="98" width="36" height="22" rx="6"/>""";
        var defs = Glossy("fill", "#FFFBE0", "#FFE066", "#F5B21F", 0.35f, 0.3f, 0.85f)
            + Glossy("base", "#F1F4F8", "#B9C6D6", "#7F8FA6", 0.35f, 0.3f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{glass}"/></clipPath>""");
        // The rays hold only coordinates; each group that uses them sets colour and width, so one
        // string serves both silhouette and fill.
        var rays = new StringBuilder();
        foreach (float deg in new[] { -60f, -30f, 0f, 30f, 60f })
        {
            float a = deg * MathF.PI / 180;
            // The angle is measured from straight up, hence sine for x and minus cosine for y.
            // Each ray runs from 47 to 55 units away from (64, 58): at 0 degrees from (64, 11) to
            // (64, 3), at 60 degrees from about (104.7, 34.5) to (111.6, 30.5).
            float sx = 64 + 47 * MathF.Sin(a), sy = 58 - 47 * MathF.Cos(a), ex = 64 + 55 * MathF.Sin(a), ey = 58 - 55 * MathF.Cos(a);
            rays.Append(Inv($"""<path d="M{F(sx)},{F(sy)} L{F(ex)},{F(ey)}"/>"""));
        }
        var shapes = Inv($"""<path d="{glass}"/>{screw}<g fill="none" stroke-width="{F(6 + Line * 2)}">{rays}</g>""");
        var fills = Inv($"""
            <g stroke="#FFD84D" stroke-width="6" stroke-linecap="round">{rays}</g>
            <path d="{glass}" fill="url(#fill)"/>
            {Highlight("clip", 46, 36, 9, 16, 30, 0.85f)}
            <path d="M54,80 C54,66 60,62 64,70 C68,62 74,66 74,80" fill="none" stroke="#EEA01A" stroke-width="4" stroke-linecap="round"/>
            <g fill="url(#base)">{screw}</g>
            <path d="M48,106 H80 M48,113 H80" stroke="#7F8FA6" stroke-width="3" stroke-linecap="round"/>
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    /// <summary>A plain pink heart with two little sparkles: the creature's "I missed you".</summary>
    private static string BuildHeart()
    {
        // The two halves mirror each other around x = 64, so 14 pairs with 114 and 41 with 87.
        // Clip, silhouette and fill share this one path.
        const string heart = "M64,108 C40,92 14,74 14,48 C14,32 26,20 41,20 C51,20 59,26 64,34 C69,26 77,20 87,20 C102,20 114,32 114,48 C114,74 88,92 64,108 Z";
        var defs = Glossy("fill", "#FFD6E4", "#FF6FA8", "#D93C7A", 0.32f, 0.28f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{heart}"/></clipPath>""");
        var fills = Inv($"""
            <path d="{heart}" fill="url(#fill)"/>
            {Highlight("clip", 38, 40, 12, 7, -35, 0.8f)}
            """);
        return Sticker(defs, Inv($"""<path d="{heart}"/>"""), fills, Line);
    }

    private static string BuildSoap()
    {
        const string bar = """<rect x="12" y="56" width="92" height="54" rx="22"/>""";
        // The lighter upper face is inset 8 units at each side of the bar. Its corner radius of 17
        // is half its height, which gives fully round ends, and it also serves as the highlight's
        // clip.
        const string top = """<rect x="20" y="58" width="76" height="34" rx="17"/>""";
        var defs = Glossy("fill", "#FFD6E7", "#FF8CBF", "#DE4F8E", 0.3f, 0.2f, 0.95f)
            + Glossy("top", "#FFF0F6", "#FFB3D4", "#FF8CBF", 0.35f, 0.3f, 0.9f)
            + Glossy("bub", "#FFFFFF", "#D8F3FF", "#9ADFFF", 0.35f, 0.3f, 0.9f)
            + Inv($"""<clipPath id="clip">{top}</clipPath>""");
        // The circles repeat the centres and radii given to Bubble in the fills; a bubble changed
        // in one place only would no longer sit on its outline.
        var shapes = bar + """<circle cx="96" cy="40" r="16"/><circle cx="112" cy="74" r="9"/><circle cx="66" cy="30" r="10"/>""";
        var fills = Inv($"""
            <g fill="url(#fill)">{bar}</g>
            <g fill="url(#top)">{top}</g>
            {Highlight("clip", 40, 66, 14, 5, -12, 0.8f)}
            <path d="M42,76 C50,72 60,80 70,74" fill="none" stroke="#DE4F8E" stroke-width="4" stroke-linecap="round" stroke-opacity="0.5"/>
            {Bubble(96, 40, 16, "bub", 0)}{Bubble(112, 74, 9, "bub", 0)}{Bubble(66, 30, 10, "bub", 0)}
            """);
        // The transform is read from right to left: the icon turns 8 degrees counter-clockwise
        // around the centre, then moves 2 right and 6 down.
        return Sticker(defs, shapes, fills, Line, "translate(2 6) rotate(-8 64 64)");
    }

    private static string BuildShower()
    {
        // A chrome shower head on its arm, spraying drops.
        const string arm = "M62,36 V24 C62,14 56,10 46,10 H20";
        const string head = "M48,34 H76 C80,34 82,36 84,40 L100,64 C102,68 100,72 95,72 H29 C24,72 22,68 24,64 L40,40 C42,36 44,34 48,34 Z";
        var defs = Glossy("chrome", "#FFFFFF", "#C9D4E2", "#8A99B0", 0.3f, 0.2f, 0.95f)
            + Glossy("drop", "#E3F7FF", "#5BC8F5", "#1F8FD6", 0.38f, 0.55f, 0.7f)
            + Inv($"""<clipPath id="clip"><path d="{head}"/></clipPath>""");
        // Filled in the same loop as the silhouettes below, so every drop has both a coloured and
        // an outline version.
        var drops = new StringBuilder();
        var dropShapes = new StringBuilder();
        // Each entry is x, y and size. Both rows are spaced 26 apart, but the lower one starts at
        // 24 instead of 36, so its drops fall between those above.
        foreach (var (x, y, r) in new (float, float, float)[] { (36, 94, 5.5f), (62, 92, 6), (88, 94, 5.5f), (24, 114, 4.5f), (50, 114, 5), (76, 114, 5), (102, 114, 4.5f) })
        {
            var d = DropPath(x, y, r);
            dropShapes.Append(Inv($"""<path d="{d}"/>"""));
            // The glint is scaled by the drop's size and so keeps its place in drops of any size.
            // For (62, 92) with size 6 it sits at (59.9, 90.8) with radii 1.5 and 2.4.
            drops.Append(Inv($"""<path d="{d}" fill="url(#drop)"/><ellipse cx="{F(x - r * 0.35f)}" cy="{F(y - r * 0.2f)}" rx="{F(r * 0.25f)}" ry="{F(r * 0.4f)}" fill="#FFFFFF" fill-opacity="0.9"/>"""));
        }
        var shapes = Inv($"""<path d="{arm}" fill="none" stroke-width="{F(9 + Line * 2)}"/><path d="{head}"/>""") + dropShapes;
        var fills = Inv($"""
            <path d="{arm}" fill="none" stroke="url(#chrome)" stroke-width="9" stroke-linecap="round"/>
            <path d="M20,8 H44" stroke="#FFFFFF" stroke-width="2.5" stroke-linecap="round" stroke-opacity="0.8"/>
            <path d="{head}" fill="url(#chrome)"/>
            {Highlight("clip", 42, 46, 12, 4, -50, 0.9f)}
            <ellipse cx="62" cy="70" rx="32" ry="5" fill="#6F7F99" stroke="{Ink}" stroke-width="3"/>
            <circle cx="46" cy="70" r="1.8" fill="#2F3A4E"/><circle cx="56" cy="70.5" r="1.8" fill="#2F3A4E"/><circle cx="68" cy="70.5" r="1.8" fill="#2F3A4E"/><circle cx="78" cy="70" r="1.8" fill="#2F3A4E"/>
            {drops}
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    private static string BuildSing()
    {
        // Two beamed notes, heads tilted, with a sparkle: the song.
        const string heads = """<ellipse cx="38" cy="96" rx="19" ry="14" transform="rotate(-22 38 96)"/><ellipse cx="92" cy="84" rx="19" ry="14" transform="rotate(-22 92 84)"/>""";
        // The stems lie 54 apart and 12 different in height, the same offset as between the two
        // heads. Moving one note means moving its head and stem together and adjusting the beam.
        const string stems = "M54,90 V34 M108,78 V22";
        const string beam = "M52,28 L110,14 V34 L52,48 Z";
        var defs = Glossy("fill", "#F1E4FF", "#B68CF7", "#7A4FD6", 0.32f, 0.28f, 0.9f)
            + Inv($"""<clipPath id="clip">{heads}<path d="{beam}"/></clipPath>""");
        // Every stroked part adds its own width to the 10 for the outline: 18 for the stems, 14
        // for the beam and 13 for the star. The star's arguments must match those of the star in
        // the fills.
        var shapes = Inv($"""{heads}<path d="{stems}" fill="none" stroke-width="{F(8 + Line * 2)}"/><path d="{beam}" stroke-width="{F(4 + Line * 2)}" stroke-linejoin="round"/><polygon points="{StarPoints(24, 34, 13, 6f)}" stroke-width="{F(Line * 2 + 3)}"/>""");
        // The stems are painted first so that the beam and the heads cover their ends. Both
        // highlights use the same clip, which joins the heads and the beam but leaves the stems
        // out.
        var fills = Inv($"""
            <path d="{stems}" fill="none" stroke="#7A4FD6" stroke-width="8" stroke-linecap="round"/>
            <path d="{beam}" fill="url(#fill)" stroke="url(#fill)" stroke-width="4" stroke-linejoin="round"/>
            <g fill="url(#fill)">{heads}</g>
            {Highlight("clip", 30, 90, 8, 4, -22, 0.85f)}
            {Highlight("clip", 84, 78, 8, 4, -22, 0.85f)}
            <path d="M60,32 L104,21" stroke="#FFFFFF" stroke-width="3" stroke-linecap="round" stroke-opacity="0.75"/>
            <polygon points="{StarPoints(24, 34, 13, 6f)}" fill="#FFE066" stroke="#FFE066" stroke-width="3" stroke-linejoin="round"/>
            """);
        return Sticker(defs, shapes, fills, Line);
    }
}
