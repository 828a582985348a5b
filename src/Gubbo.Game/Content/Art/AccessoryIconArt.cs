/*
 * Draws the wardrobe icons as SVG text from hand-placed coordinates. A caller picks an entry from
 * All and runs its function, which goes through FoodArt.Cached to one of the private builders. A
 * builder assembles three strings, namely defs with gradients and clip paths, a plain silhouette
 * for the outline and the coloured fills, then hands them to Sticker with the shared line width.
 * Geometry held in a constant is spliced into several of those strings so that outline, clip and
 * colour agree, while coordinates typed twice must be edited in both places. IconName stands apart
 * and yields the names under which All lists the pictures.
 */
using System.Text;
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

/// <summary>
/// The wardrobe's pictures of the accessories, one glossy sticker each on the 128 icon canvas, in the colours of the
/// accessory models so a row looks like what it puts on the creature. An icon's name is its accessory's name key
/// without the leading underscore, with dashes ("_acc_tophat" → "acc-tophat").
/// </summary>
public static class AccessoryIconArt
{
    /// <summary>
    /// Outline width handed to Sticker. An open path in a silhouette has no area of its own, so it
    /// is stroked Line * 2 wider than its coloured stroke, which leaves 5 units showing on either
    /// side; a change here carries through to those widths.
    /// </summary>
    private const float Line = 5f;

    /// <summary>Every accessory icon by name, in accessory order.</summary>
    public static IReadOnlyList<(string Name, Func<string> Svg)> All { get; } = new (string, Func<string>)[]
    {
        ("acc-tophat", FoodArt.Cached(BuildTopHat)), ("acc-crown", FoodArt.Cached(BuildCrown)),
        ("acc-cap", FoodArt.Cached(BuildCap)), ("acc-bow", FoodArt.Cached(BuildBow)),
        ("acc-glasses", FoodArt.Cached(() => BuildSpectacles(sun: false))), ("acc-sunglasses", FoodArt.Cached(() => BuildSpectacles(sun: true))),
        ("acc-headphones", FoodArt.Cached(BuildHeadphones)), ("acc-flower", FoodArt.Cached(BuildFlower)),
        ("acc-partyhat", FoodArt.Cached(BuildPartyHat)), ("acc-bowtie", FoodArt.Cached(BuildBowTie)),
        ("acc-halo", FoodArt.Cached(BuildHalo)), ("acc-chefhat", FoodArt.Cached(BuildChefHat)),
    };

    /// <summary>The icon name of an accessory's name key.</summary>
    public static string IconName(string nameKey) => nameKey.TrimStart('_').Replace('_', '-');

    private static string BuildTopHat()
    {
        const string crown = "M36,30 C36,22 40,18 48,18 H80 C88,18 92,22 92,30 V92 H36 Z";
        // Spans y 81 to 107 and so overlaps the foot of the crown at 92, which joins the two in
        // the outline. The same ellipse is typed again in the fills, so its numbers must change in
        // both.
        const string brim = """<ellipse cx="64" cy="94" rx="52" ry="13"/>""";
        // Ids such as "clip" recur in other builders. They need to be unique only inside one SVG
        // document, but would clash if two drawings were merged into one.
        var defs = Glossy("felt", "#8C79B3", "#4A3A66", "#2E2242", 0.3f, 0.2f, 0.95f)
            + Inv($"""<clipPath id="clip"><path d="{crown}"/></clipPath>""");
        // Later elements cover earlier ones: the brim comes first so that the crown stands in
        // front of it. The orange band runs from x 30 to 100, wider than the crown's 36 to 92, and
        // the clip trims it to the crown's sides.
        var fills = Inv($"""
            <ellipse cx="64" cy="94" rx="52" ry="13" fill="url(#felt)"/>
            <path d="{crown}" fill="url(#felt)"/>
            <g clip-path="url(#clip)"><rect x="30" y="70" width="70" height="16" fill="#FF7A59"/><rect x="30" y="70" width="70" height="4" fill="#FFFFFF" fill-opacity="0.35"/></g>
            <rect x="56" y="70" width="16" height="16" rx="3" fill="none" stroke="#FFC83D" stroke-width="4"/>
            <path d="M22,96 C34,104 94,104 106,96" fill="none" stroke="#8C79B3" stroke-width="3" stroke-linecap="round" stroke-opacity="0.7"/>
            {Highlight("clip", 46, 38, 6, 16, 0, 0.55f)}
            """);
        return Sticker(defs, $"""<path d="{crown}"/>{brim}""", fills, Line);
    }

    private static string BuildCrown()
    {
        const string body = "M18,96 L22,44 L44,66 L64,30 L84,66 L106,44 L110,96 Z";
        // Covers y 84 to 108 and hides the crown's straight lower edge at 96.
        const string band = """<rect x="16" y="84" width="96" height="24" rx="8"/>""";
        var defs = Glossy("gold", "#FFF3B0", "#FFC83D", "#E0940C", 0.32f, 0.25f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{body}"/></clipPath>""");
        var pearls = new StringBuilder();
        // The pearls sit 2 units above the three tips in the body path, for example y 28 over the
        // tip at 30, with a glint shifted 2 up and left. The silhouette below repeats these three
        // circles by hand.
        foreach (var (x, y) in new[] { (22f, 42f), (64f, 28f), (106f, 42f) })
            pearls.Append(Inv($"""<circle cx="{F(x)}" cy="{F(y)}" r="7" fill="#FFF4DE" stroke="{Ink}" stroke-width="3"/><circle cx="{F(x - 2)}" cy="{F(y - 2)}" r="2" fill="#FFFFFF"/>"""));
        var gems = new StringBuilder();
        var colours = new[] { "#FF5C8A", "#5BC0EB", "#8BD450" };
        // Centres fall at x 36, 64 and 92, on the band's middle line at y 96 (84 + 24 / 2). The
        // bound must not exceed the length of the colours array, or the index throws.
        for (int i = 0; i < 3; i++)
            gems.Append(Inv($"""<circle cx="{F(36 + i * 28)}" cy="96" r="7" fill="{colours[i]}" stroke="{Ink}" stroke-width="2.5"/><circle cx="{F(34 + i * 28)}" cy="94" r="2" fill="#FFFFFF" fill-opacity="0.85"/>"""));
        var fills = Inv($"""
            <path d="{body}" fill="url(#gold)" stroke-linejoin="round"/>
            <g fill="url(#gold)" stroke="{Ink}" stroke-width="3">{band}</g>
            <rect x="22" y="87" width="84" height="4" rx="2" fill="#FFFFFF" fill-opacity="0.6"/>
            {gems}{pearls}
            {Highlight("clip", 40, 64, 5, 12, 30, 0.6f)}
            """);
        return Sticker(defs, $"""<path d="{body}"/>{band}<circle cx="22" cy="42" r="7"/><circle cx="64" cy="28" r="7"/><circle cx="106" cy="42" r="7"/>""", fills, Line);
    }

    private static string BuildCap()
    {
        const string dome = "M16,86 C16,50 38,28 64,28 C90,28 108,50 108,86 Z";
        // Starts at x 76, well under the dome, whose edge is at 108. The fills paint it before the
        // dome, so its straight left end stays hidden.
        const string peak = "M76,80 H112 C122,80 124,96 112,98 H76 Z";
        var defs = Glossy("cap", "#FFC2AE", "#FF7A59", "#D9502F", 0.32f, 0.25f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{dome}"/></clipPath>""");
        // The two seams leave the top at (64,28) and are clipped to the dome. The lower band
        // follows the dome to cover its bottom edge, and the button is drawn after the seams to
        // hide the point where they meet.
        var fills = Inv($"""
            <path d="{peak}" fill="#FFF1DC"/>
            <path d="M80,92 H112" stroke="#E8D2B4" stroke-width="3" stroke-linecap="round"/>
            <path d="{dome}" fill="url(#cap)"/>
            <g clip-path="url(#clip)" fill="none" stroke="#E8603F" stroke-width="3" stroke-linecap="round">
              <path d="M64,28 C52,46 48,66 48,88"/><path d="M64,28 C76,46 80,66 80,88"/>
            </g>
            <rect x="12" y="82" width="100" height="10" rx="5" fill="#E8603F"/>
            <polygon points="{StarPoints(64, 62, 11, 5)}" fill="#FFC83D" stroke="#FFC83D" stroke-width="2" stroke-linejoin="round"/>
            <circle cx="64" cy="27" r="6" fill="#E8603F" stroke="{Ink}" stroke-width="3"/>
            {Highlight("clip", 36, 50, 14, 6, -45, 0.6f)}
            """);
        // The star lies inside the dome and adds nothing to the outline, so it is left out. The
        // button rises to y 21, above the dome's top at 28, and has to be listed.
        return Sticker(defs, $"""<path d="{peak}"/><path d="{dome}"/><rect x="12" y="82" width="100" height="10" rx="5"/><circle cx="64" cy="27" r="6"/>""", fills, Line);
    }

    private static string BuildBow()
    {
        const string left = "M64,62 C46,34 12,32 12,60 C12,90 46,90 64,66 Z";
        // Mirror image of the left loop about x 64: an x in one is 128 minus the x in the other,
        // as with 12 and 116. Edit both loops together to keep the bow even; the tails follow the
        // same rule.
        const string right = "M64,62 C82,34 116,32 116,60 C116,90 82,90 64,66 Z";
        const string tails = "M58,70 L42,110 L54,104 L60,112 L64,74 Z M70,70 L86,110 L74,104 L68,112 L64,74 Z";
        const string knot = """<rect x="52" y="48" width="24" height="30" rx="10"/>""";
        // Both loops go into a single path here. That works because each begins with its own M
        // command, which starts a new subpath, and it lets one clip serve the dots, the creases
        // and the highlight.
        var defs = Glossy("ribbon", "#FFC1DA", "#FF6FA8", "#D94585", 0.3f, 0.25f, 0.95f)
            + Inv($"""<clipPath id="clip"><path d="{left} {right}"/></clipPath>""");
        var dots = new StringBuilder();
        foreach (var (x, y) in new[] { (28f, 56f), (40f, 74f), (100f, 56f), (88f, 74f), (24f, 72f), (104f, 72f) })
            dots.Append(Inv($"""<circle cx="{F(x)}" cy="{F(y)}" r="3.5" fill="#FFF1F7"/>"""));
        // Tails are painted first, then the loops over their upper ends, and the knot near the end
        // to cover the place where loops and tails meet at x 64.
        var fills = Inv($"""
            <path d="{tails}" fill="#E24F8E" stroke-linejoin="round"/>
            <path d="{left}" fill="url(#ribbon)"/><path d="{right}" fill="url(#ribbon)"/>
            <g clip-path="url(#clip)">{dots}<path d="M40,62 C48,60 56,62 62,64 M88,62 C80,60 72,62 66,64" fill="none" stroke="#E24F8E" stroke-width="3" stroke-linecap="round"/></g>
            <g fill="#FF8FBF" stroke="{Ink}" stroke-width="3">{knot}</g>
            <rect x="57" y="52" width="5" height="14" rx="2.5" fill="#FFFFFF" fill-opacity="0.6"/>
            {Highlight("clip", 28, 46, 10, 5, -30, 0.7f)}
            """);
        return Sticker(defs, $"""<path d="{tails}"/><path d="{left}"/><path d="{right}"/>{knot}""", fills, Line);
    }

    /// <summary>
    /// Draws both kinds of eyewear. The flag chooses lens shape, colours and glints, while bridge,
    /// temples and the lens centres at x 36 and 92, each 28 from the middle, are common to the two.
    /// </summary>
    private static string BuildSpectacles(bool sun)
    {
        // Round wire rims for the glasses; wider, rounded-square dark lenses for the sunglasses.
        string frame = sun ? "#3D2C4E" : "#6A4C8C";
        string lensShape(float cx) => sun
            ? Inv($"""<rect x="{F(cx - 25)}" y="48" width="50" height="40" rx="16"/>""")
            : Inv($"""<circle cx="{F(cx)}" cy="68" r="23"/>""");
        // The glass is the rim shape inset by 5 units, from radius 23 to 18 or from half-width 25
        // to 20, so that a 5-unit ring of frame colour stays visible around it.
        string lensInner(float cx) => sun
            ? Inv($"""<rect x="{F(cx - 20)}" y="53" width="40" height="30" rx="12" fill="url(#lens)"/>""")
            : Inv($"""<circle cx="{F(cx)}" cy="68" r="18" fill="url(#lens)"/>""");
        string shine(float cx) => Inv($"""<path d="M{F(cx - 12)},{F(sun ? 64 : 62)} L{F(cx - 2)},{F(sun ? 56 : 54)}" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round" stroke-opacity="{F(sun ? 0.7f : 0.9f)}"/><circle cx="{F(cx + 9)}" cy="{F(sun ? 76 : 78)}" r="2.5" fill="#FFFFFF" fill-opacity="0.7"/>""");
        var defs = sun
            ? Glossy("lens", "#6A6F8E", "#2B2D42", "#16172A", 0.3f, 0.25f, 0.9f)
            : Glossy("lens", "#FFFFFF", "#DDF2FF", "#A9D8F5", 0.3f, 0.25f, 0.9f);
        // The ends at x 52 and 76 reach inside the rims, whose inner edges are at 59 and 69 for
        // the round pair and 61 and 67 for the sunglasses. The rims are painted afterwards and
        // cover them.
        const string bridge = "M52,62 C58,54 70,54 76,62";
        const string temples = "M14,62 L6,54 M114,62 L122,54";
        // The wires need explicit widths here: 6 + 5 * 2 = 16, which is 5 units more than the
        // coloured wire on either side. With fill="none" the curve of the bridge stays a line and
        // is not closed into a solid patch.
        var shapes = Inv($"""
            <path d="{bridge}" fill="none" stroke-width="{F(6 + Line * 2)}"/><path d="{temples}" fill="none" stroke-width="{F(6 + Line * 2)}"/>
            {lensShape(36)}{lensShape(92)}
            """);
        var fills = Inv($"""
            <path d="{bridge}" fill="none" stroke="{frame}" stroke-width="6" stroke-linecap="round"/>
            <path d="{temples}" fill="none" stroke="{frame}" stroke-width="6" stroke-linecap="round"/>
            <g fill="{frame}">{lensShape(36)}{lensShape(92)}</g>
            {lensInner(36)}{lensInner(92)}
            {shine(36)}{shine(92)}
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    private static string BuildHeadphones()
    {
        const string band = "M26,78 C26,30 102,30 102,78";
        const string cups = """<rect x="10" y="64" width="30" height="46" rx="13"/><rect x="88" y="64" width="30" height="46" rx="13"/>""";
        // One clip holds both cups so that it can serve the two highlights. Its rectangles repeat
        // the cups constant and have to be edited with it.
        var defs = Glossy("cup", "#FFC2AE", "#FF7A59", "#D9502F", 0.3f, 0.25f, 0.9f)
            + """<clipPath id="clip"><rect x="10" y="64" width="30" height="46" rx="13"/><rect x="88" y="64" width="30" height="46" rx="13"/></clipPath>""";
        // The band goes down first because its ends at (26,78) and (102,78) lie within the cups,
        // which then cover them. The pale cushions straddle the cups' inner edges at x 40 and 88.
        var fills = Inv($"""
            <path d="{band}" fill="none" stroke="#6C5A8E" stroke-width="10" stroke-linecap="round"/>
            <path d="M34,60 C38,42 50,34 64,34" fill="none" stroke="#FFFFFF" stroke-width="3" stroke-linecap="round" stroke-opacity="0.5"/>
            <g fill="url(#cup)">{cups}</g>
            <rect x="34" y="70" width="8" height="34" rx="4" fill="#FFF1E0" stroke="{Ink}" stroke-width="2.5"/>
            <rect x="86" y="70" width="8" height="34" rx="4" fill="#FFF1E0" stroke="{Ink}" stroke-width="2.5"/>
            <circle cx="25" cy="87" r="6" fill="#FFC83D" stroke="{Ink}" stroke-width="2.5"/>
            <circle cx="103" cy="87" r="6" fill="#FFC83D" stroke="{Ink}" stroke-width="2.5"/>
            {Highlight("clip", 18, 72, 4, 8, 0, 0.7f)}
            {Highlight("clip", 96, 72, 4, 8, 0, 0.7f)}
            """);
        return Sticker(defs, $"""<path d="{band}" fill="none" stroke-width="{F(10 + Line * 2)}"/>{cups}""", fills, Line);
    }

    private static string BuildFlower()
    {
        // Flower centre, distance of the petal centres from it, and petal radius. Neighbouring
        // petal centres are about 30.6 apart, less than the diameter of 40, so the petals overlap
        // into one ring.
        const float cx = 64, cy = 56, d = 26, r = 20;
        var petals = new StringBuilder();
        var inner = new StringBuilder();
        for (int i = 0; i < 5; i++)
        {
            // Five steps of 72 degrees, turned back by 90 so that the first petal points up: SVG's
            // y axis runs downward, hence i = 0 gives (64,30).
            float a = (i * 72 - 90) * MathF.PI / 180;
            float px = cx + d * MathF.Cos(a), py = cy + d * MathF.Sin(a);
            // No colour is set on these circles because the same text is reused in the clip, in
            // the gradient-filled group and in the silhouette. The inner patches below are used
            // once and carry their own fill.
            petals.Append(Inv($"""<circle cx="{F(px)}" cy="{F(py)}" r="{F(r)}"/>"""));
            inner.Append(Inv($"""<circle cx="{F(cx + d * 0.8f * MathF.Cos(a))}" cy="{F(cy + d * 0.8f * MathF.Sin(a))}" r="{F(r * 0.45f)}" fill="#FFC3DA"/>"""));
        }
        const string leaves = "M64,84 C48,82 34,92 28,108 C46,110 58,100 64,84 Z M64,84 C80,82 94,92 100,108 C82,110 70,100 64,84 Z";
        var seeds = new StringBuilder();
        foreach (var (x, y) in new[] { (58f, 52f), (69f, 53f), (63f, 61f), (56f, 60f), (70f, 61f) })
            seeds.Append(Inv($"""<circle cx="{F(x)}" cy="{F(y)}" r="2" fill="#F29A2E"/>"""));
        var defs = Glossy("petal", "#FFE0EC", "#FF8FB8", "#E8608F", 0.35f, 0.3f, 0.9f)
            + Glossy("heart", "#FFF3B0", "#FFC83D", "#E8A623", 0.35f, 0.3f, 0.9f)
            + Inv($"""<clipPath id="clip">{petals}</clipPath>""");
        // The petals leave a hole of radius 6 in the middle (26 - 20), which the heart of radius
        // 14 covers. It must therefore come after them, and the seeds after the heart.
        var fills = Inv($"""
            <path d="{leaves}" fill="#7CCB5B"/>
            <path d="M64,86 C54,90 44,98 36,104 M64,86 C74,90 84,98 92,104" fill="none" stroke="#4E9A38" stroke-width="2.5" stroke-linecap="round"/>
            <g fill="url(#petal)">{petals}</g>
            {inner}
            <circle cx="{F(cx)}" cy="{F(cy)}" r="14" fill="url(#heart)" stroke="{Ink}" stroke-width="3"/>
            {seeds}
            {Highlight("clip", 44, 34, 8, 4, -40, 0.7f)}
            """);
        return Sticker(defs, $"""<path d="{leaves}"/>{petals}""", fills, Line);
    }

    private static string BuildPartyHat()
    {
        // The curve along the bottom is the same one, run backwards, that draws the pale brim in
        // the fills and in the silhouette. Move all three together or the brim parts from the
        // cone.
        const string cone = "M64,18 L100,104 C88,112 40,112 28,104 Z";
        var defs = Glossy("cone", "#FFC1DA", "#FF6FA8", "#D94585", 0.35f, 0.3f, 0.95f)
            + Inv($"""<clipPath id="clip"><path d="{cone}"/></clipPath>""");
        // The stripes run from x 20 to 108, past the cone's sides, and rely on the clip for their
        // slanted ends. Brim and pompom stand outside the clipped group because they reach beyond
        // the cone.
        var fills = Inv($"""
            <path d="{cone}" fill="url(#cone)" stroke-linejoin="round"/>
            <g clip-path="url(#clip)">
              <path d="M20,58 L108,40 M20,82 L108,64 M20,106 L108,88" stroke="#FFC83D" stroke-width="9"/>
              <circle cx="56" cy="60" r="3.5" fill="#5BC0EB"/><circle cx="76" cy="78" r="3.5" fill="#5BC0EB"/><circle cx="50" cy="96" r="3.5" fill="#5BC0EB"/><circle cx="68" cy="44" r="3" fill="#5BC0EB"/>
            </g>
            <path d="M28,104 C40,112 88,112 100,104" fill="none" stroke="#FFF8EE" stroke-width="8" stroke-linecap="round"/>
            <circle cx="64" cy="18" r="11" fill="#FFF8EE" stroke="{Ink}" stroke-width="3"/>
            <circle cx="60" cy="14" r="3" fill="#FFFFFF"/>
            {Highlight("clip", 52, 50, 4, 14, 22, 0.55f)}
            """);
        return Sticker(defs, $"""<path d="{cone}"/><circle cx="64" cy="18" r="11"/><path d="M28,104 C40,112 88,112 100,104" fill="none" stroke-width="{F(8 + Line * 2)}"/>""", fills, Line);
    }

    private static string BuildBowTie()
    {
        // Two wings mirrored about x 64 that touch in a single point there; the knot, x 50 to 78,
        // is painted later and hides it. The dots are mirrored in the same way, as with 36 and 92.
        const string wings = "M64,64 L22,38 C14,34 8,40 8,48 V80 C8,88 14,94 22,90 Z M64,64 L106,38 C114,34 120,40 120,48 V80 C120,88 114,94 106,90 Z";
        const string knot = """<rect x="50" y="48" width="28" height="32" rx="11"/>""";
        var defs = Glossy("silk", "#FFB3BA", "#E24A5A", "#B02A3A", 0.3f, 0.25f, 0.95f)
            + Inv($"""<clipPath id="clip"><path d="{wings}"/></clipPath>""");
        var dots = new StringBuilder();
        foreach (var (x, y) in new[] { (22f, 52f), (36f, 64f), (22f, 76f), (106f, 52f), (92f, 64f), (106f, 76f) })
            dots.Append(Inv($"""<circle cx="{F(x)}" cy="{F(y)}" r="4" fill="#FFF3E8"/>"""));
        var fills = Inv($"""
            <path d="{wings}" fill="url(#silk)" stroke-linejoin="round"/>
            <g clip-path="url(#clip)">{dots}<path d="M40,56 L52,62 M40,72 L52,66 M88,56 L76,62 M88,72 L76,66" stroke="#B02A3A" stroke-width="3" stroke-linecap="round" stroke-opacity="0.7"/></g>
            <g fill="#C93A4A" stroke="{Ink}" stroke-width="3">{knot}</g>
            <rect x="55" y="52" width="6" height="14" rx="3" fill="#FFFFFF" fill-opacity="0.5"/>
            {Highlight("clip", 20, 46, 8, 4, -30, 0.7f)}
            """);
        return Sticker(defs, $"""<path d="{wings}"/>{knot}""", fills, Line);
    }

    private static string BuildHalo()
    {
        const string ring = """<ellipse cx="64" cy="70" rx="48" ry="20"/>""";
        // A plain vertical gradient with no clip path, since this icon uses neither a highlight
        // nor clipped detail.
        var defs = Vertical("gold", "#FFF3B8", "#F2B43A");
        var fills = Inv($"""
            <g fill="none" stroke="url(#gold)" stroke-width="14">{ring}</g>
            <path d="M26,64 C36,54 52,50 64,50" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round" stroke-opacity="0.8"/>
            <path d="{SparklePath(100, 32, 12)}" fill="#FFE066" stroke="{Ink}" stroke-width="3" stroke-linejoin="round"/>
            <path d="{SparklePath(28, 30, 8)}" fill="#FFFFFF" stroke="{Ink}" stroke-width="2.5" stroke-linejoin="round"/>
            <path d="{SparklePath(96, 104, 7)}" fill="#FFF3B8" stroke="{Ink}" stroke-width="2.5" stroke-linejoin="round"/>
            """);
        // The ring is stroked at 14 + 5 * 2 = 24 with no fill, which keeps its middle open. Only
        // the large sparkle joins the silhouette, with the same arguments as in the fills; the two
        // small ones have just their own Ink stroke.
        return Sticker(defs, $"""<g fill="none" stroke-width="{F(14 + Line * 2)}">{ring}</g><path d="{SparklePath(100, 32, 12)}"/>""", fills, Line);
    }

    private static string BuildChefHat()
    {
        // Three circles and a rectangle overlap to make one cloud shape. They carry no colour
        // because the text serves as clip, fill and silhouette.
        const string puff = """<circle cx="38" cy="52" r="22"/><circle cx="64" cy="38" r="26"/><circle cx="90" cy="52" r="22"/><rect x="34" y="50" width="60" height="42"/>""";
        const string band = """<rect x="32" y="84" width="64" height="26" rx="7"/>""";
        var defs = Glossy("cloth", "#FFFFFF", "#FFFBF3", "#E6DCCB", 0.35f, 0.25f, 0.95f)
            + Inv($"""<clipPath id="clip">{puff}</clipPath>""");
        // The pleats run down to y 88, past the band's top at 84, and the band is painted after
        // them to cover their ends.
        var fills = Inv($"""
            <g fill="url(#cloth)">{puff}</g>
            <g clip-path="url(#clip)" fill="none" stroke="#E0D7C8" stroke-width="3" stroke-linecap="round"><path d="M50,62 V88 M64,58 V88 M78,62 V88"/></g>
            <g fill="#EDE6DA" stroke="{Ink}" stroke-width="3">{band}</g>
            <path d="M38,92 H90" stroke="#FFFFFF" stroke-width="3" stroke-linecap="round" stroke-opacity="0.8"/>
            {Highlight("clip", 46, 26, 12, 6, -30, 0.9f)}
            """);
        return Sticker(defs, puff + band, fills, Line);
    }
}
