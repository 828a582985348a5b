using System.Numerics;
using System.Runtime.CompilerServices;
using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// One texel of a skin being painted: its texture coordinates, the direction on the unit sphere they stand for
/// (the bodies map u to longitude with the front at 0.5 and v to the polar angle), and how far it is into the belly
/// oval (0 outside, 1 inside).
/// </summary>
internal readonly record struct SkinTexel(float U, float V, Vector3 Dir, float Longitude, float Belly, float BellyDistance);

/// <summary>
/// Paints wardrobe skins the same way the creature's own skin is laid out: a pattern over the body, a lighter belly
/// oval low on the front, a soft top-to-bottom shade and a faint grain. Patterns are sampled on the sphere itself, so
/// nothing pinches at the top of the head and the left and right edges of the texture meet without a seam.
/// </summary>
internal static class SkinPainter
{
    public delegate Color Pattern(in SkinTexel t);

    /// <summary>Paints a skin: <paramref name="body"/> everywhere, <paramref name="belly"/> blended in over the oval.</summary>
    public static Texture Paint(string name, Pattern body, Pattern belly, int seed, float grain = 0.04f)
    {
        var tex = new Texture(name, CreatureSkins.Width, CreatureSkins.Height);
        Parallel.For(0, CreatureSkins.Height, y => PaintRow(tex, y, body, belly, seed, grain));
        tex.MarkChanged();
        return tex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintRow(Texture tex, int y, Pattern body, Pattern belly, int seed, float grain)
    {
        var centre = CreatureSkins.BellyCentre;
        var radius = CreatureSkins.BellyRadius;
        float v = (y + 0.5f) / CreatureSkins.Height;
        float polar = v * MathF.PI;
        for (int x = 0; x < CreatureSkins.Width; x++)
        {
            float u = (x + 0.5f) / CreatureSkins.Width;
            float lon = (u - 0.5f) * MathF.Tau;
            var dir = new Vector3(MathF.Sin(polar) * MathF.Sin(lon), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(lon));
            float r = new Vector2((u - centre.X) / radius.X, (v - centre.Y) / radius.Y).Length();
            float inBelly = 1f - Smooth(0.9f, 1.0f, r);
            var texel = new SkinTexel(u, v, dir, lon, inBelly, r);

            var c = body(texel);
            float shade = 1f + 0.06f * dir.Y - 0.05f * MathF.Max(0, -dir.Y);
            c = Scale(c, shade);
            if (inBelly > 0) c = Color.Lerp(c, belly(texel), inBelly);
            float n = Noise(dir * 9f, seed) * 0.6f + Noise(dir * 23f, seed + 17) * 0.4f;
            c = Scale(c, 1 + (n - 0.5f) * grain);
            tex.SetPixel(x, y, c with { A = 1 });
        }
    }

    /// <summary>The usual belly: its colour, a little lighter still towards the middle.</summary>
    public static Color SoftBelly(in SkinTexel t, Color belly, float lift = 0.3f) =>
        Color.Lerp(belly, Color.White, lift * (1 - Smooth(0f, 0.9f, t.BellyDistance)));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Scale(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Fractal value noise in 0..1: a few octaves of <see cref="Noise"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(Vector3 p, int seed, int octaves = 3)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * Noise(p, seed + i * 31);
            norm += amp;
            amp *= 0.5f;
            p *= 2.03f;
        }
        return sum / norm;
    }

    /// <summary>
    /// Cellular noise over 3D space: the distance to the nearest and second-nearest of one jittered point per unit
    /// cell, the nearest point itself and a random number (0..1) belonging to its cell. With
    /// <paramref name="onSphere"/> the points are first pushed onto the sphere through <paramref name="p"/> (centred
    /// on the origin), so every cell near the surface shows a whole feature instead of a slice of one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static (float F1, float F2, Vector3 Nearest, float CellHash) Cells(Vector3 p, int seed, float jitter = 0.8f, bool onSphere = false)
    {
        float shell = p.Length();
        float innerSq = MathF.Max(0, shell - 0.5f) * MathF.Max(0, shell - 0.5f), outerSq = (shell + 0.5f) * (shell + 0.5f);
        int cx = (int)MathF.Floor(p.X), cy = (int)MathF.Floor(p.Y), cz = (int)MathF.Floor(p.Z);
        float d1 = float.MaxValue, d2 = float.MaxValue;
        int bx = 0, by = 0, bz = 0;
        var nearest = Vector3.Zero;
        // A cell's point stays within this much of the cell's middle, which lets far cells be skipped unhashed.
        float spread = 0.5f * jitter;
        for (int k = -1; k <= 1; k++)
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                {
                    int x = cx + i, y = cy + j, z = cz + k;
                    var middle = new Vector3(x + 0.5f, y + 0.5f, z + 0.5f);
                    var gap = Vector3.Max(Vector3.Abs(p - middle) - new Vector3(spread), Vector3.Zero);
                    if (!onSphere && gap.LengthSquared() >= d2) continue;
                    var point = middle + jitter * (new Vector3(Hash(x, y, z, seed), Hash(x, y, z, seed + 1), Hash(x, y, z, seed + 2)) - new Vector3(0.5f));
                    if (onSphere)
                    {
                        // Only points close to the shell count, or the deep ones would crowd the surface.
                        float depthSq = point.LengthSquared();
                        if (depthSq < innerSq || depthSq > outerSq || depthSq < 1e-8f) continue;
                        point *= shell / MathF.Sqrt(depthSq);
                    }
                    float d = Vector3.DistanceSquared(p, point);
                    if (d < d1)
                    {
                        d2 = d1;
                        d1 = d;
                        nearest = point;
                        bx = x; by = y; bz = z;
                    }
                    else if (d < d2) d2 = d;
                }
        float f1 = d1 == float.MaxValue ? float.MaxValue : MathF.Sqrt(d1);
        float f2 = d2 == float.MaxValue ? float.MaxValue : MathF.Sqrt(d2);
        return (f1, f2, nearest, d1 == float.MaxValue ? 0 : Hash(bx, by, bz, seed + 3));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise in 0..1 over 3D space.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Noise(Vector3 p, int seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        fz = fz * fz * (3 - 2 * fz);
        float a = Hash(x0, y0, z0, seed) + (Hash(x0 + 1, y0, z0, seed) - Hash(x0, y0, z0, seed)) * fx;
        float b = Hash(x0, y0 + 1, z0, seed) + (Hash(x0 + 1, y0 + 1, z0, seed) - Hash(x0, y0 + 1, z0, seed)) * fx;
        float c = Hash(x0, y0, z0 + 1, seed) + (Hash(x0 + 1, y0, z0 + 1, seed) - Hash(x0, y0, z0 + 1, seed)) * fx;
        float d = Hash(x0, y0 + 1, z0 + 1, seed) + (Hash(x0 + 1, y0 + 1, z0 + 1, seed) - Hash(x0, y0 + 1, z0 + 1, seed)) * fx;
        float lower = a + (b - a) * fy, upper = c + (d - c) * fy;
        return lower + (upper - lower) * fz;
    }

    /// <summary>A colour ramp through evenly spaced stops, t in 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Ramp(float t, params Color[] stops)
    {
        t = Math.Clamp(t, 0, 1) * (stops.Length - 1);
        int i = Math.Min((int)t, stops.Length - 2);
        return Color.Lerp(stops[i], stops[i + 1], t - i);
    }
}
