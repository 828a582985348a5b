using System.Globalization;
using System.Text;

namespace Gubbo.Game.Content;

/// <summary>
/// Small pieces shared by the game's SVG art: the document frame, the soft shadow, number formatting.
/// Translucent details use fill-opacity / stroke-opacity, never the element's opacity: inside a filtered group
/// the rasteriser draws element opacity as fully opaque. It also ignores clip paths there, so art that clips its
/// details uses the <see cref="Sticker(string, string, string, float, string)"/> overload that keeps them outside the filter.
/// </summary>
internal static class SvgKit
{
    /// <summary>The outline colour of every sticker, panel and button.</summary>
    public const string Ink = "#3D2C4E";

    /// <summary>Formats with a dot as decimal separator whatever the player's locale.</summary>
    public static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Interpolates with invariant number formatting.</summary>
    public static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>An SVG document of the given size in reference pixels; <paramref name="defs"/> and <paramref name="body"/> are inserted as is.</summary>
    public static string Document(float width, float height, string defs, string body) => Inv($"""
        <svg xmlns="http://www.w3.org/2000/svg" width="{F(width)}" height="{F(height)}" viewBox="0 0 {F(width)} {F(height)}">
        <defs>{defs}</defs>
        {body}
        </svg>
        """);

    /// <summary>
    /// A filter that puts a blurred copy of the shape's silhouette under it, offset downward, in the ink colour.
    /// The filter region is generous so the blur is never clipped.
    /// </summary>
    public static string Shadow(string id, float dy, float blur, float opacity) => ShadowFilter(id, dy, blur, opacity, withShape: true);

    /// <summary>Like <see cref="Shadow"/> but draws only the shadow, not the shape that casts it.</summary>
    public static string ShadowOnly(string id, float dy, float blur, float opacity) => ShadowFilter(id, dy, blur, opacity, withShape: false);

    private static string ShadowFilter(string id, float dy, float blur, float opacity, bool withShape)
    {
        var merge = withShape ? """<feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge>""" : "";
        return Inv($"""
            <filter id="{id}" x="-30%" y="-30%" width="160%" height="170%" color-interpolation-filters="sRGB">
              <feGaussianBlur in="SourceAlpha" stdDeviation="{F(blur)}"/>
              <feOffset dy="{F(dy)}" result="offset"/>
              <feFlood flood-color="{Ink}" flood-opacity="{F(opacity)}"/>
              <feComposite in2="offset" operator="in"/>
              {merge}
            </filter>
            """);
    }

    /// <summary>A radial gradient lit from the top-left: a light centre, the base colour, a darker rim.</summary>
    public static string Glossy(string id, string light, string mid, string dark, float cx = 0.35f, float cy = 0.3f, float r = 0.85f) => Inv($"""
        <radialGradient id="{id}" cx="{F(cx)}" cy="{F(cy)}" r="{F(r)}" fx="{F(cx)}" fy="{F(cy)}">
          <stop offset="0" stop-color="{light}"/>
          <stop offset="0.55" stop-color="{mid}"/>
          <stop offset="1" stop-color="{dark}"/>
        </radialGradient>
        """);

    /// <summary>A top-to-bottom linear gradient.</summary>
    public static string Vertical(string id, string top, string bottom) => Inv($"""
        <linearGradient id="{id}" x1="0" y1="0" x2="0" y2="1">
          <stop offset="0" stop-color="{top}"/>
          <stop offset="1" stop-color="{bottom}"/>
        </linearGradient>
        """);

    /// <summary>
    /// The sticker recipe: the shapes drawn once with a thick ink stroke (so overlapping parts share one outline),
    /// then filled on top. <paramref name="shapes"/> are bare elements without fill or stroke; <paramref name="fills"/>
    /// the same elements with their fills.
    /// </summary>
    public static string Outlined(string shapes, string fills, float outline) => Inv($"""
        <g fill="{Ink}" stroke="{Ink}" stroke-width="{F(outline * 2)}" stroke-linejoin="round" stroke-linecap="round">{shapes}</g>
        {fills}
        """);

    /// <summary>
    /// Wraps an icon drawn across the whole 128 canvas: shrunk a little about the centre and lifted, so the
    /// outline and the shadow below never touch the canvas edge.
    /// </summary>
    public static string Sticker(string defs, string body) =>
        Document(IconArt.CanvasSize, IconArt.CanvasSize, Shadow("shadow", 4, 2.5f, 0.3f) + defs,
            $"""<g filter="url(#shadow)"><g transform="translate(64 61) scale(0.84) translate(-64 -64)">{body}</g></g>""");

    /// <summary>
    /// The sticker recipe on the 128 icon canvas: <paramref name="shapes"/> (bare elements without fill or stroke)
    /// drawn once as a thick ink silhouette, <paramref name="fills"/> on top, both under <paramref name="transform"/>.
    /// The shadow is cast by the silhouette alone, in its own filtered group, because inside a filtered group the
    /// rasteriser ignores clip paths: the coloured parts stay outside the filter so their clips hold.
    /// </summary>
    public static string Sticker(string defs, string shapes, string fills, float outline, string transform = "")
    {
        var silhouette = Inv($"""<g fill="{Ink}" stroke="{Ink}" stroke-width="{F(outline * 2)}" stroke-linejoin="round" stroke-linecap="round">{shapes}</g>""");
        var place = $"translate(64 61) scale(0.84) translate(-64 -64) {transform}".TrimEnd();
        return Document(IconArt.CanvasSize, IconArt.CanvasSize, ShadowOnly("shadow", 4, 2.5f, 0.3f) + defs, $"""
            <g filter="url(#shadow)"><g transform="{place}">{silhouette}</g></g>
            <g transform="{place}">{silhouette}{fills}</g>
            """);
    }

    /// <summary>The glossy white streak at the top-left of a shape, clipped to it.</summary>
    public static string Highlight(string clipId, float cx, float cy, float rx, float ry, float angle, float opacity = 0.75f) => Inv($"""
        <g clip-path="url(#{clipId})"><ellipse cx="{F(cx)}" cy="{F(cy)}" rx="{F(rx)}" ry="{F(ry)}" transform="rotate({F(angle)} {F(cx)} {F(cy)})" fill="#FFFFFF" fill-opacity="{F(opacity)}"/></g>
        """);

    /// <summary>A circle as a path, so it can join other subpaths (rings, cut-outs with even-odd filling).</summary>
    public static string CirclePath(float cx, float cy, float r) =>
        Inv($"M{F(cx - r)},{F(cy)} A{F(r)},{F(r)} 0 1 0 {F(cx + r)},{F(cy)} A{F(r)},{F(r)} 0 1 0 {F(cx - r)},{F(cy)} Z");

    /// <summary>A water drop, point up, whose round part has radius <paramref name="r"/> about (cx, cy).</summary>
    public static string DropPath(float cx, float cy, float r) =>
        Inv($"M{F(cx)},{F(cy - r * 2.1f)} C{F(cx + r * 0.4f)},{F(cy - r * 1.3f)} {F(cx + r)},{F(cy - r * 0.7f)} {F(cx + r)},{F(cy)} A{F(r)},{F(r)} 0 0 1 {F(cx - r)},{F(cy)} C{F(cx - r)},{F(cy - r * 0.7f)} {F(cx - r * 0.4f)},{F(cy - r * 1.3f)} {F(cx)},{F(cy - r * 2.1f)} Z");

    /// <summary>A four-pointed twinkle with curved sides, as a path.</summary>
    public static string SparklePath(float cx, float cy, float r)
    {
        float k = r * 0.18f;
        return Inv($"M{F(cx)},{F(cy - r)} Q{F(cx + k)},{F(cy - k)} {F(cx + r)},{F(cy)} Q{F(cx + k)},{F(cy + k)} {F(cx)},{F(cy + r)} Q{F(cx - k)},{F(cy + k)} {F(cx - r)},{F(cy)} Q{F(cx - k)},{F(cy - k)} {F(cx)},{F(cy - r)} Z");
    }

    /// <summary>
    /// A soap bubble: outlined in ink, filled with the gradient <paramref name="gradientId"/>, with a white glint.
    /// </summary>
    public static string Bubble(float cx, float cy, float r, string gradientId, float outline) => Inv($"""
        <circle cx="{F(cx)}" cy="{F(cy)}" r="{F(r)}" fill="url(#{gradientId})" stroke="{Ink}" stroke-width="{F(outline)}"/>
        <ellipse cx="{F(cx - r * 0.35f)}" cy="{F(cy - r * 0.38f)}" rx="{F(r * 0.32f)}" ry="{F(r * 0.2f)}" transform="rotate(-35 {F(cx - r * 0.35f)} {F(cy - r * 0.38f)})" fill="#FFFFFF"/>
        """);

    /// <summary>A closed polygon through the points as a path.</summary>
    public static string PolyPath(IEnumerable<(float X, float Y)> points)
    {
        var sb = new StringBuilder();
        foreach (var (x, y) in points)
            sb.Append(sb.Length == 0 ? 'M' : 'L').Append(F(x)).Append(',').Append(F(y)).Append(' ');
        return sb.Append('Z').ToString();
    }

    /// <summary>Points of a star as an SVG points list.</summary>
    public static string StarPoints(float cx, float cy, float outer, float inner, int tips = 5, float rotationDeg = -90)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < tips * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotationDeg + i * 180f / tips) * MathF.PI / 180f;
            if (i > 0) sb.Append(' ');
            sb.Append(F(cx + r * MathF.Cos(a))).Append(',').Append(F(cy + r * MathF.Sin(a)));
        }
        return sb.ToString();
    }
}
