/*
 * Draws fifteen foods as SVG strings, each by its own builder, and offers them as a list of names
 * paired with delegates. A builder assembles three strings: defs with gradients and clip paths,
 * shapes with the plain outlines for the silhouette, and fills with the coloured parts from back
 * to front. It passes them to Sticker with the shared line width and, for some foods, a transform
 * that tilts or shifts the drawing. Nothing is built until a delegate is called, and later calls
 * return the same string. Ids such as clip and fill recur from food to food, so they are only
 * unique within one drawing.
 */
using System.Text;
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

/// <summary>
/// The kitchen's foods as glossy stickers on the 128 icon canvas, in the style of <see cref="IconArt"/>: one ink
/// silhouette under the coloured parts, a white highlight at the top-left and a soft shadow. Each is drawn to read
/// at 96 px; names are <c>food-</c> plus the food's localisation key without <c>_food_</c>.
/// </summary>
public static class FoodArt
{
    /// <summary>
    /// Taken from IconArt so both sets share one canvas. The builders' coordinates are literals,
    /// mostly laid out round the centre 64,64, and do not scale with this value.
    /// </summary>
    public const int CanvasSize = IconArt.CanvasSize;

    /// <summary>
    /// Ink rim in canvas units. Parts that exist only as strokes add it twice to their own width,
    /// once for each side.
    /// </summary>
    private const float Line = 5f;

    /// <summary>Every food icon by name.</summary>
    public static IReadOnlyList<(string Name, Func<string> Svg)> All { get; } = new (string, Func<string>)[]
    {
        ("food-apple", Cached(BuildApple)), ("food-banana", Cached(BuildBanana)), ("food-carrot", Cached(BuildCarrot)),
        ("food-bread", Cached(BuildBread)), ("food-cheese", Cached(BuildCheese)), ("food-egg", Cached(BuildEgg)),
        ("food-milk", Cached(BuildMilk)), ("food-fish", Cached(BuildFish)), ("food-watermelon", Cached(BuildWatermelon)),
        ("food-pizza", Cached(BuildPizza)), ("food-burger", Cached(BuildBurger)), ("food-icecream", Cached(BuildIceCream)),
        ("food-donut", Cached(BuildDonut)), ("food-candy", Cached(BuildCandy)), ("food-cake", Cached(BuildCake)),
    };

    /// <summary>Builds the string on first use and keeps it.</summary>
    internal static Func<string> Cached(Func<string> build)
    {
        // Lazy in its default mode runs the builder once even when several threads ask together,
        // and it also keeps an exception the builder throws and rethrows it on later calls. Each
        // call of Cached makes a separate Lazy, so the text is shared only through the returned
        // delegate.
        var lazy = new Lazy<string>(build);
        return () => lazy.Value;
    }

    /// <summary>
    /// Stalk and leaf are painted before the body, so the body hides their lower ends in the notch
    /// at 64,40.
    /// </summary>
    private static string BuildApple()
    {
        // The same outline serves as clip, silhouette and fill; keeping it in one constant makes
        // the three match.
        const string body = "M64,40 C54,30 20,28 16,62 C12,96 40,122 56,120 C60,119 62,117 64,117 C66,117 68,119 72,120 C88,122 116,96 112,62 C108,28 74,30 64,40 Z";
        const string stalk = "M63,42 C62,32 64,22 72,12";
        const string leaf = "M70,32 C74,14 94,8 112,14 C106,32 88,40 70,32 Z";
        // The first argument names the gradient, and the fills refer to it by that id, as in
        // url(#red). Renaming one means renaming both.
        var defs = Glossy("red", "#FF9C8F", "#EC3340", "#A8141F", 0.32f, 0.3f, 0.85f)
            + Glossy("leaf", "#D4F59A", "#72C64C", "#3E8E2F", 0.3f, 0.3f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{body}"/></clipPath>""");
        // The stalk is an open line, so it has to be stroked and not filled. Its silhouette is 7 +
        // 5 * 2 = 17 wide, which leaves 5 units of ink on each side of the 7-wide brown stroke.
        var shapes = Inv($"""<path d="{stalk}" fill="none" stroke-width="{F(7 + Line * 2)}"/><path d="{leaf}"/><path d="{body}"/>""");
        var fills = Inv($"""
            <path d="{stalk}" fill="none" stroke="#7A4A2A" stroke-width="7" stroke-linecap="round"/>
            <path d="{leaf}" fill="url(#leaf)"/>
            <path d="M75,30 C86,22 96,17 106,15" fill="none" stroke="#3E8E2F" stroke-width="2.5" stroke-linecap="round" stroke-opacity="0.7"/>
            <path d="{body}" fill="url(#red)"/>
            <path d="M108,66 C108,94 88,114 70,116 C92,106 104,88 108,66 Z" fill="#8E0F18" fill-opacity="0.3"/>
            <path d="M52,38 Q64,46 76,38" fill="none" stroke="#A8141F" stroke-width="3" stroke-linecap="round" stroke-opacity="0.5"/>
            {Highlight("clip", 36, 64, 8, 17, 18, 0.8f)}
            <circle cx="46" cy="44" r="4.5" fill="#FFFFFF" fill-opacity="0.85"/>
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    /// <summary>
    /// The shading paths run past the banana's edge on purpose, for example down to y 118, and the
    /// clip group cuts them back to the body. The dark tip is drawn after that group and is not
    /// part of the silhouette.
    /// </summary>
    private static string BuildBanana()
    {
        // A crescent from the stem at the top right down to the tip at the bottom left.
        const string body = "M94,20 C110,42 112,74 92,96 C76,114 46,118 20,108 C12,105 13,97 21,96 C46,94 64,82 75,64 C84,48 86,36 84,24 Z";
        // A whole element without a fill of its own, so the silhouette can use it bare and the
        // group in the fills can colour it. It turns about its own centre: 85 + 12 / 2 = 91 and 6
        // + 20 / 2 = 16.
        const string stem = """<rect x="85" y="6" width="12" height="20" rx="4" transform="rotate(18 91 16)"/>""";
        var defs = Glossy("fill", "#FFF7B8", "#FFD83B", "#E39A0C", 0.3f, 0.25f, 1f)
            + Inv($"""<clipPath id="clip"><path d="{body}"/></clipPath>""");
        var shapes = stem + Inv($"""<path d="{body}"/>""");
        var fills = Inv($"""
            <g fill="#9C7A36">{stem}</g>
            <path d="{body}" fill="url(#fill)"/>
            <g clip-path="url(#clip)">
              <path d="M100,30 C108,56 102,84 82,100 C66,112 44,114 26,110 L26,118 L112,118 L112,30 Z" fill="#D88A08" fill-opacity="0.35"/>
              <path d="M98,32 C104,58 96,82 76,98" fill="none" stroke="#C98207" stroke-width="3" stroke-linecap="round" stroke-opacity="0.5"/>
              <path d="M28,100 C50,97 68,86 79,66" fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round" stroke-opacity="0.75"/>
            </g>
            <ellipse cx="18" cy="102" rx="4.5" ry="5" fill="#6B4A22"/>
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    private static string BuildCarrot()
    {
        // Drawn upright, then leaned so the leaves sit at the top right.
        const string body = "M42,46 C42,34 86,34 86,46 C86,72 73,104 66,117 C65,120 63,120 62,117 C55,104 42,72 42,46 Z";
        // Three leaf paths without a fill, so they inherit the colour of the group that holds
        // them. They start at y 44, below the carrot's top edge at about y 37, and the body
        // painted afterwards covers those ends.
        const string leaves = """<path d="M64,44 C57,30 57,14 64,4 C71,14 71,30 64,44 Z"/><path d="M61,44 C48,38 36,28 36,16 C50,18 60,30 61,44 Z"/><path d="M67,44 C80,38 92,28 92,16 C78,18 68,30 67,44 Z"/>""";
        var defs = Glossy("fill", "#FFC987", "#FF8A1F", "#D45A08", 0.3f, 0.3f, 0.9f)
            + Glossy("leaf", "#D4F59A", "#6CC04A", "#3A862B", 0.4f, 0.2f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{body}"/></clipPath>""");
        var shapes = leaves + Inv($"""<path d="{body}"/>""");
        var fills = Inv($"""
            <g fill="url(#leaf)">{leaves}</g>
            <path d="{body}" fill="url(#fill)"/>
            <g fill="none" stroke="#B9500A" stroke-width="3.5" stroke-linecap="round" stroke-opacity="0.55">
              <path d="M46,58 L57,57"/><path d="M70,70 L81,68"/><path d="M51,84 L60,84"/><path d="M66,98 L73,97"/>
            </g>
            {Highlight("clip", 52, 62, 4.5f, 16, 8, 0.75f)}
            """);
        // SVG applies the rightmost transform first: the carrot moves up 2 units, then turns 38
        // degrees clockwise about the canvas centre.
        return Sticker(defs, shapes, fills, Line, "rotate(38 64 64) translate(0 -2)");
    }

    private static string BuildBread()
    {
        const string loaf = "M6,84 C6,56 30,38 64,38 C98,38 122,56 122,84 C122,98 114,106 102,106 H26 C14,106 6,98 6,84 Z";
        var defs = Glossy("fill", "#FFE6B0", "#F0A650", "#B8641F", 0.35f, 0.25f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{loaf}"/></clipPath>""");
        // The cuts are placed outside the clip group, so their coordinates and widths alone decide
        // how near the crust's edge they come.
        var cuts = new StringBuilder();
        // Four slanted cuts, 23 units apart, each leaning right by 14 units over its height.
        foreach (float x in new[] { 30f, 53f, 76f, 99f })
        {
            // The wide dark stroke goes down first and slightly lower than the pale one, so more
            // of it shows beneath. For x = 30 it runs from 23,74 to 37,54, and the pale stroke
            // from 23,71.5 to 37,52.
            cuts.Append(Inv($"""<path d="M{F(x - 7)},{F(74)} L{F(x + 7)},{F(54)}" fill="none" stroke="#9A4E16" stroke-width="12" stroke-linecap="round" stroke-opacity="0.45"/>"""));
            cuts.Append(Inv($"""<path d="M{F(x - 7)},{F(71.5f)} L{F(x + 7)},{F(52)}" fill="none" stroke="#FFF0CF" stroke-width="7" stroke-linecap="round"/>"""));
        }
        var fills = Inv($"""
            <path d="{loaf}" fill="url(#fill)"/>
            <g clip-path="url(#clip)"><path d="M4,88 C30,98 98,98 124,88 V112 H4 Z" fill="#9A4E16" fill-opacity="0.35"/></g>
            {cuts}
            {Highlight("clip", 26, 54, 14, 5, -30, 0.7f)}
            """);
        return Sticker(defs, Inv($"""<path d="{loaf}"/>"""), fills, Line, "rotate(-6 64 72)");
    }

    /// <summary>
    /// The two faces share the edge from 12,66 to 118,48, and the fills repeat that edge as a
    /// literal ink line. Moving it means changing both outlines and the line together.
    /// </summary>
    private static string BuildCheese()
    {
        // A wedge: the light top face and the cut face in front, with its thin end to the left.
        const string top = "M12,66 L84,30 L118,48 Z";
        const string front = "M12,66 L118,48 L118,98 L12,106 Z";
        var defs = Glossy("front", "#FFE680", "#FFC53A", "#EE9A12", 0.3f, 0.2f, 1f)
            + Vertical("top", "#FFF6C4", "#FFE27A")
            + Inv($"""<clipPath id="clip"><path d="{front}"/></clipPath>""");
        // A hole is a dark ellipse with a lighter one inside, 80% as wide, 60% as high and lowered
        // by 0.3 of ry. Hole(74, 72, 11, 8) puts the inner one at y 74.4 with radii 8.8 and 4.8,
        // so the dark lip is about 5.6 units deep at the top and under 1 at the bottom.
        static string Hole(float cx, float cy, float rx, float ry) => Inv($"""
            <ellipse cx="{F(cx)}" cy="{F(cy)}" rx="{F(rx)}" ry="{F(ry)}" fill="#E08E12"/>
            <ellipse cx="{F(cx)}" cy="{F(cy + ry * 0.3f)}" rx="{F(rx * 0.8f)}" ry="{F(ry * 0.6f)}" fill="#F5B02E"/>
            """);
        // The holes are clipped to the front face because two of them cross its border: the one at
        // x 118 is cut in half by the right edge, and the one at 64,100 loses its lower part. The
        // two dents in the top face are unclipped.
        var fills = Inv($"""
            <path d="{top}" fill="url(#top)" stroke="url(#top)" stroke-width="4" stroke-linejoin="round"/>
            <path d="{front}" fill="url(#front)"/>
            <path d="M12,66 L118,48" stroke="{Ink}" stroke-width="3" stroke-linecap="round" stroke-opacity="0.6"/>
            <g clip-path="url(#clip)">
              {Hole(38, 86, 9, 7)}{Hole(74, 72, 11, 8)}{Hole(102, 86, 7, 6)}{Hole(64, 100, 8, 5)}{Hole(118, 66, 6, 7)}
            </g>
            <ellipse cx="82" cy="44" rx="8" ry="3.5" fill="#F2B43A"/>
            <ellipse cx="60" cy="52" rx="5" ry="2.5" fill="#F2B43A"/>
            {Highlight("clip", 30, 72, 12, 4, -10, 0.6f)}
            """);
        return Sticker(defs, Inv($"""<path d="{top}"/><path d="{front}"/>"""), fills, Line);
    }

    private static string BuildEgg()
    {
        const string white = "M30,38 C40,16 70,12 86,22 C106,18 122,40 112,60 C122,82 106,106 84,104 C70,120 38,116 30,98 C10,94 6,66 20,56 C14,48 20,38 30,38 Z";
        // The yolk's clip repeats the centre 62,62 and radius 23 of the yolk drawn in the fills.
        // Both have to change together, or the highlight is cut along the wrong circle.
        var defs = Glossy("white", "#FFFFFF", "#FBF6EE", "#E2D5C2", 0.35f, 0.3f, 0.9f)
            + Glossy("yolk", "#FFEFA8", "#FFBE2E", "#EE8400", 0.35f, 0.3f, 0.8f)
            + Inv($"""<clipPath id="clip"><path d="{white}"/></clipPath><clipPath id="yclip"><circle cx="62" cy="62" r="23"/></clipPath>""");
        // The tinted circle under the yolk is one unit larger and sits 2 right and 5 down, so it
        // shows as a shadow on the lower right.
        var fills = Inv($"""
            <path d="{white}" fill="url(#white)"/>
            {Highlight("clip", 34, 50, 10, 5, -40, 0.9f)}
            <circle cx="64" cy="67" r="24" fill="#D8C7AE" fill-opacity="0.7"/>
            <circle cx="62" cy="62" r="23" fill="url(#yolk)" stroke="{Ink}" stroke-width="3.5"/>
            {Highlight("yclip", 53, 53, 8, 5, -35, 0.9f)}
            """);
        // The white alone makes the silhouette, since the yolk lies wholly inside it.
        return Sticker(defs, Inv($"""<path d="{white}"/>"""), fills, Line);
    }

    /// <summary>
    /// Neighbouring faces meet only because their corner coordinates are equal: 78,54 belongs to
    /// front, side, gable and roof. A corner has to be moved in every face that uses it.
    /// </summary>
    private static string BuildMilk()
    {
        // A gable-top carton in three-quarter view: front, side, the gable's front triangle, the roof and the fin.
        const string front = "M26,54 H78 V118 H26 Z";
        const string side = "M78,54 L104,42 V106 L78,118 Z";
        const string gable = "M26,54 L52,28 L78,54 Z";
        const string roof = "M52,28 L78,16 L104,42 L78,54 Z";
        const string fin = "M49,29 L49,20 L78,7 L78,16 Z";
        // Front and side each get a clip, since the blue label is drawn as one wave per face.
        var defs = Vertical("front", "#FFFFFF", "#E9F1F8")
            + Vertical("blue", "#7FD3F5", "#3FA3D8")
            + Inv($"""<clipPath id="clip"><path d="{front}"/></clipPath><clipPath id="sclip"><path d="{side}"/></clipPath>""");
        var shapes = Inv($"""<path d="{fin}"/><path d="{front}"/><path d="{side}"/><path d="{gable}"/><path d="{roof}"/>""");
        // A run of attributes spliced into several tags just before their closing slash, so it has
        // to stay valid inside a tag.
        const string thin = """stroke="#3D2C4E" stroke-width="2.5" stroke-linejoin="round" """;
        // Both waves overrun the corner at x 78 and are cut there by their own clip, at nearly the
        // same height, so the label seems to wrap round the carton. The darker blue on the side
        // keeps the faces apart. The ink line at x 78 comes after the waves so that they do not
        // cover it.
        var fills = Inv($"""
            <path d="{fin}" fill="#F4F8FC" {thin}/>
            <path d="{front}" fill="url(#front)"/>
            <path d="{side}" fill="#D2E1EE"/>
            <g clip-path="url(#clip)"><path d="M20,90 C36,82 52,96 84,86 V124 H20 Z" fill="url(#blue)"/></g>
            <g clip-path="url(#sclip)"><path d="M76,86 C88,82 96,76 108,72 V124 H76 Z" fill="#2F8CC0"/></g>
            <path d="{gable}" fill="#F7FAFD" {thin}/>
            <path d="{roof}" fill="url(#blue)" {thin}/>
            <path d="M78,54 V118" stroke="{Ink}" stroke-width="2.5" stroke-opacity="0.6"/>
            <path d="{DropPath(52, 74, 7)}" fill="#5BC0EB" stroke="{Ink}" stroke-width="2.5"/>
            <ellipse cx="49.5" cy="72" rx="2" ry="3" fill="#FFFFFF"/>
            <circle cx="40" cy="104" r="5" fill="#FFFFFF" fill-opacity="0.85"/><circle cx="58" cy="108" r="3" fill="#FFFFFF" fill-opacity="0.85"/>
            {Highlight("clip", 30, 60, 4, 14, 0, 0.9f)}
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    private static string BuildFish()
    {
        // Body and tail in one outline, head to the left.
        const string body = "M12,64 C24,34 66,26 88,52 L110,34 C116,30 122,34 119,41 L110,64 L119,87 C122,94 116,98 110,94 L88,76 C66,102 24,94 12,64 Z";
        // Follows the body's own points from 88,52 round to 88,76, then closes with a curve across
        // the root. It recolours that part of the body, so a change to the body's tail must be
        // repeated here.
        const string tail = "M88,52 L110,34 C116,30 122,34 119,41 L110,64 L119,87 C122,94 116,98 110,94 L88,76 C92,68 92,60 88,52 Z";
        // Painted before the body, which overlaps its base; only the part above the back stands
        // out.
        const string fin = "M38,42 C44,24 66,20 78,40 Z";
        var defs = Glossy("fill", "#D2F3FF", "#5BB8EC", "#2B78C0", 0.3f, 0.3f, 0.9f)
            + Vertical("fin", "#4FA6E0", "#2B78C0")
            + Inv($"""<clipPath id="clip"><path d="{body}"/></clipPath>""");
        // Belly and tail are clipped to the body, as the belly ellipse reaches y 96 and would
        // spill over the lower edge. The eye and mouth come last, above the clipped colours.
        var fills = Inv($"""
            <path d="{fin}" fill="url(#fin)"/>
            <path d="{body}" fill="url(#fill)"/>
            <g clip-path="url(#clip)">
              <ellipse cx="52" cy="84" rx="36" ry="12" fill="#EAF8FF" fill-opacity="0.75"/>
              <path d="{tail}" fill="#3B8FD4"/>
              <g fill="none" stroke="#2B78C0" stroke-width="3" stroke-linecap="round" stroke-opacity="0.45">
                <path d="M60,52 q5,6 0,12"/><path d="M70,56 q5,6 0,12"/><path d="M60,68 q5,6 0,12"/>
                <path d="M104,48 L98,60"/><path d="M104,80 L98,68"/>
              </g>
            </g>
            <path d="M46,48 C53,56 53,72 46,80" fill="none" stroke="#2B78C0" stroke-width="3.5" stroke-linecap="round" stroke-opacity="0.7"/>
            {Highlight("clip", 44, 44, 16, 5, -12, 0.75f)}
            <circle cx="30" cy="60" r="8.5" fill="#FFFFFF" stroke="{Ink}" stroke-width="3"/>
            <circle cx="31" cy="60.5" r="4.5" fill="{Ink}"/><circle cx="32.6" cy="58.6" r="1.7" fill="#FFFFFF"/>
            <path d="M15,70 Q19,72 23,70" fill="none" stroke="{Ink}" stroke-width="2.5" stroke-linecap="round"/>
            """);
        // The tail is left out of the silhouette because the body's outline already contains it.
        return Sticker(defs, Inv($"""<path d="{fin}"/><path d="{body}"/>"""), fills, Line);
    }

    /// <summary>
    /// Half draws a half disc hanging from the line y = 40: the arc's sweep flag 0 takes it from
    /// left to right through the bottom. Rind, band and flesh are the same shape at smaller radii,
    /// so their flat edges line up.
    /// </summary>
    private static string BuildWatermelon()
    {
        // A half-round slice: dark rind, pale band, red flesh with seeds.
        static string Half(float r) => Inv($"M{F(64 - r)},40 A{F(r)},{F(r)} 0 0 0 {F(64 + r)},40 Z");
        var defs = Glossy("rind", "#8EDB6A", "#3FA34D", "#23733A", 0.4f, 0.1f, 1f)
            + Glossy("flesh", "#FFA8AE", "#FF4D5E", "#D61F3A", 0.35f, 0.1f, 0.9f)
            + Inv($"""<clipPath id="clip"><path d="{Half(44)}"/></clipPath>""");
        var seeds = new StringBuilder();
        // Seed centres, all inside the flesh radius of 44 round 64,40; the seeds are not clipped.
        foreach (var (x, y) in new (float, float)[] { (40, 52), (64, 50), (88, 52), (50, 68), (78, 68), (64, 82) })
        {
            // Turns each seed's long axis away from 64,40, the middle of the flat edge. A seed
            // straight below gives 90 - 90 = 0 and stays upright; the one at 40,52 gives about
            // 153.4 - 90 = 63.4 degrees.
            float angle = MathF.Atan2(y - 40, x - 64) * 180 / MathF.PI - 90;
            // The glint is inside the rotated group, so it keeps its place on the seed at any
            // angle.
            seeds.Append(Inv($"""<g transform="rotate({F(angle)} {F(x)} {F(y)})"><ellipse cx="{F(x)}" cy="{F(y)}" rx="3.2" ry="5.2" fill="{Ink}"/><ellipse cx="{F(x - 1)}" cy="{F(y - 1.8f)}" rx="1" ry="1.6" fill="#FFFFFF" fill-opacity="0.8"/></g>"""));
        }
        // Painted from the largest radius to the smallest; 56, 49 and 44 leave a rind 7 wide and a
        // pale band 5 wide.
        var fills = Inv($"""
            <path d="{Half(56)}" fill="url(#rind)"/>
            <path d="{Half(49)}" fill="#D9F7B0"/>
            <path d="{Half(44)}" fill="url(#flesh)"/>
            {seeds}
            {Highlight("clip", 34, 46, 14, 4, 8, 0.6f)}
            """);
        // The slice is first turned 12 degrees anticlockwise about the centre, then moved 12 down,
        // since its shape begins only at y 40.
        return Sticker(defs, Inv($"""<path d="{Half(56)}"/>"""), fills, Line, "translate(0 12) rotate(-12 64 64)");
    }

    /// <summary>
    /// The crust is painted after the slice and its toppings, so it hides the slice's upper edge.
    /// It has a separate clip because its highlight lies mostly outside the slice.
    /// </summary>
    private static string BuildPizza()
    {
        const string slice = "M20,36 Q64,26 108,36 L69,116 C66,121 62,121 59,116 Z";
        const string crust = "M12,36 C12,22 40,14 64,14 C88,14 116,22 116,36 C116,45 109,47 103,44 C90,38 77,36 64,36 C51,36 38,38 25,44 C19,47 12,45 12,36 Z";
        var defs = Glossy("cheese", "#FFF2A8", "#FFC93D", "#F29418", 0.35f, 0.1f, 1f)
            + Glossy("crust", "#FFE0AA", "#E89A48", "#B0601E", 0.3f, 0.2f, 0.9f)
            + Glossy("pep", "#FF8A8A", "#E0313F", "#A8141F", 0.35f, 0.3f, 0.8f)
            + Inv($"""<clipPath id="clip"><path d="{slice}"/></clipPath><clipPath id="cclip"><path d="{crust}"/></clipPath>""");
        // Position and size of the two specks follow from r, while the ink stroke stays 3 wide.
        // Pepperoni(48, 56, 10) puts them at 51,58 with radius 1.8 and at 44.5,59.5 with radius
        // 1.4.
        static string Pepperoni(float x, float y, float r) => Inv($"""
            <circle cx="{F(x)}" cy="{F(y)}" r="{F(r)}" fill="url(#pep)" stroke="{Ink}" stroke-width="3"/>
            <circle cx="{F(x + r * 0.3f)}" cy="{F(y + r * 0.2f)}" r="{F(r * 0.18f)}" fill="#A8141F" fill-opacity="0.6"/>
            <circle cx="{F(x - r * 0.35f)}" cy="{F(y + r * 0.35f)}" r="{F(r * 0.14f)}" fill="#A8141F" fill-opacity="0.6"/>
            """);
        // The small cheese drip pokes slightly past the slice's left edge. It is missing from the
        // silhouette, so it lies on the ink rim without getting a rim of its own. The pepperoni is
        // unclipped and has to be placed inside the slice.
        var fills = Inv($"""
            <path d="{slice}" fill="url(#cheese)"/>
            <path d="M30,54 C28,62 34,64 36,58 C37,55 38,52 40,50 Z" fill="#FFC93D"/>
            {Highlight("clip", 40, 46, 16, 4, 8, 0.5f)}
            {Pepperoni(48, 56, 10)}{Pepperoni(80, 58, 9.5f)}{Pepperoni(63, 86, 8.5f)}
            <g fill="none" stroke="#5DAE3B" stroke-width="3.5" stroke-linecap="round">
              <path d="M70,72 q4,-4 8,0"/><path d="M44,76 q4,-4 8,0"/><path d="M88,42 q4,-4 8,0"/>
            </g>
            <path d="{crust}" fill="url(#crust)"/>
            {Highlight("cclip", 38, 21, 16, 3.5f, -8, 0.75f)}
            """);
        return Sticker(defs, Inv($"""<path d="{slice}"/><path d="{crust}"/>"""), fills, Line, "rotate(-10 64 64)");
    }

    /// <summary>
    /// The layers overlap in height, so paint order matters: the cheese covers the lettuce's lower
    /// edge, and the top bun covers the lettuce's upper waves.
    /// </summary>
    private static string BuildBurger()
    {
        // From the top: bun, lettuce, a cheese slice dripping over the patty, bun.
        const string bottom = "M16,98 H112 V101 C112,110 104,115 96,115 H32 C24,115 16,110 16,101 Z";
        // A complete element without a fill, used bare in the silhouette and inside a coloured
        // group in the fills.
        const string patty = """<rect x="12" y="84" width="104" height="16" rx="8"/>""";
        // The two points at 91,99 and 38,96 are the drips; they hang 13 and 10 units below the
        // slice's edge at y 86.
        const string cheese = "M16,78 H112 V86 H100 L91,99 L82,86 H46 L38,96 L30,86 H16 Z";
        const string lettuce = "M8,70 C14,60 20,80 28,70 C36,60 42,80 50,70 C58,60 64,80 72,70 C80,60 86,80 94,70 C102,60 108,80 120,70 L117,80 L11,80 Z";
        const string top = "M14,60 C14,30 38,14 64,14 C90,14 114,30 114,60 C114,67 110,70 104,70 H24 C18,70 14,67 14,60 Z";
        var defs = Glossy("bun", "#FFDCA3", "#F0A24C", "#C46F22", 0.35f, 0.25f, 0.9f)
            + Vertical("patty", "#A0583A", "#6B3522")
            + Vertical("lettuce", "#A6E86A", "#4FAF3A")
            + Inv($"""<clipPath id="clip"><path d="{top}"/></clipPath>""");
        const string thin = """stroke="#3D2C4E" stroke-width="3" stroke-linejoin="round" """;
        var seeds = new StringBuilder();
        // Each entry is x, y and lean in degrees. Negative angles lean left and positive ones
        // right, which makes the seeds fan out over the dome.
        foreach (var (x, y, a) in new (float, float, float)[] { (44, 32, -30), (64, 26, 0), (84, 32, 30), (34, 50, -20), (54, 44, -10), (76, 44, 15), (96, 50, 25) })
            seeds.Append(Inv($"""<ellipse cx="{F(x)}" cy="{F(y)}" rx="2.4" ry="4.2" transform="rotate({F(a)} {F(x)} {F(y)})" fill="#FFF6DC"/>"""));
        var fills = Inv($"""
            <path d="{bottom}" fill="url(#bun)" {thin}/>
            <g fill="url(#patty)" {thin}>{patty}</g>
            <path d="M22,94 H32 M52,95 H72 M104,94 H108" stroke="#4A2416" stroke-width="3" stroke-linecap="round" stroke-opacity="0.6"/>
            <path d="{lettuce}" fill="url(#lettuce)" {thin}/>
            <path d="{cheese}" fill="#FFC93D" {thin}/>
            <path d="M22,81 H60" stroke="#FFF0A8" stroke-width="2.5" stroke-linecap="round"/>
            <path d="{top}" fill="url(#bun)" {thin}/>
            {seeds}
            {Highlight("clip", 38, 30, 16, 6, -30, 0.7f)}
            """);
        // All five layers are listed because each forms part of the outer edge.
        var shapes = Inv($"""<path d="{bottom}"/>{patty}<path d="{lettuce}"/><path d="{cheese}"/><path d="{top}"/>""");
        return Sticker(defs, shapes, fills, Line);
    }

    /// <summary>
    /// The scoop is painted over the cone, so its wavy rim hides the cone's flat top at y 62.
    /// </summary>
    private static string BuildIceCream()
    {
        const string cone = "M32,62 H96 L69,118 C66,123 62,123 59,118 Z";
        const string scoop = "M28,66 C18,64 16,50 24,44 C24,22 44,8 64,8 C84,8 104,22 104,44 C112,50 110,64 100,66 C94,74 86,66 80,72 C72,78 66,68 58,74 C50,78 44,68 38,72 C32,74 28,70 28,66 Z";
        var defs = Glossy("cone", "#FFE2AA", "#E9A957", "#BE7829", 0.3f, 0.2f, 0.9f)
            + Glossy("scoop", "#FFE0EC", "#FF8CBF", "#E0508F", 0.32f, 0.28f, 0.85f)
            + Inv($"""<clipPath id="clip"><path d="{cone}"/></clipPath><clipPath id="sclip"><path d="{scoop}"/></clipPath>""");
        var waffle = new StringBuilder();
        // Eight pairs of crossing lines, 16 units apart, with x running from -16 to 96. They start
        // and end well outside the cone so that both directions cover it fully; the clip removes
        // the rest.
        for (int i = -3; i <= 4; i++)
        {
            float x = 32 + i * 16;
            // One line runs right by 60 and the other left by 60 over the same 64 units of height.
            // For i = 0 they go from 32,60 to 92,124 and from 96,60 to 36,124.
            waffle.Append(Inv($"""<path d="M{F(x)},60 L{F(x + 60)},124"/><path d="M{F(x + 64)},60 L{F(x + 4)},124"/>"""));
        }
        var fills = Inv($"""
            <path d="{cone}" fill="url(#cone)"/>
            <g clip-path="url(#clip)" fill="none" stroke="#A8661F" stroke-width="3" stroke-opacity="0.55">{waffle}</g>
            <path d="{scoop}" fill="url(#scoop)"/>
            <g clip-path="url(#sclip)"><path d="M20,60 C40,70 88,70 110,58 V80 H20 Z" fill="#C83F7E" fill-opacity="0.3"/></g>
            {Highlight("sclip", 42, 28, 14, 7, -35, 0.85f)}
            <circle cx="78" cy="24" r="3.5" fill="#FFFFFF" fill-opacity="0.8"/>
            """);
        return Sticker(defs, Inv($"""<path d="{cone}"/><path d="{scoop}"/>"""), fills, Line);
    }

    private static string BuildDonut()
    {
        const float cx = 64, cy = 66;
        // Two circles in one path. Under the even-odd rule the inner one becomes a hole, so each
        // use of this path has to set that rule.
        var dough = CirclePath(cx, cy, 52) + " " + CirclePath(cx, cy, 16);
        // The icing: a wavy outer edge, a smaller wavy hole, sitting a little above the dough so the dough shows below.
        var icing = PolyPath(Wave(cx, cy - 4, 43, 4, 9)) + " " + PolyPath(Wave(cx, cy - 3, 22, 1.5f, 6));
        // The clip needs the even-odd rule as well, or sprinkles could show inside the icing's
        // hole. The icing's outer radius varies between 39 and 47 and its hole between 20.5 and
        // 23.5, which leaves dough visible round both the rim and the hole.
        var defs = Glossy("dough", "#FFE0AA", "#E8A050", "#B3662A", 0.35f, 0.25f, 0.85f)
            + Glossy("icing", "#FFE0EE", "#FF85B8", "#E0508F", 0.32f, 0.28f, 0.85f)
            + Inv($"""<clipPath id="clip"><path d="{icing}" clip-rule="evenodd"/></clipPath>""");
        // Seven entries for fourteen sprinkles, so each entry is used twice and opposite sprinkles
        // match. White is listed twice and therefore appears four times.
        var colors = new[] { "#FFFFFF", "#5BC0EB", "#FFE066", "#8BD450", "#9B7BFF", "#FFFFFF", "#FF7A59" };
        var sprinkles = new StringBuilder();
        for (int i = 0; i < 14; i++)
        {
            // Steps of 360 / 14, about 25.7 degrees, starting at 0.3 radians.
            float a = i * 2 * MathF.PI / 14 + 0.3f;
            // Even sprinkles lie on an inner ring and odd ones on an outer ring, which breaks up
            // the circle.
            float r = i % 2 == 0 ? 31 : 36;
            float x = cx + r * MathF.Cos(a), y = cy - 4 + r * MathF.Sin(a) * 0.97f;
            // Multiplication comes first, so i = 3 gives 201 % 180 = 21 degrees. The angles look
            // scattered, yet the drawing is identical on each build. Half a turn is enough because
            // the rounded bar looks the same upside down.
            float turn = i * 67 % 180;
            sprinkles.Append(Inv($"""<rect x="{F(x - 2)}" y="{F(y - 5)}" width="4" height="10" rx="2" transform="rotate({F(turn)} {F(x)} {F(y)})" fill="{colors[i % colors.Length]}"/>"""));
        }
        var fills = Inv($"""
            <path d="{dough}" fill="url(#dough)" fill-rule="evenodd"/>
            <path d="{icing}" fill="url(#icing)" fill-rule="evenodd" stroke="{Ink}" stroke-width="3" stroke-linejoin="round"/>
            <g clip-path="url(#clip)">{sprinkles}</g>
            {Highlight("clip", 38, 38, 13, 6, -40, 0.8f)}
            """);
        return Sticker(defs, Inv($"""<path d="{dough}" fill-rule="evenodd"/>"""), fills, Line);
    }

    /// <summary>Points round a circle whose radius swells and dips <paramref name="waves"/> times.</summary>
    private static IEnumerable<(float, float)> Wave(float cx, float cy, float r, float amplitude, int waves)
    {
        // Number of points on the outline; with nine waves that is a little over ten per wave. The
        // loop stops one step short of the full circle, so the first point is not repeated.
        const int steps = 96;
        for (int i = 0; i < steps; i++)
        {
            float a = i * 2 * MathF.PI / steps;
            // The waves count has to be whole for the end to meet the start. With r 43, amplitude
            // 4 and 9 waves, i = 8 is 30 degrees, the sine of 270 degrees is -1, and the radius
            // dips to 39.
            float rr = r + amplitude * MathF.Sin(a * waves);
            yield return (cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
        }
    }

    /// <summary>
    /// The wrapper ends mirror each other about x 64 and reach 5 units under the ball, which is
    /// painted over them. The ball's centre and radius 27 are repeated in the clip, the silhouette
    /// and the fills and have to agree.
    /// </summary>
    private static string BuildCandy()
    {
        const string left = "M42,64 L16,42 C10,38 6,42 8,48 L14,64 L8,80 C6,86 10,90 16,86 Z";
        const string right = "M86,64 L112,42 C118,38 122,42 120,48 L114,64 L120,80 C122,86 118,90 112,86 Z";
        var defs = Glossy("fill", "#FFC2D3", "#FF4F7B", "#C8174E", 0.32f, 0.3f, 0.85f)
            + Glossy("wrap", "#FFD9E4", "#FF8FAE", "#E0507A", 0.4f, 0.3f, 0.9f)
            + """<clipPath id="clip"><circle cx="64" cy="64" r="27"/></clipPath>""";
        var shapes = Inv($"""<path d="{left}"/><path d="{right}"/><circle cx="64" cy="64" r="27"/>""");
        // The white stripes overrun the ball and are trimmed by the clip; the highlight comes
        // after them so that it stays on top.
        var fills = Inv($"""
            <path d="{left}" fill="url(#wrap)"/><path d="{right}" fill="url(#wrap)"/>
            <g fill="none" stroke="#C8174E" stroke-width="3" stroke-linecap="round" stroke-opacity="0.55">
              <path d="M34,58 L18,48"/><path d="M34,70 L18,80"/><path d="M30,64 L14,64"/>
              <path d="M94,58 L110,48"/><path d="M94,70 L110,80"/><path d="M98,64 L114,64"/>
            </g>
            <circle cx="64" cy="64" r="27" fill="url(#fill)"/>
            <g clip-path="url(#clip)" fill="none" stroke="#FFFFFF" stroke-width="7" stroke-opacity="0.9">
              <path d="M36,52 Q64,40 84,92"/><path d="M56,34 Q86,44 96,78"/><path d="M30,74 Q48,66 62,96"/>
            </g>
            {Highlight("clip", 52, 48, 9, 5, -40, 0.8f)}
            """);
        // The whole sweet is drawn level and then turned 22 degrees anticlockwise, so its
        // highlight turns with it.
        return Sticker(defs, shapes, fills, Line, "rotate(-22 64 64)");
    }

    private static string BuildCake()
    {
        // A round cake seen from the side: sponge, a cream layer, sponge, icing running down, a cherry on top.
        const float left = 18, right = 110, top = 52, bottom = 100, rx = 46, ry = 13;
        // Straight sides with a bottom that bulges down. The radius rx is half of 110 - 18, so the
        // arc is exactly half an ellipse, and its lowest point is 100 + 13 = 113.
        var body = Inv($"M{F(left)},{F(top)} V{F(bottom)} A{F(rx)},{F(ry)} 0 0 0 {F(right)},{F(bottom)} V{F(top)} Z");
        // A strip round the front of the cake. The return arc needs sweep flag 1 because it runs
        // from right to left; both edges then sag alike. Band(74, 82) spans 74 to 82 at the sides
        // and 87 to 95 in the middle.
        string Band(float y0, float y1) =>
            Inv($"M{F(left)},{F(y0)} A{F(rx)},{F(ry)} 0 0 0 {F(right)},{F(y0)} V{F(y1)} A{F(rx)},{F(ry)} 0 0 1 {F(left)},{F(y1)} Z");
        var icing = new List<(float, float)>();
        // The far rim, from left to right: u goes from -1 to 1 across the cake, and y rises from
        // 52 at the sides to 39 in the middle. Max keeps a rounding error at the ends from putting
        // a negative number under the root, which would give NaN.
        for (int i = 0; i <= 48; i++)
        {
            float t = i / 48f, x = left + (right - left) * t, u = (x - 64) / rx;
            icing.Add((x, top - ry * MathF.Sqrt(MathF.Max(0, 1 - u * u))));
        }
        // The near rim, from right to left, so that both loops together trace one outline without
        // crossing it.
        for (int i = 48; i >= 0; i--)
        {
            float t = i / 48f, x = left + (right - left) * t, u = (x - 64) / rx;
            float rim = top + ry * MathF.Sqrt(MathF.Max(0, 1 - u * u));
            // Rounded drips of different lengths hang from the rim.
            float drip = MathF.Max(0, MathF.Sin(t * MathF.PI * 5.5f + 0.6f));
            // Integer division groups the points in nines, and the groups take the lengths 12, 7
            // and 16 in turn: i = 20 gives 20 / 9 = 2 and so 16.
            float len = (i / 9 % 3) switch { 0 => 12f, 1 => 7f, _ => 16f };
            // Cubing narrows the drips, and where the sine is negative there is none. At i = 20
            // the rim is about 64.8 and the drip factor almost 1, so the icing reaches about 64.8
            // + 4 + 15.9 = 84.7.
            icing.Add((x, rim + 4 + MathF.Pow(drip, 3) * len));
        }
        var icingPath = PolyPath(icing);
        const string stem = "M66,30 C66,22 70,14 78,10";
        // These gradients are written out by hand because sponge and icing shade from left to
        // right in three stops, which makes the side look round.
        var defs = Inv($"""
            <linearGradient id="sponge" x1="0" y1="0" x2="1" y2="0">
              <stop offset="0" stop-color="#FFE6AE"/><stop offset="0.45" stop-color="#F4BC66"/><stop offset="1" stop-color="#D08A38"/>
            </linearGradient>
            <linearGradient id="icing" x1="0" y1="0" x2="1" y2="0">
              <stop offset="0" stop-color="#FFFFFF"/><stop offset="0.55" stop-color="#FFF4F8"/><stop offset="1" stop-color="#F2D6E2"/>
            </linearGradient>
            <linearGradient id="plate" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#E4F6FF"/><stop offset="1" stop-color="#A9D8F0"/></linearGradient>
            """)
            + Glossy("cherry", "#FF9AA0", "#E8213A", "#A0101E", 0.32f, 0.3f, 0.8f)
            + Inv($"""<clipPath id="clip"><path d="{icingPath}"/></clipPath><clipPath id="bclip"><path d="{body}"/></clipPath>""");
        // The stem is a stroke, so its silhouette is 4 + 5 * 2 = 14 wide.
        var shapes = Inv($"""
            <ellipse cx="64" cy="104" rx="56" ry="13"/><path d="{body}"/><path d="{icingPath}"/>
            <path d="{stem}" fill="none" stroke-width="{F(4 + Line * 2)}"/><circle cx="64" cy="34" r="12"/>
            """);
        // The cream band is unclipped, as it uses the body's own sides and curve. The cherry is
        // painted after the stem and hides its lower end.
        var fills = Inv($"""
            <ellipse cx="64" cy="104" rx="56" ry="13" fill="url(#plate)"/>
            <path d="{body}" fill="url(#sponge)" stroke="{Ink}" stroke-width="3"/>
            <path d="{Band(74, 82)}" fill="#FF9EC4" stroke="{Ink}" stroke-width="2.5" stroke-linejoin="round"/>
            <g clip-path="url(#bclip)"><ellipse cx="30" cy="92" rx="5" ry="14" fill="#FFFFFF" fill-opacity="0.35"/></g>
            <path d="{icingPath}" fill="url(#icing)" stroke="{Ink}" stroke-width="3" stroke-linejoin="round"/>
            {Highlight("clip", 40, 44, 14, 4, -8, 0.9f)}
            <path d="{stem}" fill="none" stroke="#5E8C2E" stroke-width="4" stroke-linecap="round"/>
            <circle cx="64" cy="34" r="12" fill="url(#cherry)"/>
            <ellipse cx="59.5" cy="29.5" rx="4" ry="2.6" transform="rotate(-35 59.5 29.5)" fill="#FFFFFF" fill-opacity="0.9"/>
            """);
        return Sticker(defs, shapes, fills, Line, "translate(0 2)");
    }
}
