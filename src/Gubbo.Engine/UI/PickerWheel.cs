using System.Globalization;
using System.Numerics;
using System.Text;

namespace Gubbo.Engine;

/// <summary>One piece of a <see cref="PickerWheel"/>: the icon drawn on its wedge, its relative chance and its icon's name.</summary>
public sealed class PickerWheelPiece
{
    public Sprite? Icon;
    /// <summary>Relative probability of being picked; 0 or less (or not a number) is never picked.</summary>
    public float Chance = 1f;
    public string IconName = "";

    public PickerWheelPiece() { }

    public PickerWheelPiece(string iconName, Sprite? icon, float chance)
    {
        IconName = iconName;
        Icon = icon;
        Chance = chance;
    }

    public override string ToString() => IconName;
}

/// <summary>
/// A prize wheel: equal wedges in alternating colours, each with its piece's icon, turned by the rotation of this
/// element's own transform (about z, clockwise on screen). The pointer is at the top. <see cref="Spin"/> picks the
/// winner by the pieces' chances, turns several full turns with an ease-out and stops with the pointer inside the
/// winner's wedge; every wedge boundary that passes the pointer calls <see cref="OnTick"/>, the stop calls
/// <see cref="OnSpinEnd"/> with the winner. The wedge disc is vector art, rasterised once per look and piece count.
/// A spin allocates nothing.
/// </summary>
public sealed class PickerWheel : Graphic
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Draws the winner; the world's random source unless a test gives its own.</summary>
    public Random? Random;
    public float SpinSeconds = 4.6f;
    public int FullTurns = 5;
    /// <summary>How far from its wedge's centre line the pointer may stop, as a share of half a wedge.</summary>
    public float LandingSpread = 0.7f;
    /// <summary>Icon size and distance of its centre from the wheel's centre, as shares of the wheel's diameter.</summary>
    public float IconSize = 0.16f;
    public float IconRadius = 0.31f;
    /// <summary>Pixel size of the rasterised disc.</summary>
    public int TexturePixels = 768;

    public Color[] WedgeColors =
    {
        Color.Hex("#FF7A59"), Color.Hex("#FFC83D"), Color.Hex("#8BD450"), Color.Hex("#5BC0EB"), Color.Hex("#9B7BFF"), Color.Hex("#FF6FA8"),
    };
    public Color RimColor = Color.Hex("#FFC83D");
    public Color OutlineColor = Color.Hex("#3D2C4E");
    public Color BulbColor = Color.Hex("#FFFBE6");

    /// <summary>
    /// Turns the disc's SVG into a texture of the given pixel size; a game with an art cache passes its own (so the
    /// disc can be drawn ahead, off the frame). By default the widget rasterises it here, once per look.
    /// </summary>
    public Func<string, int, Texture>? DiscSource;

    /// <summary>Called each time a wedge boundary passes the pointer while spinning.</summary>
    public Action? OnTick;
    /// <summary>The spin-end handler: called once with the winner when a spin stops. Assigning replaces it.</summary>
    public Action<PickerWheelPiece>? OnSpinEnd;

    private PickerWheelPiece[] pieces = Array.Empty<PickerWheelPiece>();
    private Texture? disc;
    private string discKey = "";
    private bool discDirty = true;

    private bool spinning;
    private float elapsed;
    private double startAngle, totalTurn;
    private long lastBoundary;
    private int winnerIndex = -1;

    private static readonly Dictionary<string, Texture> discCache = new();

    public IReadOnlyList<PickerWheelPiece> Pieces => pieces;
    public bool IsSpinning => spinning;
    /// <summary>The piece the last spin picked (or is heading for); -1 before any spin.</summary>
    public int WinnerIndex => winnerIndex;
    public PickerWheelPiece? Winner => winnerIndex >= 0 && winnerIndex < pieces.Length ? pieces[winnerIndex] : null;
    /// <summary>The angle each wedge spans, in radians.</summary>
    public float WedgeAngle => pieces.Length == 0 ? Tau : Tau / pieces.Length;
    /// <summary>The current disc, once drawn (for tests and previews).</summary>
    public Texture? DiscTexture => disc;

    /// <summary>Replaces the pieces shown; a spin in progress is stopped without calling the handler.</summary>
    public void SetPieces(IReadOnlyList<PickerWheelPiece> newPieces)
    {
        spinning = false;
        var copy = new PickerWheelPiece[newPieces.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = newPieces[i];
        if (copy.Length != pieces.Length) discDirty = true;
        pieces = copy;
        winnerIndex = -1;
    }

    /// <summary>The wheel's rotation in radians, clockwise on screen, from the transform's rotation about z.</summary>
    public float Angle
    {
        get
        {
            var q = Transform.LocalRotation;
            return 2f * MathF.Atan2(q.Z, q.W);
        }
        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)Math.IEEERemainder(value, Tau));
    }

    /// <summary>Back to the start position; a spin in progress stops without calling the handler.</summary>
    public void ResetRotation()
    {
        spinning = false;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The index of the wedge under the pointer at the current rotation (-1 without pieces).</summary>
    public int IndexAtPointer()
    {
        if (pieces.Length == 0) return -1;
        double local = Mod(-Angle, Tau);
        return Math.Min(pieces.Length - 1, (int)(local / WedgeAngle));
    }

    /// <summary>Draws an index with probability proportional to the pieces' chances (-1 without pieces).</summary>
    public int PickIndex()
    {
        if (pieces.Length == 0) return -1;
        double total = 0;
        for (int i = 0; i < pieces.Length; i++) total += Weight(pieces[i]);
        if (total <= 0)
        {
            World.Log.WarningOnce("wheel-no-chances", "No piece of the wheel has a chance above 0; picking one at random");
            return Rng.Next(pieces.Length);
        }
        double r = Rng.NextDouble() * total;
        int last = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            double w = Weight(pieces[i]);
            if (w <= 0) continue;
            last = i;
            if (r < w) return i;
            r -= w;
        }
        return last; // rounding left r a hair above the last weight
    }

    private Random Rng => Random ?? World.Random;

    private static double Weight(PickerWheelPiece? p) => p == null || !(p.Chance > 0) || float.IsInfinity(p.Chance) ? 0 : p.Chance;

    /// <summary>Starts a spin towards a winner drawn by chance. Ignored (false) while spinning or without pieces.</summary>
    public bool Spin()
    {
        if (spinning || pieces.Length == 0) return false;
        winnerIndex = PickIndex();
        float w = WedgeAngle;
        // Stop somewhere inside the winner's wedge, not always dead on its centre line.
        double offset = (Rng.NextDouble() * 2 - 1) * 0.5 * Math.Clamp(LandingSpread, 0, 0.95f);
        double target = -(winnerIndex + 0.5 + offset) * w;
        startAngle = Angle;
        totalTurn = Math.Max(0, FullTurns) * (double)Tau + Mod(target - startAngle, Tau);
        elapsed = 0;
        lastBoundary = Boundary(startAngle);
        spinning = true;
        return true;
    }

    protected internal override void Update()
    {
        if (!spinning) return;
        elapsed += World.Time.DeltaTime;
        float t = SpinSeconds <= 0 ? 1 : Math.Clamp(elapsed / SpinSeconds, 0, 1);
        double angle = startAngle + totalTurn * EaseOut(t);
        long boundary = Boundary(angle);
        // A slow frame can pass several boundaries; a handful of ticks is plenty.
        int ticks = (int)Math.Min(boundary - lastBoundary, 4);
        lastBoundary = boundary;
        Angle = (float)angle;
        for (int i = 0; i < ticks; i++) OnTick?.Invoke();
        if (t < 1) return;
        spinning = false;
        var winner = Winner;
        if (winner != null) OnSpinEnd?.Invoke(winner);
    }

    /// <summary>A quartic ease-out: fast at first, a long slow run-out at the end.</summary>
    public static double EaseOut(float t)
    {
        double u = 1 - t;
        return 1 - u * u * u * u;
    }

    private long Boundary(double angle) => (long)Math.Floor(angle / WedgeAngle);

    private static double Mod(double a, double m)
    {
        double r = a % m;
        return r < 0 ? r + m : r;
    }

    // ---------------------------------------------------------------- drawing

    internal override void Populate(UiDrawList list, RectF r, float scale, float alpha)
    {
        if (pieces.Length == 0) return;
        if (discDirty || disc == null) BuildDisc();
        float size = MathF.Min(r.Width, r.Height);
        float cx = r.CenterX, cy = r.CenterY;
        float angle = Angle;
        var tint = Color with { A = Color.A * alpha };
        if (disc != null) list.Add(disc, new RectF(cx - size / 2, cy - size / 2, size, size), new RectF(0, 0, 1, 1), tint, angle);

        float w = WedgeAngle, iconSize = size * IconSize, radius = size * IconRadius;
        for (int i = 0; i < pieces.Length; i++)
        {
            var icon = pieces[i]?.Icon;
            if (icon == null) continue;
            float a = angle + (i + 0.5f) * w;
            float x = cx + radius * MathF.Sin(a), y = cy - radius * MathF.Cos(a);
            list.Add(icon.Texture, new RectF(x - iconSize / 2, y - iconSize / 2, iconSize, iconSize), icon.Uv, tint, a);
        }
    }

    private void BuildDisc()
    {
        discDirty = false;
        var svg = DiscSvg(pieces.Length, WedgeColors, RimColor, OutlineColor, BulbColor);
        var key = svg + TexturePixels.ToString(CultureInfo.InvariantCulture);
        if (key == discKey && disc != null) return;
        discKey = key;
        if (DiscSource != null)
        {
            disc = DiscSource(svg, TexturePixels);
            return;
        }
        lock (discCache)
        {
            if (!discCache.TryGetValue(key, out var texture))
            {
                texture = VectorArt.Rasterize(svg, TexturePixels, TexturePixels, World.Log, "picker-wheel");
                discCache[key] = texture;
            }
            disc = texture;
        }
    }

    /// <summary>
    /// The disc on a 200-unit canvas: a rim with bulbs at the wedge boundaries, the wedges (each a little darker
    /// towards the rim), white separators, an inner shade along the rim and the hub. Wedge 0 starts at the top and
    /// the wedges follow clockwise.
    /// </summary>
    public static string DiscSvg(int count, IReadOnlyList<Color> colors, Color rim, Color outline, Color bulb)
    {
        count = Math.Max(1, count);
        const float c = 100, outer = 98, face = 86;
        var sb = new StringBuilder();
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"200\" height=\"200\" viewBox=\"0 0 200 200\"><defs>");
        var defs = new StringBuilder();
        defs.Append(Inv($"<radialGradient id=\"shade\" cx=\"0.5\" cy=\"0.5\" r=\"0.5\"><stop offset=\"0.72\" stop-color=\"#000000\" stop-opacity=\"0\"/><stop offset=\"1\" stop-color=\"{Hex(outline)}\" stop-opacity=\"0.2\"/></radialGradient>"));
        defs.Append(Inv($"<radialGradient id=\"rim\" cx=\"0.38\" cy=\"0.32\" r=\"0.75\"><stop offset=\"0\" stop-color=\"{Hex(Color.Lerp(rim, Color.White, 0.55f))}\"/><stop offset=\"0.6\" stop-color=\"{Hex(rim)}\"/><stop offset=\"1\" stop-color=\"{Hex(Color.Lerp(rim, outline, 0.35f))}\"/></radialGradient>"));
        defs.Append(Inv($"<radialGradient id=\"hub\" cx=\"0.35\" cy=\"0.3\" r=\"0.8\"><stop offset=\"0\" stop-color=\"#FFFFFF\"/><stop offset=\"0.55\" stop-color=\"{Hex(Color.Lerp(rim, Color.White, 0.4f))}\"/><stop offset=\"1\" stop-color=\"{Hex(Color.Lerp(rim, outline, 0.25f))}\"/></radialGradient>"));
        float step = 360f / count;
        int palette = colors.Count;
        var wedges = new StringBuilder();
        for (int i = 0; i < count; i++)
        {
            // Neighbours never share a colour, also across the seam between the last wedge and the first.
            int ci = palette == 0 ? 0 : i % palette;
            if (i == count - 1 && count > 1 && ci == 0 && palette > 2) ci = 1;
            var fill = palette > 0 ? colors[ci] : Color.White;
            var dark = Color.Lerp(fill, outline, 0.16f);
            var light = Color.Lerp(fill, Color.White, 0.3f);
            // Centred on the disc, so each wedge is lighter at the hub and darker at the rim.
            defs.Append(Inv($"<radialGradient id=\"w{i}\" gradientUnits=\"userSpaceOnUse\" cx=\"{c}\" cy=\"{c}\" r=\"{face}\"><stop offset=\"0\" stop-color=\"{Hex(light)}\"/><stop offset=\"0.5\" stop-color=\"{Hex(fill)}\"/><stop offset=\"1\" stop-color=\"{Hex(dark)}\"/></radialGradient>"));
            if (count == 1)
            {
                wedges.Append(Inv($"<circle cx=\"{c}\" cy=\"{c}\" r=\"{face}\" fill=\"url(#w{i})\"/>"));
                continue;
            }
            float a0 = Rad(i * step), a1 = Rad((i + 1) * step);
            int large = step > 180 ? 1 : 0;
            wedges.Append(Inv($"<path d=\"M{c},{c} L{P(c + face * MathF.Sin(a0))},{P(c - face * MathF.Cos(a0))} A{face},{face} 0 {large} 1 {P(c + face * MathF.Sin(a1))},{P(c - face * MathF.Cos(a1))} Z\" fill=\"url(#w{i})\"/>"));
        }
        sb.Append(defs).Append("</defs>");
        sb.Append(Inv($"<circle cx=\"{c}\" cy=\"{c}\" r=\"{outer}\" fill=\"{Hex(outline)}\"/>"));
        sb.Append(Inv($"<circle cx=\"{c}\" cy=\"{c}\" r=\"{outer - 2.5f}\" fill=\"url(#rim)\"/>"));
        sb.Append(Inv($"<circle cx=\"{c}\" cy=\"{c}\" r=\"{face + 2.5f}\" fill=\"{Hex(outline)}\"/>"));
        sb.Append(wedges);
        sb.Append(Inv($"<circle cx=\"{c}\" cy=\"{c}\" r=\"{face}\" fill=\"url(#shade)\"/>"));
        if (count > 1)
            for (int i = 0; i < count; i++)
            {
                float a = Rad(i * step);
                sb.Append(Inv($"<line x1=\"{c}\" y1=\"{c}\" x2=\"{P(c + face * MathF.Sin(a))}\" y2=\"{P(c - face * MathF.Cos(a))}\" stroke=\"#FFFFFF\" stroke-width=\"1.6\" stroke-opacity=\"0.9\"/>"));
            }
        // Bulbs on the rim: one on every boundary and one in the middle of every wedge.
        for (int i = 0; i < count * 2; i++)
        {
            float a = Rad(i * step / 2);
            float x = c + (face + 6) * MathF.Sin(a), y = c - (face + 6) * MathF.Cos(a);
            bool onBoundary = i % 2 == 0;
            sb.Append(Inv($"<circle cx=\"{P(x)}\" cy=\"{P(y)}\" r=\"{(onBoundary ? 3.2f : 2.4f)}\" fill=\"{Hex(bulb)}\" stroke=\"{Hex(outline)}\" stroke-width=\"0.9\"/>"));
        }
        sb.Append(Inv($"<circle cx=\"{c}\" cy=\"{c}\" r=\"15\" fill=\"{Hex(outline)}\"/>"));
        sb.Append(Inv($"<circle cx=\"{c}\" cy=\"{c}\" r=\"12.5\" fill=\"url(#hub)\"/>"));
        sb.Append(Inv($"<circle cx=\"{c - 4}\" cy=\"{c - 4.5f}\" r=\"3\" fill=\"#FFFFFF\" fill-opacity=\"0.85\"/>"));
        sb.Append("</svg>");
        return sb.ToString();
    }

    private static float Rad(float degrees) => degrees * MathF.PI / 180f;
    private static string P(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Hex(Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return "#" + r.ToString("X2", CultureInfo.InvariantCulture) + g.ToString("X2", CultureInfo.InvariantCulture) + b.ToString("X2", CultureInfo.InvariantCulture);
    }
}
