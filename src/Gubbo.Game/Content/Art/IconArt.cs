/*
 * Turns hand-placed coordinates into SVG strings that GameArt rasterises by name. Each public
 * method reads a Lazy field whose first access runs the matching private builder; the name list
 * holds the methods themselves, so creating the list draws nothing. A builder writes gradients and
 * a clip path as defs, gives Outlined a bare silhouette with the coloured fills, and hands the
 * result to Sticker. Ids are local to one SVG, which is why icons can share names such as "fill"
 * and "clip", but each reference must match an id defined in the same builder.
 */
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

/// <summary>
/// The game's icons as glossy stickers: ink outline, radial gradient, a white highlight at the top-left and a
/// soft shadow. Every icon is drawn on a 128×128 canvas and reads at 96 px; the strings are built once.
/// </summary>
public static class IconArt
{
    /// <summary>
    /// The builders' coordinates are literals for a 128-unit canvas, so changing this number alone
    /// does not rescale any drawing. MenuIconArt takes its own size from here, while GameArt
    /// rasterises with a separate constant, IconPixels, that is also 128.
    /// </summary>
    public const int CanvasSize = 128;

    /// <summary>
    /// Outline width in canvas units, as seen outside a shape. An SVG stroke is centred on its
    /// path, so only half of it lies outside; silhouettes that set their own stroke width therefore
    /// use twice this value, 10, plus the width of the stroke on the matching fill.
    /// </summary>
    private const float Line = 5f;

    /// <summary>
    /// Lazy in its default mode lets one thread build while others wait, so the background drawing
    /// and a direct lookup share one string. It also remembers an exception thrown by the builder
    /// and throws it again on each later read.
    /// </summary>
    private static readonly Lazy<string> energy = new(BuildEnergy);
    private static readonly Lazy<string> cleanliness = new(BuildCleanliness);
    private static readonly Lazy<string> fullness = new(BuildFullness);
    private static readonly Lazy<string> health = new(BuildHealth);
    private static readonly Lazy<string> happiness = new(BuildHappiness);
    private static readonly Lazy<string> coin = new(BuildCoin);
    private static readonly Lazy<string> ticket = new(BuildTicket);
    private static readonly Lazy<string> skipper = new(BuildSkipper);
    private static readonly Lazy<string> gear = new(BuildGear);
    /// <summary>
    /// Both directions come from one builder, but each has its own field because the finished
    /// strings differ.
    /// </summary>
    private static readonly Lazy<string> arrowRight = new(() => BuildArrow(left: false));
    private static readonly Lazy<string> arrowLeft = new(() => BuildArrow(left: true));

    public static string Energy() => energy.Value;
    public static string Cleanliness() => cleanliness.Value;
    public static string Fullness() => fullness.Value;
    public static string Health() => health.Value;
    public static string Happiness() => happiness.Value;
    public static string Coin() => coin.Value;
    public static string Ticket() => ticket.Value;
    public static string Skipper() => skipper.Value;
    public static string Gear() => gear.Value;
    public static string ArrowLeft() => arrowLeft.Value;
    public static string ArrowRight() => arrowRight.Value;

    /// <summary>Every icon by name, for prewarming the art cache at start-up.</summary>
    public static IReadOnlyList<(string Name, Func<string> Svg)> All { get; } = new (string, Func<string>)[]
    {
        ("icon-energy", Energy), ("icon-cleanliness", Cleanliness), ("icon-fullness", Fullness),
        ("icon-health", Health), ("icon-happiness", Happiness),
        ("icon-coin", Coin), ("icon-ticket", Ticket), ("icon-skipper", Skipper),
        ("icon-gear", Gear), ("icon-arrow-left", ArrowLeft), ("icon-arrow-right", ArrowRight),
    };

    private static string BuildEnergy()
    {
        // One constant feeds the clip path, the silhouette and the fill, so an edit to the bolt
        // keeps all three in step.
        const string bolt = "M74,8 L28,72 L58,72 L46,120 L100,50 L69,50 L86,8 Z";
        var defs = Inv($"""
            <linearGradient id="fill" x1="0.2" y1="0" x2="0.8" y2="1">
              <stop offset="0" stop-color="#FFF27A"/><stop offset="0.5" stop-color="#FFD21F"/><stop offset="1" stop-color="#FF9F0A"/>
            </linearGradient>
            <clipPath id="clip"><path d="{bolt}"/></clipPath>
            """);
        // The 2-wide stroke uses the same gradient as the fill, which rounds the sharp corners and
        // grows the bolt by 1 unit on each side. The white streak is clipped to the bolt, so its
        // corners cannot spill over the edge.
        var body = Outlined($"""<path d="{bolt}"/>""",
            Inv($"""
            <path d="{bolt}" fill="url(#fill)" stroke="url(#fill)" stroke-width="2" stroke-linejoin="round"/>
            <g clip-path="url(#clip)"><path d="M74,14 L38,66 L48,66 L78,18 Z" fill="#FFFFFF" fill-opacity="0.8"/></g>
            <path d="M62,78 L56,104 L84,62" fill="none" stroke="#E07B00" stroke-width="4" stroke-linejoin="round" stroke-linecap="round" stroke-opacity="0.45"/>
            """), Line);
        return Sticker(defs, body);
    }

    private static string BuildCleanliness()
    {
        // The arc runs from x 16 to x 92, a chord of 76, which is exactly twice the radius of 38.
        // It is therefore a half circle around (54, 82), and sweep flag 0 takes it through the
        // bottom at y = 120.
        const string drop = "M54,12 C54,12 16,56 16,82 A38,38 0 0 0 92,82 C92,56 54,12 54,12 Z";
        var defs = Glossy("fill", "#D9F6FF", "#5BC8F5", "#1F8FD6", 0.38f, 0.55f, 0.7f)
            + Glossy("bubble", "#FFFFFF", "#D8F3FF", "#9ADFFF", 0.35f, 0.3f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{drop}"/></clipPath>""");
        // The two loose bubbles belong to the silhouette as well, so they get an outline of their
        // own. The lower one ends at 108 + 9 = 117, or 122 with the outline, which still fits the
        // canvas.
        var shapes = Inv($"""<path d="{drop}"/><circle cx="100" cy="34" r="15"/><circle cx="108" cy="68" r="9"/>""");
        var fills = Inv($"""
            <path d="{drop}" fill="url(#fill)"/>
            {Highlight("clip", 36, 78, 8, 18, 18)}
            <circle cx="40" cy="106" r="5" fill="#FFFFFF" fill-opacity="0.5"/>
            <circle cx="100" cy="34" r="15" fill="url(#bubble)"/>
            <ellipse cx="95" cy="28" rx="5" ry="3.5" transform="rotate(-35 95 28)" fill="#FFFFFF"/>
            <circle cx="108" cy="68" r="9" fill="url(#bubble)"/>
            <circle cx="105" cy="65" r="2.6" fill="#FFFFFF"/>
            """);
        return Sticker(defs, Outlined(shapes, fills, Line));
    }

    private static string BuildFullness()
    {
        // A drumstick standing upright, then tilted so the meat sits top-left and the bone points bottom-right.
        const string meat = "M64,10 C92,10 106,32 104,54 C102,74 86,86 74,90 L54,90 C42,86 26,74 24,54 C22,32 36,10 64,10 Z";
        // The bone starts at y 80 while the meat reaches down to y 90, so drawing the bone first
        // hides the joint. The shapes carry no colour, which lets the same string serve the
        // silhouette and the gradient group.
        const string bone = """<rect x="55" y="80" width="18" height="30" rx="6"/><circle cx="54" cy="114" r="10"/><circle cx="74" cy="114" r="10"/>""";
        var defs = Glossy("meat", "#FFC98A", "#E68A3C", "#B65A1E", 0.35f, 0.28f, 0.8f)
            + Vertical("bone", "#FFFDF6", "#EADCC4")
            + Inv($"""<clipPath id="clip"><path d="{meat}"/></clipPath>""");
        var shapes = bone + Inv($"""<path d="{meat}"/>""");
        var fills = Inv($"""
            <g fill="url(#bone)">{bone}</g>
            <path d="{meat}" fill="url(#meat)"/>
            {Highlight("clip", 46, 32, 12, 7, -35)}
            <path d="M100,50 C100,70 86,84 70,88 C84,78 94,66 100,50 Z" fill="#9C4A16" fill-opacity="0.35"/>
            """);
        // SVG applies the rightmost transform first: the drumstick moves up 2 and then turns 40
        // degrees counter-clockwise around (64, 66). The turn wraps the outlined group, so
        // outline, fills and clipped highlight tilt together.
        return Sticker(defs, Inv($"""<g transform="rotate(-40 64 66) translate(0 -2)">{Outlined(shapes, fills, Line)}</g>"""));
    }

    private static string BuildHealth()
    {
        // The outline is mirrored around x = 64, so a point moved on one side needs its partner
        // moved too: 10 pairs with 118, and 42 with 86.
        const string heart = "M64,114 C30,90 10,70 10,44 C10,24 25,12 42,12 C52,12 60,18 64,27 C68,18 76,12 86,12 C103,12 118,24 118,44 C118,70 98,90 64,114 Z";
        var defs = Glossy("fill", "#FFB3C1", "#FF4D6D", "#C9184A", 0.32f, 0.3f, 0.85f)
            + Inv($"""<clipPath id="clip"><path d="{heart}"/></clipPath>""");
        // Both bars are centred on (64, 56). They have no fill of their own because the cross is
        // drawn twice, first as a dark copy 3 units lower and then in white on top.
        const string cross = """<rect x="56" y="34" width="16" height="44" rx="5"/><rect x="42" y="48" width="44" height="16" rx="5"/>""";
        var fills = Inv($"""
            <path d="{heart}" fill="url(#fill)"/>
            {Highlight("clip", 34, 32, 13, 8, -35)}
            <g fill="#C9184A" fill-opacity="0.35" transform="translate(0 3)">{cross}</g>
            <g fill="#FFFFFF" stroke="#FFFFFF" stroke-width="1">{cross}</g>
            """);
        return Sticker(defs, Outlined(Inv($"""<path d="{heart}"/>"""), fills, Line));
    }

    private static string BuildHappiness()
    {
        // The points are computed once and used for clip, fill and silhouette. The face is placed
        // by literals mirrored around x = 64, such as the eyes at 52 and 76, so moving the star's
        // centre does not move the face.
        var star = StarPoints(64, 68, 58, 28);
        var defs = Glossy("fill", "#FFE08A", "#FFB627", "#F07B00", 0.35f, 0.3f, 0.8f)
            + Inv($"""<clipPath id="clip"><polygon points="{star}"/></clipPath>""");
        var fills = Inv($"""
            <polygon points="{star}" fill="url(#fill)" stroke="url(#fill)" stroke-width="6" stroke-linejoin="round"/>
            {Highlight("clip", 50, 50, 10, 5, -40)}
            <ellipse cx="52" cy="64" rx="5" ry="7" fill="{Ink}"/><ellipse cx="76" cy="64" rx="5" ry="7" fill="{Ink}"/>
            <circle cx="53.5" cy="61.5" r="2" fill="#FFFFFF"/><circle cx="77.5" cy="61.5" r="2" fill="#FFFFFF"/>
            <ellipse cx="42" cy="78" rx="6" ry="4" fill="#FF7AA2" fill-opacity="0.7"/><ellipse cx="86" cy="78" rx="6" ry="4" fill="#FF7AA2" fill-opacity="0.7"/>
            <path d="M53,78 Q64,90 75,78" fill="none" stroke="{Ink}" stroke-width="5" stroke-linecap="round"/>
            """);
        // The fill has a 6-wide stroke that already reaches 3 units past the star's points. A
        // silhouette stroke of 5 * 2 + 6 = 16 reaches 8, which leaves the usual 5 visible. Change
        // the 6 here and in the fill together.
        var shapes = Inv($"""<polygon points="{star}" stroke-width="{F(Line * 2 + 6)}"/>""");
        return Sticker(defs, Outlined(shapes, fills, Line));
    }

    private static string BuildCoin()
    {
        // Uses the centre of the coin's front disc, (64, 60), so the two must move together.
        var star = StarPoints(64, 60, 22, 10);
        var defs = Glossy("fill", "#FFF1B0", "#FFC83D", "#E89A0C", 0.35f, 0.3f, 0.85f)
            + Glossy("face", "#FFE27A", "#FFC83D", "#F2A91E", 0.4f, 0.35f, 0.8f)
            + """<clipPath id="clip"><circle cx="64" cy="60" r="48"/></clipPath>""";
        // Two equal discs 6 units apart give the coin its thickness: the lower one shows as a dark
        // crescent between the front's bottom at y 108 and its own at y 114. Both are in the
        // silhouette so the outline goes around the whole coin, while the clip covers only the
        // front disc and keeps the highlight off the edge.
        var shapes = """<circle cx="64" cy="66" r="48"/><circle cx="64" cy="60" r="48"/>""";
        var fills = Inv($"""
            <circle cx="64" cy="66" r="48" fill="#D98A06"/>
            <circle cx="64" cy="60" r="48" fill="url(#fill)"/>
            <circle cx="64" cy="60" r="36" fill="url(#face)" stroke="#E39A12" stroke-width="4"/>
            <polygon points="{star}" fill="#D98A06" stroke="#D98A06" stroke-width="4" stroke-linejoin="round" transform="translate(1.5 2.5)"/>
            <polygon points="{star}" fill="#FFF3C4" stroke="#FFF3C4" stroke-width="4" stroke-linejoin="round"/>
            {Highlight("clip", 40, 34, 14, 7, -40, 0.8f)}
            """);
        return Sticker(defs, Outlined(shapes, fills, Line));
    }

    private static string BuildTicket()
    {
        // A stub with rounded corners and a half-round notch on each side.
        const string stub = "M22,34 H106 A8,8 0 0 1 114,42 V54 A10,10 0 0 0 114,74 V86 A8,8 0 0 1 106,94 H22 A8,8 0 0 1 14,86 V74 A10,10 0 0 0 14,54 V42 A8,8 0 0 1 22,34 Z";
        // The star sits to the right of the dashed tear line at x = 42, not in the middle of the
        // ticket. The side notches are half circles of radius 10 whose sweep flag 0 bends them
        // inwards, to x = 104 and x = 24.
        var star = StarPoints(76, 64, 17, 8);
        var defs = Glossy("fill", "#FFC2DC", "#FF6FA8", "#E0357E", 0.3f, 0.25f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{stub}"/></clipPath>""");
        var fills = Inv($"""
            <path d="{stub}" fill="url(#fill)"/>
            <line x1="42" y1="40" x2="42" y2="88" stroke="{Ink}" stroke-width="3.5" stroke-dasharray="5 5" stroke-linecap="round" stroke-opacity="0.55"/>
            <polygon points="{star}" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="4" stroke-linejoin="round"/>
            {Highlight("clip", 40, 34, 22, 7, -12, 0.65f)}
            """);
        // The ticket is drawn level and tilted only after outlining. A clip path is read in the
        // coordinates of the element that uses it, so the highlight stays within the stub after
        // the turn.
        return Sticker(defs, Inv($"""<g transform="rotate(-14 64 64)">{Outlined(Inv($"""<path d="{stub}"/>"""), fills, Line)}</g>"""));
    }

    private static string BuildSkipper()
    {
        // The same rounded square is written again in the clip path and in the fill, so a change
        // of size or corner radius has to be made in all three.
        const string badge = """<rect x="16" y="16" width="96" height="96" rx="30"/>""";
        const string arrows = "M36,42 L60,64 L36,86 Z M64,42 L88,64 L64,86 Z";
        var defs = Glossy("fill", "#D7CCFF", "#9B7BFF", "#6A45E8", 0.32f, 0.28f, 0.9f)
            + """<clipPath id="clip"><rect x="16" y="16" width="96" height="96" rx="30"/></clipPath>""";
        // The pair of arrows is drawn twice: a half-transparent dark copy moved by (2, 3) as a
        // shadow, then the white one. The 8-wide round-joined stroke adds 4 units on each side and
        // softens the corners.
        var fills = Inv($"""
            <rect x="16" y="16" width="96" height="96" rx="30" fill="url(#fill)"/>
            {Highlight("clip", 40, 30, 20, 8, -30, 0.7f)}
            <path d="{arrows}" fill="#5B37D6" stroke="#5B37D6" stroke-width="8" stroke-linejoin="round" transform="translate(2 3)" fill-opacity="0.6" stroke-opacity="0.6"/>
            <path d="{arrows}" fill="#FFFFFF" stroke="#FFFFFF" stroke-width="8" stroke-linejoin="round"/>
            """);
        return Sticker(defs, Outlined(badge, fills, Line));
    }

    private static string BuildGear()
    {
        // Eight teeth at steps of 45 degrees close the circle; another count needs a step of 360
        // divided by it. Each tooth is the top one turned around (64, 64), so i = 2 gives 90
        // degrees, the right-hand tooth. It spans y 8 to 34 and the disc's top is at y 24, so 10
        // units are buried and 16 stick out.
        var teeth = new System.Text.StringBuilder();
        for (int i = 0; i < 8; i++)
            teeth.Append(Inv($"""<rect x="53" y="8" width="22" height="26" rx="6" transform="rotate({i * 45} 64 64)"/>"""));
        // Teeth and disc stay uncoloured because this string is used as silhouette, clip path and
        // fill. As a clip path the shapes act as one joined area.
        var gearShapes = teeth + """<circle cx="64" cy="64" r="40"/>""";
        var defs = Glossy("fill", "#E3EAF4", "#A3B3C9", "#6F819C", 0.35f, 0.3f, 0.85f)
            + Inv($"""<clipPath id="clip">{gearShapes}</clipPath>""");
        // The hub is painted over the body with its own ink stroke, as it lies inside the
        // silhouette. That stroke is centred on radius 17, so it covers 14.5 to 19.5.
        var fills = Inv($"""
            <g fill="url(#fill)">{gearShapes}</g>
            {Highlight("clip", 40, 34, 16, 8, -40, 0.7f)}
            <circle cx="64" cy="64" r="17" fill="#5E6E88" stroke="{Ink}" stroke-width="{F(Line)}"/>
            <circle cx="64" cy="66" r="10" fill="#4A5870"/>
            """);
        return Sticker(defs, Outlined(gearShapes, fills, Line));
    }

    private static string BuildArrow(bool left)
    {
        // Shaft and head are both centred on y = 64, so mirroring left to right keeps the arrow at
        // the same height.
        const string arrow = "M18,50 H60 V24 L110,64 L60,104 V78 H18 Z";
        var defs = Glossy("fill", "#C9EEFF", "#5BC0EB", "#2E93C4", 0.3f, 0.3f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{arrow}"/></clipPath>""");
        var fills = Inv($"""
            <path d="{arrow}" fill="url(#fill)" stroke="url(#fill)" stroke-width="6" stroke-linejoin="round"/>
            {Highlight("clip", 40, 50, 22, 5, 0, 0.7f)}
            """);
        // The width is 5 * 2 + 6 = 16, where the 6 matches the stroke on the fill: 8 units outside
        // the path less the fill's 3 leaves an outline of 5.
        var shapes = Inv($"""<path d="{arrow}" stroke-width="{F(Line * 2 + 6)}"/>""");
        // The body is always built pointing right. The mirror maps x to 128 - x, so the tip moves
        // from 110 to 18 and the arrow stays on the canvas; the 128 there has to equal the canvas
        // width.
        var body = Outlined(shapes, fills, Line);
        // The left arrow is the right one mirrored; the highlight moves with it, which still reads as lit from above.
        return Sticker(defs, left ? $"""<g transform="translate(128 0) scale(-1 1)">{body}</g>""" : body);
    }
}
