using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// Skin textures painted in code. The bodies map them by longitude (u, front = 0.5) and polar angle (v, top = 0),
/// so a skin is: a soft top-to-bottom gradient, a lighter belly oval low on the front, and a faint speckle. The
/// speckle is sampled on the sphere itself, so it neither pinches at the top of the head nor shows the seam at the back.
/// </summary>
public static class CreatureSkins
{
    public const int Width = 512;
    public const int Height = 256;

    public static readonly Color DefaultSkin = Color.Hex("#7EC8E3");
    public static readonly Color DefaultBelly = Color.Hex("#CDEFFF");

    /// <summary>Centre and radii of the belly oval in texture coordinates.</summary>
    public static readonly Vector2 BellyCentre = new(0.5f, 0.71f);
    public static readonly Vector2 BellyRadius = new(0.105f, 0.16f);

    /// <summary>The sky-blue skin the creature is born with.</summary>
    public static Texture Default() => Create("GubboSkinDefault", DefaultSkin, DefaultBelly, seed: 7);

    /// <summary>A skin of the given colours; the seed changes the speckle pattern.</summary>
    public static Texture Create(string name, Color skin, Color bellyTint, int seed)
    {
        var tex = new Texture(name, Width, Height);
        var speckleTint = Color.Lerp(skin, new Color(0.12f, 0.2f, 0.42f), 0.5f);
        for (int y = 0; y < Height; y++)
        {
            float v = (y + 0.5f) / Height;
            float polar = v * MathF.PI;
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f) / Width;
                float lon = (u - 0.5f) * MathF.Tau;
                var dir = new Vector3(MathF.Sin(polar) * MathF.Sin(lon), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(lon));

                // Lighter on top, a touch deeper underneath.
                float shade = 1f + 0.06f * dir.Y - 0.04f * MathF.Max(0, -dir.Y);
                var c = new Color(skin.R * shade, skin.G * shade, skin.B * shade);

                // Belly: a soft oval on the front, a little lighter still towards its middle.
                var bd = new Vector2((u - BellyCentre.X) / BellyRadius.X, (v - BellyCentre.Y) / BellyRadius.Y);
                float r = bd.Length();
                float belly = 1f - SkinPainter.Smooth(0.9f, 1.0f, r);
                var bellyColor = Color.Lerp(bellyTint, Color.White, 0.3f * (1 - SkinPainter.Smooth(0f, 0.9f, r)));
                c = Color.Lerp(c, bellyColor, belly);

                // Speckles: faint value noise at two scales plus sparse soft freckles away from the belly.
                float n = SkinPainter.Noise(dir * 9f, seed) * 0.6f + SkinPainter.Noise(dir * 23f, seed + 17) * 0.4f;
                float grain = (n - 0.5f) * 0.05f;
                c = new Color(c.R * (1 + grain), c.G * (1 + grain), c.B * (1 + grain));
                float freckle = SkinPainter.Smooth(0.72f, 0.8f, SkinPainter.Noise(dir * 31f, seed + 5)) * (1 - belly) * 0.1f;
                c = Color.Lerp(c, speckleTint, freckle);
                tex.SetPixel(x, y, c);
            }
        }
        tex.MarkChanged();
        return tex;
    }
}
