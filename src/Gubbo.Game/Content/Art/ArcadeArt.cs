/*
 * Composes the SVG text of two kinds of picture. For an icon, RoundButton or BuildTrophy prepares
 * defs, silhouette and fills and passes them to Sticker. For a card, a builder prepares its own
 * defs and a scene put together from helpers such as Creature, Cloud and Critter, then Card adds
 * sky, clip, shadow and frame and calls Document. The builders are wrapped by FoodArt.Cached in
 * static fields, and the public methods and the two lists reach them through those fields. Within
 * a scene the order of the text is the order of painting, so later elements cover earlier ones.
 */
using System.Text;
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

/// <summary>
/// The arcade's art: a square card picture for each minigame (a little scene of the game with the creature in it, in
/// a rounded frame with the stickers' outline and shadow) and the round icons of the minigame screens (pause, play,
/// trophy) in the style of <see cref="MenuIconArt"/>. Cards are drawn on a <see cref="CardSize"/> canvas, icons on
/// the 128 icon canvas; every string is built once.
/// </summary>
public static class ArcadeArt
{
    /// <summary>
    /// The scenes, the sky rectangle and the frame are written in fixed coordinates for 320 units.
    /// Changing this number alone would resize the canvas and leave the drawings as they are.
    /// </summary>
    public const int CardSize = 320;
    public const int IconSize = IconArt.CanvasSize;

    private const float Line = 5f;

    /// <summary>
    /// The slot is the id minus one: CardPicture(3) runs cards[2], while 0 or 5 falls back to
    /// cards[0]. This field has to stay above Cards, because static initializers run in textual
    /// order and Cards reads the array at once; placed below, it would still be null. A further
    /// minigame also needs the 1 to 4 tests in CardPicture and CardName widened and an entry in
    /// Cards.
    /// </summary>
    private static readonly Func<string>[] cards =
    [
        FoodArt.Cached(BuildFlappyCard), FoodArt.Cached(BuildSpiderCard), FoodArt.Cached(BuildTitanCard), FoodArt.Cached(BuildDashCard),
    ];
    /// <summary>
    /// Unlike the card array, these three may stand anywhere in the class: Icons stores the methods
    /// PauseIcon, PlayIcon and TrophyIcon, which read the fields only when called.
    /// </summary>
    private static readonly Func<string> pause = FoodArt.Cached(BuildPause);
    private static readonly Func<string> play = FoodArt.Cached(BuildPlay);
    private static readonly Func<string> trophy = FoodArt.Cached(BuildTrophy);

    /// <summary>
    /// The card picture of a minigame (1 Flappy, 2 Spider catch, 3 Titan sniper, 4 Dash), square, <see cref="CardSize"/>
    /// on a side. An unknown id gets the Flappy card rather than nothing.
    /// </summary>
    public static string CardPicture(int minigameId) => cards[minigameId is >= 1 and <= 4 ? minigameId - 1 : 0]();

    /// <summary>The art-cache name of a minigame's card picture: "card-minigame" + id (unknown ids as for <see cref="CardPicture"/>).</summary>
    public static string CardName(int minigameId) => "card-minigame" + (minigameId is >= 1 and <= 4 ? minigameId : 1);

    /// <summary>The living room's arcade button: the same joystick sticker as the house menu's arcade icon.</summary>
    public static string ArcadeButtonIcon() => MenuIconArt.All.First(i => i.Name == "icon-arcade").Svg();

    public static string PauseIcon() => pause();
    /// <summary>
    /// Listed in Icons under the name "icon-resume", so a lookup for "icon-play" in that list finds
    /// nothing.
    /// </summary>
    public static string PlayIcon() => play();
    public static string TrophyIcon() => trophy();

    /// <summary>The icons by name (drawn at <see cref="IconSize"/>), for the art cache.</summary>
    public static IReadOnlyList<(string Name, Func<string> Svg)> Icons { get; } = new (string, Func<string>)[]
    {
        ("icon-pause", PauseIcon), ("icon-resume", PlayIcon), ("icon-trophy", TrophyIcon),
    };

    /// <summary>The card pictures by name (drawn at <see cref="CardSize"/>), for the art cache.</summary>
    public static IReadOnlyList<(string Name, Func<string> Svg)> Cards { get; } = new (string, Func<string>)[]
    {
        (CardName(1), cards[0]), (CardName(2), cards[1]), (CardName(3), cards[2]), (CardName(4), cards[3]),
    };

    // ---------------------------------------------------------------- icons

    private static string RoundButton(string symbolShape, string symbolDefs = "")
    {
        // A caller's symbolDefs are added to the same defs, so they must not reuse the ids "fill"
        // and "clip". Pause and play pass none and rely on the empty default.
        var defs = Glossy("fill", "#C9EEFF", "#5BC0EB", "#2E8FC4", 0.32f, 0.28f, 0.85f)
            + """<clipPath id="clip"><circle cx="64" cy="64" r="50"/></clipPath>""" + symbolDefs;
        // The symbol is drawn twice, first in translucent dark blue shifted by (2,3) as its
        // shadow, then in white on top. The 8-unit stroke adds 4 on every side and rounds the
        // corners, so a pause bar 12 wide appears 20 wide; allow for that when placing a symbol.
        var fills = Inv($"""
            <circle cx="64" cy="64" r="50" fill="url(#fill)"/>
            {Highlight("clip", 40, 36, 18, 8, -38, 0.7f)}
            <g fill="#1F6E9C" stroke="#1F6E9C" stroke-width="8" stroke-linejoin="round" fill-opacity="0.45" stroke-opacity="0.45" transform="translate(2 3)">{symbolShape}</g>
            <g fill="#FFFFFF" stroke="#FFFFFF" stroke-width="8" stroke-linejoin="round">{symbolShape}</g>
            """);
        return Sticker(defs, """<circle cx="64" cy="64" r="50"/>""", fills, Line);
    }

    private static string BuildPause() => RoundButton("""<rect x="44" y="42" width="12" height="44" rx="4"/><rect x="72" y="42" width="12" height="44" rx="4"/>""");

    /// <summary>
    /// The triangle's box is centred at x 71, but its centre of mass is near (65,64), almost the
    /// middle of the disc, which is why it looks centred.
    /// </summary>
    private static string BuildPlay() => RoundButton("""<path d="M54,42 L88,64 L54,86 Z"/>""");

    private static string BuildTrophy()
    {
        // A golden cup with two handles and a star, on a stem and a purple plinth.
        const string cup = "M30,16 H98 V46 C98,70 84,84 64,84 C44,84 30,70 30,46 Z";
        // Open curves, one per side and mirrored about x 64, whose ends run under the cup. They
        // are stroked 8 wide in the fills and 18 wide in the silhouette.
        const string handles = "M32,26 C14,24 10,36 14,46 C18,56 28,60 36,62 M96,26 C114,24 118,36 114,46 C110,56 100,60 92,62";
        // Overlaps the cup, which ends at y 84, and the plinth, which begins at 96, by 2 units
        // each, so no gap opens between the parts.
        const string stem = "M56,82 H72 L76,98 H52 Z";
        const string plinth = """<rect x="34" y="96" width="60" height="22" rx="8"/>""";
        var defs = Glossy("gold", "#FFF1B0", "#FFC83D", "#E0900C", 0.32f, 0.25f, 0.9f)
            + Glossy("plinth", "#D6CCFF", "#9B7BFF", "#6A45E8", 0.3f, 0.2f, 0.95f)
            + Inv($"""<clipPath id="clip"><path d="{cup}"/></clipPath>""");
        var shapes = Inv($"""<path d="{handles}" fill="none" stroke-width="{F(8 + Line * 2)}"/><path d="{cup}"/><path d="{stem}"/>{plinth}""");
        // Handles and stem come before the cup so that it covers their inner ends, and the plinth
        // comes last over the foot of the stem. The dark patch on the right spills below the cup
        // down to y 90 and depends on the clip to follow its curve.
        var fills = Inv($"""
            <path d="{handles}" fill="none" stroke="#F2A91E" stroke-width="8" stroke-linecap="round"/>
            <path d="{stem}" fill="#E39A12"/>
            <path d="{cup}" fill="url(#gold)"/>
            <g clip-path="url(#clip)"><path d="M30,16 H98 V24 H30 Z" fill="#FFF6C8" fill-opacity="0.8"/><path d="M60,84 C80,80 92,68 96,46 V90 H60 Z" fill="#D98A06" fill-opacity="0.35"/></g>
            <polygon points="{StarPoints(64, 46, 16, 7)}" fill="#FFF6C8" stroke="#FFF6C8" stroke-width="3" stroke-linejoin="round"/>
            {Highlight("clip", 42, 36, 6, 14, 10, 0.8f)}
            <g fill="url(#plinth)">{plinth}</g>
            <rect x="44" y="103" width="40" height="7" rx="3.5" fill="#FFE066"/>
            """);
        return Sticker(defs, shapes, fills, Line);
    }

    // ---------------------------------------------------------------- cards

    /// <summary>
    /// A card: the scene clipped to a rounded square on the given sky, an ink frame and a soft shadow under it, and a
    /// glossy streak at the top-left.
    /// </summary>
    private static string Card(string skyTop, string skyBottom, string defs, string scene)
    {
        // Leaves 16 units free at the sides, 12 above and 20 below, where the shadow falls. The
        // same rectangle serves as shadow source, clip and border, which keeps the three aligned.
        const string frame = """<rect x="16" y="12" width="288" height="288" rx="40"/>""";
        // Card claims the ids "shadow", "sky", "skin" and "card", so the defs a scene brings along
        // must use others, as "pipe" and "stone" do. The creature's gradient goes into every card,
        // and a scene can call Creature without adding it.
        var allDefs = ShadowOnly("shadow", 7, 4, 0.3f) + Vertical("sky", skyTop, skyBottom) + CreatureDefs
            + Inv($"""<clipPath id="card">{frame}</clipPath>""") + defs;
        // The scene is clipped, so it may run past the canvas, as the ground strips do; only x 16
        // to 304 and y 12 to 300 show. The border is drawn last and outside the clip, otherwise
        // the inner half of its 7-unit stroke would be all that remained.
        return Document(CardSize, CardSize, allDefs, Inv($"""
            <g filter="url(#shadow)"><g fill="{Ink}">{frame}</g></g>
            <g clip-path="url(#card)">
              <rect x="0" y="0" width="320" height="320" fill="url(#sky)"/>
              {scene}
              <ellipse cx="78" cy="44" rx="44" ry="12" transform="rotate(-24 78 44)" fill="#FFFFFF" fill-opacity="0.35"/>
            </g>
            <g fill="none" stroke="{Ink}" stroke-width="7">{frame}</g>
            """));
    }

    /// <summary>
    /// Gradient positions are fractions of the painted shape's box, the SVG default. On the body of
    /// radius 50 the light centre (0.35, 0.3) lands at (-15,-20), up and to the left, and it moves
    /// and scales with whatever transform Creature is given.
    /// </summary>
    private const string CreatureDefs = """
        <radialGradient id="skin" cx="0.35" cy="0.3" r="0.85" fx="0.35" fy="0.3"><stop offset="0" stop-color="#CDEFFF"/><stop offset="0.55" stop-color="#7EC8E3"/><stop offset="1" stop-color="#4E9CC0"/></radialGradient>
        """;

    /// <summary>
    /// The creature, front on: a round sky-blue body with a pale belly, two soft horns, big eyes with two highlights,
    /// pink cheeks and a wide open smile. Drawn about the origin with radius 50, then placed by <paramref name="transform"/>.
    /// </summary>
    private static string Creature(string transform, bool wings = false, float lookX = 4) => Inv($"""
        <g transform="{transform}">
          {(wings ? $"""<ellipse cx="-52" cy="-4" rx="26" ry="15" transform="rotate(-30 -52 -4)" fill="#FFFDF6" stroke="{Ink}" stroke-width="6"/><ellipse cx="52" cy="-4" rx="26" ry="15" transform="rotate(30 52 -4)" fill="#FFFDF6" stroke="{Ink}" stroke-width="6"/>""" : "")}
          <path d="M-34,-30 Q-40,-62 -22,-68 Q-18,-48 -12,-40 Z M34,-30 Q40,-62 22,-68 Q18,-48 12,-40 Z" fill="#FFF4DE" stroke="{Ink}" stroke-width="6" stroke-linejoin="round"/>
          <circle cx="0" cy="0" r="50" fill="url(#skin)" stroke="{Ink}" stroke-width="6"/>
          <ellipse cx="0" cy="26" rx="30" ry="20" fill="#CDEFFF"/>
          <ellipse cx="-24" cy="-34" rx="14" ry="7" transform="rotate(-35 -24 -34)" fill="#FFFFFF" fill-opacity="0.55"/>
          <ellipse cx="-18" cy="-8" rx="14" ry="16" fill="#FFFFFF" stroke="{Ink}" stroke-width="4"/>
          <ellipse cx="18" cy="-8" rx="14" ry="16" fill="#FFFFFF" stroke="{Ink}" stroke-width="4"/>
          <circle cx="{F(-18 + lookX)}" cy="-5" r="8" fill="#2B2D42"/><circle cx="{F(18 + lookX)}" cy="-5" r="8" fill="#2B2D42"/>
          <circle cx="{F(-20 + lookX)}" cy="-9" r="3.2" fill="#FFFFFF"/><circle cx="{F(16 + lookX)}" cy="-9" r="3.2" fill="#FFFFFF"/>
          <circle cx="{F(-15 + lookX)}" cy="-2" r="1.6" fill="#FFFFFF"/><circle cx="{F(21 + lookX)}" cy="-2" r="1.6" fill="#FFFFFF"/>
          <ellipse cx="-34" cy="14" rx="8" ry="5" fill="#FF9EB5"/><ellipse cx="34" cy="14" rx="8" ry="5" fill="#FF9EB5"/>
          <path d="M-16,14 Q0,20 16,14 Q14,32 0,32 Q-14,32 -16,14 Z" fill="#A8456A" stroke="{Ink}" stroke-width="4" stroke-linejoin="round"/>
          <path d="M-8,27 Q0,22 8,27 Q0,31 -8,27 Z" fill="#F0708F"/>
        </g>
        """);

    /// <summary>
    /// Drawn about the origin, 40 units to either side, then scaled before it is moved: Cloud(230,
    /// 60, 1.1f) spans x 186 to 274. It has no outline, which keeps it in the background.
    /// </summary>
    private static string Cloud(float cx, float cy, float s) => Inv($"""
        <g transform="translate({F(cx)} {F(cy)}) scale({F(s)})" fill="#FFFDF8">
          <ellipse cx="0" cy="8" rx="40" ry="13"/><circle cx="-16" cy="0" r="15"/><circle cx="8" cy="-6" r="20"/><circle cx="26" cy="4" r="12"/>
        </g>
        """);

    private static string BuildFlappyCard()
    {
        // Runs from left to right, so the light band lies along the length of an upright pipe.
        // Body and rim each stretch it over their own width.
        var defs = Inv($"""
            <linearGradient id="pipe" x1="0" y1="0" x2="1" y2="0"><stop offset="0" stop-color="#6CC04A"/><stop offset="0.28" stop-color="#C9F09A"/><stop offset="0.55" stop-color="#8BD450"/><stop offset="1" stop-color="#4E9A2E"/></linearGradient>
            """);
        string Pipe(float x, float y0, float y1, bool fromTop)
        {
            // A pipe hanging from the top wears its rim at the lower end, a standing one at the
            // upper end. With y1 = 108 the hanging rim covers y 82 to 108; with y0 = 218 the
            // standing one covers 218 to 244.
            float rimY = fromTop ? y1 - 26 : y0;
            return Inv($"""
                <rect x="{F(x - 26)}" y="{F(y0 - 10)}" width="52" height="{F(y1 - y0 + 20)}" fill="url(#pipe)" stroke="{Ink}" stroke-width="5"/>
                <rect x="{F(x - 34)}" y="{F(rimY)}" width="68" height="26" rx="8" fill="url(#pipe)" stroke="{Ink}" stroke-width="5"/>
                """);
        }
        var scallops = new StringBuilder();
        // Circles 34 wide at steps of 30 overlap by 4 and leave no gaps, and twelve of them reach
        // x 330, past the right edge. The grass strip painted later hides their tops above y 262,
        // so only the lower halves hang down as a fringe.
        for (int i = 0; i < 12; i++) scallops.Append(Inv($"""<circle cx="{F(i * 30)}" cy="262" r="17"/>"""));
        // The pipes come after the hills and before the ground, which hides their feet. The
        // creature is last, in front of everything, and is the only one of the four cards'
        // creatures drawn with wings.
        var scene = Inv($"""
            {Cloud(230, 60, 1.1f)}{Cloud(90, 110, 0.8f)}{Cloud(290, 150, 0.6f)}
            <ellipse cx="60" cy="268" rx="110" ry="60" fill="#A6DE6A"/><ellipse cx="250" cy="272" rx="120" ry="52" fill="#8BD450"/>
            {Pipe(74, 0, 108, fromTop: true)}{Pipe(74, 218, 330, fromTop: false)}
            {Pipe(262, 0, 64, fromTop: true)}{Pipe(262, 176, 330, fromTop: false)}
            <rect x="0" y="258" width="320" height="70" fill="#F6C27A" stroke="{Ink}" stroke-width="5"/>
            <g fill="#8BD450" stroke="{Ink}" stroke-width="5">{scallops}</g>
            <rect x="0" y="240" width="320" height="22" fill="#8BD450"/>
            <path d="M-4,240 H324" stroke="{Ink}" stroke-width="5"/>
            <g fill="#E09A52"><ellipse cx="40" cy="296" rx="9" ry="5"/><ellipse cx="150" cy="306" rx="7" ry="4"/><ellipse cx="250" cy="292" rx="10" ry="5"/></g>
            <g fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round" stroke-opacity="0.9"><path d="M104,150 H124"/><path d="M98,172 H118"/><path d="M108,194 H126"/></g>
            {Creature("translate(170 166) rotate(-14) scale(0.66)", wings: true)}
            """);
        return Card("#5BC0EB", "#D9F4FF", defs, scene);
    }

    /// <summary>A little round critter with eight bent legs and big eyes, scurrying; drawn about the origin.</summary>
    private static string Critter(float x, float y, float s, string body, float turn) => Inv($"""
        <g transform="translate({F(x)} {F(y)}) rotate({F(turn)}) scale({F(s)})">
          <g fill="none" stroke="{Ink}" stroke-width="5" stroke-linecap="round">
            <path d="M-14,-6 Q-30,-22 -36,-10"/><path d="M-16,2 Q-34,-4 -38,8"/><path d="M-14,10 Q-30,14 -30,26"/><path d="M-8,16 Q-16,28 -12,36"/>
            <path d="M14,-6 Q30,-22 36,-10"/><path d="M16,2 Q34,-4 38,8"/><path d="M14,10 Q30,14 30,26"/><path d="M8,16 Q16,28 12,36"/>
          </g>
          <ellipse cx="0" cy="4" rx="22" ry="20" fill="{body}" stroke="{Ink}" stroke-width="5"/>
          <ellipse cx="-8" cy="-6" rx="6" ry="3.5" transform="rotate(-30 -8 -6)" fill="#FFFFFF" fill-opacity="0.6"/>
          <circle cx="-7" cy="2" r="7" fill="#FFFFFF" stroke="{Ink}" stroke-width="3"/><circle cx="7" cy="2" r="7" fill="#FFFFFF" stroke="{Ink}" stroke-width="3"/>
          <circle cx="-6" cy="4" r="3.4" fill="#2B2D42"/><circle cx="8" cy="4" r="3.4" fill="#2B2D42"/>
          <path d="M-5,14 Q0,18 5,14" fill="none" stroke="{Ink}" stroke-width="3" stroke-linecap="round"/>
        </g>
        """);

    private static string BuildSpiderCard()
    {
        var stripes = new StringBuilder();
        // Bands 30 wide repeat at steps of 60 and drift 120 to the right on the way down. The
        // count starts at -2 because that band leaves the top at x -120 and arrives at the bottom
        // at 0, filling the lower left corner.
        for (int i = -2; i < 8; i++) stripes.Append(Inv($"""<path d="M{F(i * 60)},0 L{F(i * 60 + 120)},320 L{F(i * 60 + 150)},320 L{F(i * 60 + 30)},0 Z"/>"""));
        var flowers = new StringBuilder();
        // The group's colour is inherited by the four petals, while the centre sets its own yellow
        // and so looks the same in each flower.
        foreach (var (x, y, c) in new (float, float, string)[] { (48, 70, "#FFFFFF"), (270, 90, "#FFE066"), (40, 250, "#FF9EB5"), (280, 270, "#FFFFFF"), (150, 46, "#FF9EB5"), (200, 290, "#FFE066") })
            flowers.Append(Inv($"""<g transform="translate({F(x)} {F(y)})" fill="{c}"><circle cx="0" cy="-6" r="5"/><circle cx="6" cy="0" r="5"/><circle cx="0" cy="6" r="5"/><circle cx="-6" cy="0" r="5"/><circle cx="0" cy="0" r="4" fill="#FFC83D"/></g>"""));
        // The stops are partly transparent to let the striped grass show through. Opacity drops to
        // 0.45 at 80 percent of the radius and rises again to 0.55 at the rim, which marks the
        // edge of the field.
        var defs = """<radialGradient id="field" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#FFF3A8" stop-opacity="0.75"/><stop offset="0.8" stop-color="#FFE066" stop-opacity="0.45"/><stop offset="1" stop-color="#FFC83D" stop-opacity="0.55"/></radialGradient>""";
        // Creature and field share the centre (160,178); move them together. The critters' centres
        // lie outside the ellipse, and the short white dashes sit on the far side of three of
        // them, suggesting a run toward the middle.
        var scene = Inv($"""
            <g fill="#9ED36A" fill-opacity="0.55">{stripes}</g>
            {flowers}
            <ellipse cx="160" cy="178" rx="96" ry="84" fill="url(#field)" stroke="#FF9F1C" stroke-width="5" stroke-dasharray="16 12" stroke-linecap="round"/>
            {Critter(262, 178, 0.9f, "#FF7A59", 18)}{Critter(82, 66, 0.8f, "#9B7BFF", -30)}{Critter(70, 232, 0.85f, "#FF6FA8", -20)}{Critter(240, 60, 0.7f, "#FFC83D", 25)}
            <g fill="none" stroke="#FFFFFF" stroke-width="5" stroke-linecap="round" stroke-opacity="0.9"><path d="M296,168 L310,162"/><path d="M294,190 L308,192"/><path d="M52,54 L40,44"/><path d="M44,244 L30,252"/></g>
            {Creature("translate(160 178) scale(0.74)", lookX: 5)}
            """);
        return Card("#B8E986", "#7BC950", defs, scene);
    }

    private static string BuildTitanCard()
    {
        var defs = Glossy("stone", "#D8D3F5", "#A7A1D6", "#6F6AA8", 0.35f, 0.25f, 0.9f);
        // The giant: a big rounded stone fellow stomping toward the camera, mossy on top, with grumpy little eyes.
        var giant = Inv($"""
            <g stroke="{Ink}" stroke-width="6" stroke-linejoin="round">
              <rect x="104" y="226" width="40" height="70" rx="18" fill="#8F89C6"/><rect x="176" y="226" width="40" height="70" rx="18" fill="#8F89C6"/>
              <path d="M92,140 C60,150 48,190 58,230 C62,244 80,244 84,230 L96,182 Z" fill="#8F89C6"/>
              <path d="M228,140 C260,150 272,190 262,230 C258,244 240,244 236,230 L224,182 Z" fill="#8F89C6"/>
              <path d="M160,84 C214,84 238,120 238,176 C238,228 206,252 160,252 C114,252 82,228 82,176 C82,120 106,84 160,84 Z" fill="url(#stone)"/>
              <path d="M104,104 C120,84 200,84 216,104 C206,116 190,112 178,118 C166,110 150,118 138,112 C126,118 112,114 104,104 Z" fill="#8BD450"/>
            </g>
            <ellipse cx="122" cy="118" rx="14" ry="7" transform="rotate(-30 122 118)" fill="#FFFFFF" fill-opacity="0.5"/>
            <path d="M120,150 L146,160 M200,150 L174,160" stroke="{Ink}" stroke-width="8" stroke-linecap="round"/>
            <circle cx="136" cy="172" r="10" fill="#FFF6D8" stroke="{Ink}" stroke-width="4"/><circle cx="184" cy="172" r="10" fill="#FFF6D8" stroke="{Ink}" stroke-width="4"/>
            <circle cx="138" cy="174" r="4.5" fill="#2B2D42"/><circle cx="182" cy="174" r="4.5" fill="#2B2D42"/>
            <path d="M142,212 Q160,202 178,212" fill="none" stroke="{Ink}" stroke-width="6" stroke-linecap="round"/>
            <g fill="#8F89C6" fill-opacity="0.7"><circle cx="112" cy="200" r="6"/><circle cx="212" cy="214" r="8"/><circle cx="196" cy="236" r="5"/></g>
            """);
        // Drawn about its own origin and then moved to (160,126), so one pair of numbers places
        // it. Each red ring or tick lies over a white one twice as wide, leaving a 3-unit white
        // edge that keeps it readable against the giant.
        var crosshair = Inv($"""
            <g transform="translate(160 126)">
              <circle r="34" fill="#FF4D5E" fill-opacity="0.12" stroke="#FFFFFF" stroke-width="12"/>
              <circle r="34" fill="none" stroke="#FF4D5E" stroke-width="6"/>
              <path d="M0,-52 V-20 M0,20 V52 M-52,0 H-20 M20,0 H52" stroke="#FFFFFF" stroke-width="12" stroke-linecap="round"/>
              <path d="M0,-52 V-20 M0,20 V52 M-52,0 H-20 M20,0 H52" stroke="#FF4D5E" stroke-width="6" stroke-linecap="round"/>
              <circle r="5" fill="#FF4D5E" stroke="#FFFFFF" stroke-width="3"/>
            </g>
            """);
        // Little trees at the giant's feet show how big it is.
        var trees = new StringBuilder();
        // The third value sets both the trunk's height and the crown's radius. For (40, 272, 13)
        // the trunk runs from y 272 to 285 and the crown is centred at 268.1 and ends at 281.1, so
        // it covers the trunk's top and leaves about 4 units in view.
        foreach (var (x, y, r) in new (float, float, float)[] { (40, 272, 13), (70, 280, 10), (248, 276, 11), (92, 288, 8) })
            trees.Append(Inv($"""<rect x="{F(x - 2.5f)}" y="{F(y)}" width="5" height="{F(r)}" rx="2" fill="#B97A4E" stroke="{Ink}" stroke-width="3"/><circle cx="{F(x)}" cy="{F(y - r * 0.3f)}" r="{F(r)}" fill="#5FB85A" stroke="{Ink}" stroke-width="3"/>"""));
        // The beam ends at (162,128), next to the crosshair's centre, and starts at (258,250),
        // inside the creature's scaled radius of 28, so the creature painted last hides its start.
        // A lookX of -6 turns the pupils left toward the giant. Six is about the limit either way:
        // with the pupil's radius of 8 it reaches 14, the half-width of the white.
        var scene = Inv($"""
            <circle cx="262" cy="66" r="28" fill="#FFF3A8" fill-opacity="0.9"/>
            <path d="M0,250 C60,220 110,236 160,226 C220,214 270,224 320,240 V320 H0 Z" fill="#C7A6E0"/>
            <path d="M0,278 C80,262 240,262 320,280 V320 H0 Z" fill="#9ED36A" stroke="{Ink}" stroke-width="5"/>
            {giant}
            {trees}
            <path d="M258,250 L162,128" stroke="#FF4D5E" stroke-width="6" stroke-opacity="0.75" stroke-linecap="round"/>
            <path d="M258,250 L162,128" stroke="#FFFFFF" stroke-width="2" stroke-opacity="0.8" stroke-linecap="round"/>
            {crosshair}
            {Creature("translate(262 262) rotate(-12) scale(0.56)", lookX: -6)}
            """);
        return Card("#9B7BFF", "#FFC2D1", defs, scene);
    }

    private static string BuildDashCard()
    {
        var defs = Vertical("crate", "#FFD29A", "#E99A4E");
        // The group hands down outline colour and round joins; the inner board and the diagonal
        // override the colour with brown. The box ends at y 276, below the track's upper edge at
        // 266, so it stands on the track and not behind it.
        var crate = Inv($"""
            <g stroke="{Ink}" stroke-linejoin="round">
              <rect x="150" y="214" width="74" height="62" rx="8" fill="url(#crate)" stroke-width="5"/>
              <path d="M158,222 H216 V268 H158 Z" fill="none" stroke="#B86A2C" stroke-width="6" stroke-opacity="0.7"/>
              <path d="M160,266 L214,224" fill="none" stroke="#B86A2C" stroke-width="7" stroke-opacity="0.7" stroke-linecap="round"/>
            </g>
            <rect x="156" y="218" width="30" height="5" rx="2.5" fill="#FFFFFF" fill-opacity="0.6"/>
            """);
        // The snow caps repeat the mountains' peak curves, such as "L60,120 Q72,104 84,120", so a
        // moved peak needs both paths edited. The dotted arc ends at (170,112) under the creature,
        // whose scaled radius is 31 around (186,112), directly above the crate. Its dashes of 4
        // gain 2.5 at each round end and appear as 9 on, 9 off.
        var scene = Inv($"""
            <circle cx="96" cy="150" r="40" fill="#FFE066"/>
            <path d="M-10,214 L60,120 Q72,104 84,120 L140,190 L200,110 Q212,94 224,110 L330,214 Z" fill="#B59BE8"/>
            <path d="M48,136 L60,120 Q72,104 84,120 L96,136 Q84,130 72,140 Q60,130 48,136 Z M188,126 L200,110 Q212,94 224,110 L236,126 Q224,120 212,130 Q200,120 188,126 Z" fill="#FFF4F0"/>
            <path d="M0,222 C50,196 110,206 160,214 C220,202 280,196 320,214 V320 H0 Z" fill="#A6DE6A"/>
            <g fill="#7BC950" stroke="{Ink}" stroke-width="4"><circle cx="34" cy="196" r="20"/><circle cx="288" cy="190" r="18"/></g>
            <rect x="-10" y="266" width="340" height="70" fill="#F4C58F" stroke="{Ink}" stroke-width="5"/>
            <g fill="#E3A46A"><rect x="20" y="284" width="40" height="8" rx="4"/><rect x="120" y="290" width="50" height="8" rx="4"/><rect x="250" y="282" width="44" height="8" rx="4"/></g>
            {crate}
            <path d="M40,262 Q90,120 170,112" fill="none" stroke="#FFFFFF" stroke-width="5" stroke-dasharray="4 14" stroke-linecap="round" stroke-opacity="0.9"/>
            <g fill="#FFF4DE" stroke="{Ink}" stroke-width="4"><circle cx="48" cy="262" r="10"/><circle cx="66" cy="266" r="7"/></g>
            <g fill="none" stroke="#FFFFFF" stroke-width="6" stroke-linecap="round"><path d="M110,96 H134"/><path d="M100,120 H126"/></g>
            {Creature("translate(186 112) rotate(14) scale(0.62)", lookX: 6)}
            """);
        return Card("#FF9E7A", "#FFE6B8", defs, scene);
    }
}
