using Gubbo.Engine;
using static Gubbo.Game.Content.SvgKit;

namespace Gubbo.Game.Content;

/// <summary>
/// The particles' sprites, as SVG rasterised once with the rest of the art. They are drawn light (white or pale)
/// so each effect tints them with its own colours; the ink outline stays dark under any tint. Sprites that turn
/// with their motion (drops, sparks, spray) point their leading end to the top of the picture.
/// </summary>
public static class ParticleArt
{
    public const int Pixels = 64;

    // Built once: every sprite lookup searches this list.
    private static readonly Lazy<(string Name, string Svg, int Width, int Height)[]> all = new(() => new[]
    {
        ("fx-soft", SoftDot(), Pixels, Pixels),
        ("fx-puff", Puff(), 96, 96),
        ("fx-drop", Drop(), Pixels, Pixels),
        ("fx-spray", Spray(), 96, 96),
        ("fx-z", LetterZ(), 96, 96),
        ("fx-note", MusicNote(), 96, 96),
        ("fx-spark", Spark(), Pixels, Pixels),
        ("fx-bubble", Bubble(), 96, 96),
    });

    public static IReadOnlyList<(string Name, string Svg, int Width, int Height)> All => all.Value;

    /// <summary>The sprite by name, from the shared art cache.</summary>
    public static Texture Get(string name)
    {
        foreach (var a in All)
            if (a.Name == name) return GameArt.Texture(a.Name, a.Svg, a.Width, a.Height);
        throw new ArgumentException($"No particle sprite '{name}'", nameof(name));
    }

    public static Texture SoftDotTexture => Get("fx-soft");
    public static Texture PuffTexture => Get("fx-puff");
    public static Texture DropTexture => Get("fx-drop");
    public static Texture SprayTexture => Get("fx-spray");
    public static Texture ZTexture => Get("fx-z");
    public static Texture NoteTexture => Get("fx-note");
    public static Texture SparkTexture => Get("fx-spark");
    public static Texture BubbleTexture => Get("fx-bubble");

    /// <summary>A round glow fading to nothing at the edge: flashes and light.</summary>
    private static string SoftDot() => Document(64, 64, """
        <radialGradient id="g" cx="0.5" cy="0.5" r="0.5">
          <stop offset="0" stop-color="#FFFFFF" stop-opacity="1"/>
          <stop offset="0.35" stop-color="#FFFFFF" stop-opacity="0.75"/>
          <stop offset="0.7" stop-color="#FFFFFF" stop-opacity="0.22"/>
          <stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/>
        </radialGradient>
        """, """<circle cx="32" cy="32" r="32" fill="url(#g)"/>""");

    /// <summary>A cartoon smoke ball: three soft lobes, lit from the top-left, darker underneath, edges feathered.</summary>
    private static string Puff() => Document(96, 96, """
        <radialGradient id="body" cx="0.38" cy="0.32" r="0.75">
          <stop offset="0" stop-color="#FFFFFF"/>
          <stop offset="0.6" stop-color="#E9E6F0"/>
          <stop offset="1" stop-color="#B9B2C9"/>
        </radialGradient>
        <filter id="soft" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="1.6"/></filter>
        """, """
        <g filter="url(#soft)" fill="url(#body)">
          <circle cx="48" cy="54" r="30"/>
          <circle cx="30" cy="48" r="20"/>
          <circle cx="64" cy="40" r="22"/>
          <circle cx="44" cy="32" r="18"/>
        </g>
        <ellipse cx="38" cy="30" rx="10" ry="6" fill="#FFFFFF" fill-opacity="0.7" transform="rotate(-25 38 30)"/>
        """);

    /// <summary>A glossy water drop, round end up (it leads as it falls), with a thin dark-blue rim and a shine.</summary>
    private static string Drop()
    {
        var d = DropPath(32, 40, 15);
        return Document(64, 64, Glossy("w", "#F2FBFF", "#8FD9FF", "#3AA6E8", 0.4f, 0.6f, 0.8f), Inv($"""
            <g transform="rotate(180 32 32)">
              <path d="{d}" fill="url(#w)" stroke="#2A7FC0" stroke-width="3" stroke-linejoin="round"/>
              <ellipse cx="37" cy="44" rx="3.5" ry="6" fill="#FFFFFF" fill-opacity="0.9" transform="rotate(-20 37 44)"/>
            </g>
            """));
    }

    /// <summary>A sheet of falling water: a fan of drops and streaks, round ends leading (at the top of the picture).</summary>
    private static string Spray()
    {
        var body = new System.Text.StringBuilder();
        // (x, y, radius, streak length): drops of a few sizes spread over the sheet, each trailing a thin streak.
        var drops = new (float X, float Y, float R, float Tail)[]
        {
            (18, 22, 5.5f, 16), (34, 14, 6.5f, 20), (50, 24, 6, 18), (66, 12, 6.5f, 22), (80, 22, 5.5f, 16),
            (26, 50, 5, 14), (44, 46, 6, 18), (60, 52, 5.5f, 16), (74, 44, 5, 14),
            (14, 74, 4.5f, 10), (36, 76, 5, 12), (54, 80, 4.5f, 11), (70, 72, 5, 12), (86, 70, 4, 10),
        };
        foreach (var (x, y, r, tail) in drops)
        {
            body.Append(Inv($"""<path d="M{F(x)},{F(y)} L{F(x)},{F(y + tail)}" stroke="#BFE9FF" stroke-opacity="0.55" stroke-width="{F(r * 0.9f)}" stroke-linecap="round"/>"""));
            body.Append(Inv($"""<circle cx="{F(x)}" cy="{F(y)}" r="{F(r)}" fill="url(#w)" stroke="#2A7FC0" stroke-width="2"/>"""));
            body.Append(Inv($"""<circle cx="{F(x - r * 0.35f)}" cy="{F(y - r * 0.35f)}" r="{F(r * 0.3f)}" fill="#FFFFFF" fill-opacity="0.9"/>"""));
        }
        return Document(96, 96, Glossy("w", "#F2FBFF", "#8FD9FF", "#3AA6E8", 0.35f, 0.3f, 0.8f), body.ToString());
    }

    /// <summary>A bold rounded "Z" for sleep, pale with an ink outline and a soft shadow.</summary>
    private static string LetterZ()
    {
        const string z = "M26,24 H70 L26,72 H72";
        return Document(96, 96, Shadow("s", 3, 2, 0.35f) + """
            <linearGradient id="f" x1="0" y1="0" x2="0" y2="1">
              <stop offset="0" stop-color="#FFFFFF"/><stop offset="1" stop-color="#E4E0FF"/>
            </linearGradient>
            """, Inv($"""
            <g filter="url(#s)">
              <path d="{z}" fill="none" stroke="{Ink}" stroke-width="24" stroke-linecap="round" stroke-linejoin="round"/>
              <path d="{z}" fill="none" stroke="url(#f)" stroke-width="14" stroke-linecap="round" stroke-linejoin="round"/>
              <path d="M27,21 H48" fill="none" stroke="#FFFFFF" stroke-width="4" stroke-linecap="round"/>
            </g>
            """));
    }

    /// <summary>A pale eighth note for singing, with an ink outline and a soft shadow; tinted by the effect.</summary>
    private static string MusicNote()
    {
        const string stem = "M58,20 V64";
        const string flag = "M58,20 C66,26 76,30 74,44";
        return Document(96, 96, Shadow("s", 3, 2, 0.35f) + """
            <linearGradient id="f" x1="0" y1="0" x2="0" y2="1">
              <stop offset="0" stop-color="#FFFFFF"/><stop offset="1" stop-color="#E4E0FF"/>
            </linearGradient>
            """, Inv($"""
            <g filter="url(#s)">
              <path d="{stem}" fill="none" stroke="{Ink}" stroke-width="16" stroke-linecap="round"/>
              <path d="{flag}" fill="none" stroke="{Ink}" stroke-width="16" stroke-linecap="round"/>
              <ellipse cx="44" cy="68" rx="19" ry="15" transform="rotate(-20 44 68)" fill="{Ink}"/>
              <path d="{stem}" fill="none" stroke="url(#f)" stroke-width="7" stroke-linecap="round"/>
              <path d="{flag}" fill="none" stroke="url(#f)" stroke-width="7" stroke-linecap="round"/>
              <ellipse cx="44" cy="68" rx="13" ry="9.5" transform="rotate(-20 44 68)" fill="url(#f)"/>
              <ellipse cx="39" cy="64" rx="5" ry="3" transform="rotate(-20 39 64)" fill="#FFFFFF"/>
            </g>
            """));
    }

    /// <summary>A hot streak with a white core, for sparks (added to what is behind).</summary>
    private static string Spark() => Document(64, 64, """
        <radialGradient id="glow" cx="0.5" cy="0.5" r="0.5">
          <stop offset="0" stop-color="#FFFFFF" stop-opacity="0.9"/>
          <stop offset="0.5" stop-color="#FFFFFF" stop-opacity="0.3"/>
          <stop offset="1" stop-color="#FFFFFF" stop-opacity="0"/>
        </radialGradient>
        """, """
        <ellipse cx="32" cy="32" rx="13" ry="31" fill="url(#glow)"/>
        <ellipse cx="32" cy="26" rx="4" ry="17" fill="#FFFFFF"/>
        """);

    /// <summary>A soap bubble: nearly clear inside, a pale iridescent rim and two highlights.</summary>
    private static string Bubble() => Document(96, 96, """
        <radialGradient id="b" cx="0.5" cy="0.5" r="0.5">
          <stop offset="0" stop-color="#FFFFFF" stop-opacity="0.05"/>
          <stop offset="0.72" stop-color="#E6F7FF" stop-opacity="0.18"/>
          <stop offset="0.86" stop-color="#FFC4E6" stop-opacity="0.5"/>
          <stop offset="1" stop-color="#7CCBFF" stop-opacity="0.9"/>
        </radialGradient>
        """, """
        <circle cx="48" cy="48" r="44" fill="url(#b)" stroke="#5AA9E6" stroke-opacity="0.85" stroke-width="3"/>
        <ellipse cx="33" cy="30" rx="11" ry="6.5" fill="#FFFFFF" fill-opacity="0.9" transform="rotate(-35 33 30)"/>
        <circle cx="64" cy="68" r="4" fill="#FFFFFF" fill-opacity="0.6"/>
        """);
}
