using System.Globalization;
using System.Text;

namespace Gubbo.Game.Content;

/// <summary>
/// Small pieces shared by the game's SVG art: the document frame, the soft shadow, number formatting.
/// Translucent details use fill-opacity / stroke-opacity, never the element's opacity: inside a filtered group
/// the rasteriser draws element opacity as fully opaque.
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
    public static string Shadow(string id, float dy, float blur, float opacity) => Inv($"""
        <filter id="{id}" x="-30%" y="-30%" width="160%" height="170%" color-interpolation-filters="sRGB">
          <feGaussianBlur in="SourceAlpha" stdDeviation="{F(blur)}"/>
          <feOffset dy="{F(dy)}" result="offset"/>
          <feFlood flood-color="{Ink}" flood-opacity="{F(opacity)}"/>
          <feComposite in2="offset" operator="in"/>
          <feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge>
        </filter>
        """);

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
