using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.SkinPainter;

namespace Gubbo.Game.Content;

/// <summary>
/// The wardrobe's skins, painted in code once and shared by every body made afterwards. Skin 0 is the sky blue the
/// creature is born with; the position in <see cref="Keys"/> is the skin index the wardrobe and the saved game use.
/// </summary>
public static class OutfitSkins
{
    private static readonly (string Key, Func<Texture> Paint)[] recipes =
    {
        ("_skin_classic", CreatureSkins.Default),
        ("_skin_strawberry", Strawberry),
        ("_skin_mint", MintChip),
        ("_skin_lava", Lava),
        ("_skin_galaxy", Galaxy),
        ("_skin_zebra", Zebra),
        ("_skin_gold", Gold),
        ("_skin_cottoncandy", CottonCandy),
        ("_skin_ghost", Ghost),
        ("_skin_leopard", Leopard),
        ("_skin_rainbow", Rainbow),
        ("_skin_patchwork", Patchwork),
    };

    private static readonly Lazy<Texture[]> textures = new(() =>
    {
        var result = new Texture[recipes.Length];
        Parallel.For(0, recipes.Length, i => result[i] = recipes[i].Paint());
        return result;
    });

    /// <summary>Localisation keys of the skins' names, by skin index.</summary>
    public static IReadOnlyList<string> Keys { get; } = recipes.Select(r => r.Key).ToArray();

    /// <summary>The skin textures by skin index, painted on first use.</summary>
    public static IReadOnlyList<Texture> Textures => textures.Value;

    // ------------------------------------------------------------------ recipes

    private static Color C(string hex) => Color.Hex(hex);

    /// <summary>Pink-red with yellow seeds in little dimples, and a leafy green cap on the crown.</summary>
    private static Texture Strawberry()
    {
        Color red = C("#F5617F"), deep = C("#DE4263"), seed = C("#FFE49A"), dimple = C("#D24566");
        Color leaf = C("#7CCB5B"), leafEdge = C("#4E9E45");
        return Paint("GubboSkinStrawberry", (in SkinTexel t) =>
        {
            var c = Color.Lerp(red, deep, Smooth(0.1f, -0.9f, t.Dir.Y));
            // Seeds sit on a jittered grid; each is a small drop in a slightly darker dimple.
            var (f1, _, _, _) = Cells(t.Dir * 7.5f, 41, 0.8f, onSphere: true);
            c = Color.Lerp(c, dimple, 1 - Smooth(0.26f, 0.32f, f1));
            c = Color.Lerp(c, seed, 1 - Smooth(0.15f, 0.2f, f1));
            // Scalloped leaves round the top.
            float edge = 0.075f + 0.028f * (0.5f + 0.5f * MathF.Cos(6 * t.Longitude));
            float inCap = 1 - Smooth(edge - 0.008f, edge, t.V);
            var leafColour = Color.Lerp(leaf, leafEdge, Smooth(edge - 0.03f, edge, t.V));
            return Color.Lerp(c, leafColour, inCap);
        }, (in SkinTexel t) => SoftBelly(t, C("#FFD9E2")), seed: 11);
    }

    /// <summary>Mint green with chocolate chips and a creamy belly.</summary>
    private static Texture MintChip()
    {
        Color mint = C("#98E6CB"), mintLow = C("#79D2B6"), chip = C("#6A4636"), chipLight = C("#8A5F4A");
        return Paint("GubboSkinMint", (in SkinTexel t) =>
        {
            var c = Color.Lerp(mint, mintLow, Smooth(0.2f, -0.9f, t.Dir.Y));
            var p = t.Dir * 7f;
            var (f1, _, _, hash) = Cells(p, 57, 0.9f, onSphere: true);
            if (hash < 0.55f)
            {
                // Irregular flakes: the cell's distance warped by noise, with a lighter chocolate edge.
                float warped = f1 + 0.1f * (Noise(p * 3f, 58) - 0.5f);
                float size = 0.2f + 0.1f * hash;
                c = Color.Lerp(c, chipLight, 1 - Smooth(size, size + 0.025f, warped));
                c = Color.Lerp(c, chip, 1 - Smooth(size - 0.04f, size - 0.015f, warped));
            }
            return c;
        }, (in SkinTexel t) => SoftBelly(t, C("#F0FFF7"), 0.15f), seed: 13);
    }

    /// <summary>Orange-red lava rock, darker in patches, split by thin glowing yellow cracks; the belly glows warm.</summary>
    private static Texture Lava()
    {
        Color core = C("#FFEC8F"), glow = C("#FFA436"), hot = C("#F0642E"), rock = C("#D24A2B"), crust = C("#99301F");
        return Paint("GubboSkinLava", (in SkinTexel t) =>
        {
            var p = t.Dir * 4.6f;
            var warp = new Vector3(Fbm(p * 1.1f, 71), Fbm(p * 1.1f, 72), Fbm(p * 1.1f, 76)) - new Vector3(0.5f);
            var (f1, f2, _, hash) = Cells(p + warp * 0.9f, 73, 0.95f);
            float crack = f2 - f1;
            // Each plate has its own temperature; noise roughens the crust.
            var plate = Color.Lerp(rock, crust, Smooth(0.35f, 0.75f, 0.35f * hash + Fbm(p * 2.5f, 74)));
            return Ramp(Smooth(0f, 0.2f, crack), core, glow, hot, plate, plate, plate);
        }, (in SkinTexel t) => Color.Lerp(C("#FFB366"), C("#FFE3A3"), 1 - Smooth(0.1f, 0.95f, t.BellyDistance)), seed: 17, grain: 0.06f);
    }

    /// <summary>Deep purple night with soft nebula clouds and twinkling stars.</summary>
    private static Texture Galaxy()
    {
        Color top = C("#3A2A78"), bottom = C("#221B52"), pink = C("#B457C9"), blue = C("#4F74E3");
        Color star = C("#FFF6DC"), starBlue = C("#CFE6FF");
        Color Stars(Vector3 dir, Color c)
        {
            var (f1, _, _, hash) = Cells(dir * 16f, 91, 0.9f, onSphere: true);
            if (hash > 0.55f)
            {
                float size = hash > 0.93f ? 0.2f : 0.11f;
                var tint = hash > 0.75f ? starBlue : star;
                c = Color.Lerp(c, tint, 0.45f * (1 - Smooth(size, size * 2.6f, f1)));
                c = Color.Lerp(c, tint, 1 - Smooth(size * 0.45f, size, f1));
            }
            return c;
        }
        return Paint("GubboSkinGalaxy", (in SkinTexel t) =>
        {
            var c = Color.Lerp(top, bottom, Smooth(0.6f, -0.8f, t.Dir.Y));
            float cloudA = Smooth(0.5f, 0.75f, Fbm(t.Dir * 2.4f, 81, 4));
            float cloudB = Smooth(0.52f, 0.78f, Fbm(t.Dir * 2.1f + new Vector3(5), 85, 4));
            c = Color.Lerp(c, pink, 0.55f * cloudA);
            c = Color.Lerp(c, blue, 0.5f * cloudB);
            return Stars(t.Dir, c);
        }, (in SkinTexel t) => Stars(t.Dir, SoftBelly(t, C("#A795EE"), 0.2f)), seed: 19, grain: 0.03f);
    }

    /// <summary>Cream with bold plum stripes that run in chevrons round the body; a plain soft belly.</summary>
    private static Texture Zebra()
    {
        Color light = C("#F6F2EA"), stripe = C("#3B3346");
        return Paint("GubboSkinZebra", (in SkinTexel t) =>
        {
            var d = t.Dir;
            float warp = 0.55f * (Fbm(d * 1.8f, 101) - 0.5f);
            float phase = 4.2f * (d.Y - 0.35f * MathF.Abs(d.X)) + warp * 2f;
            float wave = 0.5f + 0.5f * MathF.Sin(phase * MathF.Tau);
            // Stripes thin out and break up towards their ends.
            float width = 0.5f + 0.3f * (Noise(d * 3.5f, 102) - 0.5f);
            float s = Smooth(width - 0.05f, width + 0.05f, wave);
            return Color.Lerp(light, stripe, s);
        }, (in SkinTexel t) => SoftBelly(t, C("#FFF1F2"), 0.2f), seed: 23, grain: 0.02f);
    }

    /// <summary>
    /// Polished gold, painted like a mirror: bright on the crown, rich gold through the middle, a darker reflected
    /// horizon and warm light from below, with a sheen on the upper left and a few four-pointed glints.
    /// </summary>
    private static Texture Gold()
    {
        Color gold = C("#F8CB4A"), light = C("#FFDF7E"), shine = C("#FFF2B0"), rich = C("#ECB236"), deep = C("#C4851D"), warm = C("#F2B843"), glint = C("#FFFBEA");
        var sheenDir = Vector3.Normalize(new Vector3(-0.45f, 0.7f, 0.55f));
        return Paint("GubboSkinGold", (in SkinTexel t) =>
        {
            var d = t.Dir;
            // Bright above, gold through the middle, then a dark reflected horizon and warm light bounced from below.
            float h = Band(t) + 0.04f * MathF.Sin(2 * t.Longitude) + 0.05f * (Fbm(d * 2f, 112) - 0.5f);
            var c = Ramp(Math.Clamp(h, 0, 1), light, gold, gold, rich, deep, warm);
            c = Color.Lerp(c, shine, 0.7f * Smooth(0.75f, 0.95f, Vector3.Dot(d, sheenDir)));
            var (f1, _, nearest, hash) = Cells(d * 11f, 111, 0.9f, onSphere: true);
            if (hash > 0.82f)
            {
                // Four-pointed glints: a bright core with thin arms along the surface.
                var off = d * 11f - nearest;
                var east = Vector3.Cross(Vector3.UnitY, d);
                east = east.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(east);
                var north = Vector3.Cross(d, east);
                float a = MathF.Abs(Vector3.Dot(off, east)), b = MathF.Abs(Vector3.Dot(off, north));
                float arms = (1 - Smooth(0.01f, 0.035f, a)) * (1 - Smooth(0.1f, 0.45f, b))
                           + (1 - Smooth(0.01f, 0.035f, b)) * (1 - Smooth(0.1f, 0.45f, a));
                float core = 1 - Smooth(0.05f, 0.12f, f1);
                c = Color.Lerp(c, glint, Math.Clamp(core + arms, 0, 1));
            }
            return c;
        }, (in SkinTexel t) => SoftBelly(t, C("#FFE7A1"), 0.35f), seed: 29, grain: 0.03f);
    }

    /// <summary>Fluffy pastel swirls from pink on top through lilac to baby blue below.</summary>
    private static Texture CottonCandy()
    {
        Color pink = C("#FFB1D6"), lilac = C("#D1B9FF"), blue = C("#A7DBFF");
        return Paint("GubboSkinCottonCandy", (in SkinTexel t) =>
        {
            var d = t.Dir;
            float swirl = Fbm(d * 2.2f, 121, 4) - 0.5f;
            float h = Band(t) * 0.95f + 0.45f * swirl;
            var c = Ramp(h, pink, pink, lilac, blue, blue);
            // Tufts of fluff: soft light blobs.
            float fluff = Smooth(0.55f, 0.8f, Fbm(d * 6f, 125, 3));
            return Color.Lerp(c, C("#FFF0F8"), 0.35f * fluff);
        }, (in SkinTexel t) => SoftBelly(t, C("#FFF2F9"), 0.15f), seed: 31, grain: 0.02f);
    }

    /// <summary>Pale moonlit lilac fading to a cool glow underneath, with bright wisps drifting over it.</summary>
    private static Texture Ghost()
    {
        Color top = C("#F1F0FF"), bottom = C("#A7AAE4"), wisp = C("#FFFFFF"), shadow = C("#C4C3F0"), glow = C("#B8EEFF");
        return Paint("GubboSkinGhost", (in SkinTexel t) =>
        {
            var d = t.Dir;
            var c = Color.Lerp(top, bottom, Smooth(0.7f, -0.8f, d.Y));
            float n = Fbm(d * 2.6f + new Vector3(0, d.Y * 2, 0), 131, 4);
            float ridge = 1 - MathF.Abs(n - 0.5f) * 2;
            c = Color.Lerp(c, shadow, 0.5f * Smooth(0.55f, 0.75f, ridge) * (1 - Smooth(0.86f, 0.95f, ridge)));
            c = Color.Lerp(c, wisp, 0.85f * Smooth(0.88f, 0.97f, ridge));
            c = Color.Lerp(c, glow, 0.45f * Smooth(0.55f, 0.75f, Fbm(d * 1.6f, 137, 2)) * Smooth(0.2f, -0.7f, d.Y));
            return c;
        }, (in SkinTexel t) =>
        {
            // A warm pale belly with a faint lilac edge so it reads against the pale skin.
            var inside = SoftBelly(t, C("#FFF8F1"), 0.3f);
            return Color.Lerp(inside, C("#B3A9E6"), 0.55f * Smooth(0.72f, 0.9f, t.BellyDistance) * (1 - Smooth(0.9f, 1f, t.BellyDistance)));
        }, seed: 37, grain: 0.02f);
    }

    /// <summary>Golden tan with dark broken rosettes round warmer centres, and small spots between them.</summary>
    private static Texture Leopard()
    {
        Color tan = C("#EDBD63"), tanLow = C("#E0A44C"), inner = C("#D68E3B"), ring = C("#5C3C26");
        return Paint("GubboSkinLeopard", (in SkinTexel t) =>
        {
            var d = t.Dir;
            var c = Color.Lerp(tan, tanLow, Smooth(0.3f, -0.9f, d.Y));
            var p = d * 4.2f;
            var (f1, _, nearest, hash) = Cells(p, 141, 0.75f, onSphere: true);
            float wobble = 0.06f * (Noise(p * 4f, 142) - 0.5f);
            float dist = f1 + wobble;
            if (hash < 0.7f)
            {
                float r = 0.26f + 0.1f * hash;
                // The ring is broken into a few arcs by a noise cut.
                float cut = Smooth(0.35f, 0.5f, Noise((p - nearest) * 6f + nearest, 143));
                c = Color.Lerp(c, inner, 1 - Smooth(r - 0.03f, r, dist));
                float band = (1 - Smooth(0.02f, 0.045f, MathF.Abs(dist - r - 0.02f))) * cut;
                c = Color.Lerp(c, ring, band);
            }
            else
            {
                c = Color.Lerp(c, ring, 1 - Smooth(0.12f, 0.16f, dist));
            }
            return c;
        }, (in SkinTexel t) => SoftBelly(t, C("#FFF1D8"), 0.2f), seed: 41, grain: 0.03f);
    }

    /// <summary>
    /// Soft rainbow rings from red on the crown to violet round the middle and back again below, gently waving; a
    /// cream belly. Each half of the sphere holds the whole rainbow, so a head that only wears the upper half of the
    /// texture still gets every colour.
    /// </summary>
    private static Texture Rainbow()
    {
        var stops = new[] { C("#FF8A8E"), C("#FFBE6E"), C("#FFE97C"), C("#9EE38B"), C("#7CCBF5"), C("#AA9CF0") };
        return Paint("GubboSkinRainbow", (in SkinTexel t) =>
        {
            var d = t.Dir;
            float h = Band(t) * 1.04f - 0.02f + 0.04f * MathF.Sin(3 * t.Longitude + 2f * d.Y) + 0.06f * (Fbm(d * 2f, 151) - 0.5f);
            // Mostly flat bands with short soft blends between them.
            float x = Math.Clamp(h, 0, 1) * (stops.Length - 1);
            int i = Math.Min((int)x, stops.Length - 2);
            float f = Smooth(0.65f, 1f, x - i);
            return Color.Lerp(stops[i], stops[i + 1], f);
        }, (in SkinTexel t) => SoftBelly(t, C("#FFF6EA"), 0.2f), seed: 43, grain: 0.02f);
    }

    /// <summary>
    /// A height for bands of colour: 0 near the crown, 1 just above the equator, and the same again mirrored in the
    /// lower half. The heads of the five-headed body wear only the upper half of the texture stretched over them,
    /// so a pattern laid out along this height shows all its colours on every head as well as on the round body.
    /// </summary>
    private static float Band(in SkinTexel t) => Math.Clamp((MathF.Min(t.V, 1 - t.V) - 0.06f) / 0.42f, 0, 1);

    /// <summary>Patches of pastel fabric, plain, dotted or striped, sewn together with light stitches; a cream belly patch.</summary>
    private static Texture Patchwork()
    {
        var fabrics = new[] { C("#F7A6BA"), C("#A5D7F2"), C("#FFD987"), C("#B5E4A0"), C("#CDB6F0"), C("#FFB48A") };
        Color seam = C("#8C6E8E"), stitch = C("#FFF6E6");
        return Paint("GubboSkinPatchwork", (in SkinTexel t) =>
        {
            var d = t.Dir;
            var p = d * 2.2f;
            var (f1, f2, nearest, hash) = Cells(p, 161, 0.85f);
            int index = (int)(hash * fabrics.Length) % fabrics.Length;
            var c = fabrics[index];
            int kind = (int)(SkinPainter.Hash((int)(nearest.X * 7), (int)(nearest.Y * 7), (int)(nearest.Z * 7), 162) * 3);
            if (kind == 1)
            {
                var (g1, _, _, _) = Cells(d * 22f, 163, 0.3f);
                c = Color.Lerp(c, C("#FFFBF2"), 1 - Smooth(0.18f, 0.24f, g1));
            }
            else if (kind == 2)
            {
                var axis = Vector3.Normalize(new Vector3(hash - 0.5f, 0.7f, 0.5f - hash));
                float s = 0.5f + 0.5f * MathF.Sin(Vector3.Dot(d, axis) * 48f);
                c = Color.Lerp(c, SkinPainter.Scale(c, 0.86f), Smooth(0.45f, 0.55f, s));
            }
            float border = f2 - f1;
            // A dashed stitch line just inside each seam, and the seam itself a little darker.
            float dash = Smooth(-0.2f, 0.2f, MathF.Sin((d.X * 1.3f + d.Y * 1.7f + d.Z * 1.1f) * 90f));
            c = Color.Lerp(c, stitch, dash * (1 - Smooth(0.012f, 0.022f, MathF.Abs(border - 0.07f))));
            c = Color.Lerp(c, seam, 0.7f * (1 - Smooth(0.01f, 0.03f, border)));
            return c;
        }, (in SkinTexel t) =>
        {
            var inside = SoftBelly(t, C("#FFF3DE"), 0.15f);
            float dash = Smooth(-0.2f, 0.2f, MathF.Sin(MathF.Atan2(t.V - CreatureSkins.BellyCentre.Y, t.U - CreatureSkins.BellyCentre.X) * 28f));
            return Color.Lerp(inside, C("#D98AA4"), dash * (1 - Smooth(0.02f, 0.05f, MathF.Abs(t.BellyDistance - 0.8f))));
        }, seed: 47, grain: 0.03f);
    }
}
