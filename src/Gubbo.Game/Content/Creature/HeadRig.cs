using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.CreatureBlendShapes;
using static Gubbo.Game.Content.Shapes3D;

namespace Gubbo.Game.Content;

/// <summary>
/// Builds one face-bearing head (or the whole blob of the normal body) in its own frame: the skin with the mouth
/// slit and the eyelids, the eyeballs, and the vertex-coloured details (inside of the mouth, tongue, fang, cheeks,
/// brows, horns). Every vertex gets its offset under every facial shape here; the offsets are fields over the face
/// (lip movements that fade with the distance from the mouth, lids that swing on spheres around the eyes), so a
/// cheek patch floating on the skin moves exactly like the skin below it.
/// </summary>
internal sealed class HeadRig
{
    public static readonly Color SkinWhite = Color.White;
    public static readonly Color EyeWhite = Color.Hex("#FFFFFF");
    public static readonly Color Iris = Color.Hex("#2B2D42");
    public static readonly Color IrisLow = Color.Hex("#454C7E");
    public static readonly Color Pupil = Color.Hex("#17182A");
    public static readonly Color Cheek = Color.Hex("#FF9EB5");
    public static readonly Color LipInside = Color.Hex("#A8456A");
    public static readonly Color MouthDeep = Color.Hex("#3A1430");
    public static readonly Color Tongue = Color.Hex("#F0708F");
    public static readonly Color TongueTop = Color.Hex("#FF9DB6");
    public static readonly Color HornBase = Color.Hex("#F0CC94");
    public static readonly Color HornTip = Color.Hex("#FFF4DE");
    public static readonly Color FangColor = Color.Hex("#FFFDF6");
    /// <summary>Multiplies the skin along the upper lid's edge: a soft lash line that reads when the eyes close.</summary>
    public static readonly Color LashLine = new(0.3f, 0.3f, 0.42f);

    private const int ShapeCount = Count;
    private readonly HeadSurface surface;
    private readonly FaceLayout layout;

    // Mouth frame.
    private readonly float phiMouth;
    private readonly Vector3 mouthCentre, mouthNormal, upT, downT;
    private float halfWidth;

    private readonly EyeFrame[] eyes = new EyeFrame[2];
    private readonly (Vector3 Centre, Vector3 Normal, Vector3 Up)[] cheeks = new (Vector3, Vector3, Vector3)[2];

    // The lip vertices of the slit, from the corner at −X to the corner at +X (corners shared by both lips).
    private readonly List<(Vector3 Upper, Vector3 Lower, Vector3 Normal, float T)> lips = new();

    public HeadRig(HeadSurface surface, FaceLayout layout)
    {
        this.surface = surface;
        this.layout = layout;
        halfWidth = layout.MouthHalfWidth;
        phiMouth = surface.PhiAtHeight(layout.MouthY);
        mouthCentre = surface.Point(0, phiMouth);
        mouthNormal = surface.Normal(0, phiMouth);
        downT = Vector3.Normalize(surface.Point(0, phiMouth + 0.01f) - surface.Point(0, phiMouth - 0.01f));
        upT = -downT;

        for (int e = 0; e < 2; e++)
        {
            float side = e == 0 ? 1 : -1;
            var (p, n, _, _) = surface.FrontAt(side * layout.EyeX, layout.EyeY);
            var centre = p - n * (layout.EyeEmbed * layout.EyeRadius);
            var up = Vector3.Normalize(Vector3.UnitY - Vector3.Dot(Vector3.UnitY, n) * n);
            var outward = Vector3.Normalize(Vector3.Cross(up, n)) * side;
            var look = Vector3.Normalize(Vector3.Lerp(n, Vector3.UnitZ, layout.EyeLookAhead));
            eyes[e] = new EyeFrame(centre, n, outward, up, look, side);

            var (cp, cn, _, _) = surface.FrontAt(side * layout.CheekX, layout.CheekY);
            var cu = Vector3.Normalize(Vector3.UnitY - Vector3.Dot(Vector3.UnitY, cn) * cn);
            cheeks[e] = (cp, cn, cu);
        }
    }

    public float HalfWidth => halfWidth;
    public float EyeRadius => layout.EyeRadius;
    public Vector3 MouthCentre => mouthCentre;
    public Vector3 MouthNormal => mouthNormal;
    public Vector3 MouthUp => upT;
    public EyeFrame Eye(int i) => eyes[i];

    /// <summary>Top of the head straight above the centre.</summary>
    public Vector3 Top => surface.Point(0, 0);

    /// <summary>Texture coordinates: longitude around Y (front = 0.5) and polar angle from the top.</summary>
    public Vector2 Uv(Vector3 p)
    {
        float u = 0.5f + MathF.Atan2(p.X, p.Z) / MathF.Tau;
        float len = p.Length();
        float v = len < 1e-6f ? 0 : MathF.Acos(Math.Clamp(p.Y / len, -1f, 1f)) / MathF.PI;
        return new Vector2(u, v * layout.UvScaleV);
    }

    // ------------------------------------------------------------------ shape fields

    private static Vector3[] NewDeltas() => new Vector3[ShapeCount];

    private static Vector3[]? OrNull(Vector3[] d)
    {
        foreach (var v in d) if (v.LengthSquared() > 1e-14f) return d;
        return null;
    }

    /// <summary>The point of the lip line at t (−1 at the corner on −X … 1 at the corner on +X), before the resting smile.</summary>
    private Vector3 LipLine(float t)
    {
        float x = t * halfWidth;
        return surface.Point(surface.ThetaAtX(x, phiMouth), phiMouth);
    }

    /// <summary>How much of the smile the resting face keeps: a content, slightly upturned mouth.</summary>
    private const float RestSmile = 0.35f;

    /// <summary>How far the lips part along the mouth: 1 in the middle, 0 at the corners.</summary>
    private static float Gape(float t) => MathF.Pow(MathF.Max(0f, 1f - t * t), 0.8f);

    /// <summary>How each lip moves under a shape at t along the mouth, and how far the skin around it follows (upper, lower).</summary>
    private (Vector3 Upper, Vector3 Lower, float SigmaUp, float SigmaLow) Lip(int shape, float t)
    {
        float w = halfWidth, g = Gape(t), e = t * t, se = t * MathF.Abs(t);
        float lens = layout.Lens, drop = layout.OpenDrop;
        var x = Vector3.UnitX;
        var z = mouthNormal;
        switch (shape)
        {
            case MouthOpen:
            {
                var inward = x * (-0.08f * w * t);
                return (upT * (0.14f * drop * g) + inward,
                        downT * (drop * g) + inward - z * (0.05f * drop * g), 0.45f * w, 0.95f * w);
            }
            case Smile:
            {
                var v = upT * (0.34f * w * e) + x * (0.08f * w * se) + z * (0.03f * w * e);
                return (v + upT * (0.01f * w * g), v + downT * (0.16f * w * g), 0.6f * w, 0.6f * w);
            }
            case Sad:
            {
                var v = downT * (0.32f * w * e) + upT * (0.06f * w * (1 - e));
                return (v, v + upT * (0.05f * w * g) + z * (0.05f * w * g), 0.55f * w, 0.6f * w);
            }
            case Angry:
            {
                var v = downT * (0.12f * w * e) + x * (-0.06f * w * t);
                return (v + downT * (0.3f * lens * g), v + upT * (0.3f * lens * g), 0.5f * w, 0.55f * w);
            }
            case Chew:
            {
                var jaw = downT * (0.18f * w) + x * (0.15f * w);
                return (jaw * (e * e), jaw, 0.35f * w, 0.9f * w);
            }
            case MouthWide:
                return (x * (0.24f * w * t) + upT * (0.05f * w * g), x * (0.24f * w * t) + downT * (0.2f * w * g), 0.5f * w, 0.6f * w);
            case MouthRound:
            {
                var inward = x * (-0.32f * w * t);
                var pucker = z * (0.1f * w * g);
                return (inward + upT * (0.12f * w * g) + pucker, inward + downT * (0.38f * w * g) + pucker, 0.55f * w, 0.7f * w);
            }
            case MouthPress:
            {
                var pucker = z * (0.1f * w * g);
                return (downT * (0.5f * lens * g) + pucker, upT * (0.5f * lens * g) + pucker, 0.4f * w, 0.45f * w);
            }
            case TongueOut:
                return (upT * (0.04f * w * g), downT * (0.26f * w * g), 0.4f * w, 0.9f * w);
            default:
                return (Vector3.Zero, Vector3.Zero, 1, 1);
        }
    }

    /// <summary>How far back the inside of the mouth stretches under a shape (at the middle of the opening).</summary>
    private float MouthDepth(int shape) => shape switch
    {
        MouthOpen => 0.55f * halfWidth,
        Smile => 0.12f * halfWidth,
        Chew => 0.1f * halfWidth,
        MouthWide => 0.2f * halfWidth,
        MouthRound => 0.4f * halfWidth,
        TongueOut => 0.25f * halfWidth,
        _ => 0f,
    };

    /// <summary>How a skin point moves with the lips under one shape: the lip's movement, fading with the distance from the mouth.</summary>
    private Vector3 LipField(int shape, Vector3 p, bool upperSide)
    {
        float t = Math.Clamp(p.X / halfWidth, -1f, 1f);
        float dist = Vector3.Distance(p, LipLine(t));
        var (u, l, su, sl) = Lip(shape, t);
        return (upperSide ? u * Falloff(dist / su) : l * Falloff(dist / sl)) * BelowEyes(p);
    }

    /// <summary>1 below the eyes, fading to 0 at the height of their centres: the mouth never drags the eyes along.</summary>
    private float BelowEyes(Vector3 p)
    {
        float centre = eyes[0].Centre.Y;
        return 1f - SkinPainter.Smooth(centre - 0.7f * layout.EyeRadius, centre - 0.1f * layout.EyeRadius, p.Y);
    }

    /// <summary>The offsets of a skin point (or of something lying on the skin) under every shape.</summary>
    public Vector3[]? SkinDeltas(Vector3 p, bool upperSide)
    {
        var d = NewDeltas();
        for (int s = 0; s < ShapeCount; s++) d[s] = LipField(s, p, upperSide);
        float re = layout.EyeRadius;
        for (int c = 0; c < 2; c++)
        {
            var (cc, cn, cu) = cheeks[c];
            float lift = Falloff(Vector3.Distance(p, cc) / (1.3f * layout.CheekWidth));
            d[Smile] += (cu * 0.11f * re + cn * 0.035f * re) * lift;
            d[Sad] += -cu * 0.04f * re * lift;
            float puff = Falloff(Vector3.Distance(p, cc - cu * layout.CheekHeight) / (1.5f * layout.CheekWidth));
            d[Chew] += cn * 0.3f * re * puff * BelowEyes(p);
        }
        return OrNull(d);
    }

    // ------------------------------------------------------------------ skin

    /// <summary>The skin: a latitude grid whose rows crowd over the face, split along the lip line between the corners.</summary>
    public void BuildSkin(RigMesh skin)
    {
        int cols = layout.Columns;
        var phis = Rows();
        int m = NearestIndex(phis, phiMouth);
        phis[m] = phiMouth;
        var thetas = new float[cols + 1];
        for (int j = 0; j <= cols; j++)
        {
            float s = -1 + 2f * j / cols;
            const float a = 0.62f;
            thetas[j] = MathF.PI * (s * (1 - a) + a * s * s * s);
        }
        // Mouth corners: the columns closest to ±half width on the lip line.
        int mid = cols / 2, c = 1;
        float rm = surface.Profile(phiMouth).R * surface.RadiusX;
        float best = float.MaxValue;
        for (int k = 1; k < mid - 1; k++)
        {
            float x = rm * MathF.Sin(thetas[mid + k]);
            if (MathF.Abs(x - layout.MouthHalfWidth) < best) { best = MathF.Abs(x - layout.MouthHalfWidth); c = k; }
        }
        int jl = mid - c, jr = mid + c;
        halfWidth = rm * MathF.Sin(thetas[jr]);

        int rows = phis.Length;
        var idx = new int[rows, cols + 1];
        var lower = new int[cols + 1];
        int tri = skin.TriangleIndexCount;
        int topWeld = skin.NewWeld(), bottomWeld = skin.NewWeld();
        for (int i = 0; i < rows; i++)
        {
            var welds = new int[cols];
            for (int j = 0; j < cols; j++) welds[j] = i == 0 ? topWeld : i == rows - 1 ? bottomWeld : skin.NewWeld();
            for (int j = 0; j <= cols; j++)
            {
                var p = surface.Point(thetas[j], phis[i]);
                bool inMouth = i == m && j > jl && j < jr;
                float t = (j - mid) / (float)c;
                var uv = Uv(p);
                if (j == 0) uv.X = 0;
                if (j == cols) uv.X = 1;
                var q = p + LipField(Smile, p, upperSide: false) * RestSmile;
                p += LipField(Smile, p, upperSide: i <= m) * RestSmile;
                if (inMouth) p += upT * (0.5f * layout.Lens * Gape(t));
                idx[i, j] = skin.Add(p, uv, SkinWhite, SkinDeltas(p, upperSide: i <= m), welds[j % cols]);
                if (inMouth)
                {
                    q += downT * (0.5f * layout.Lens * Gape(t));
                    lower[j] = skin.Add(q, uv, SkinWhite, SkinDeltas(q, upperSide: false));
                }
            }
        }
        for (int j = jl; j <= jr; j++)
        {
            int up = idx[m, j], lo = j > jl && j < jr ? lower[j] : up;
            lips.Add((skin.Position(up), skin.Position(lo), surface.Normal(thetas[j], phiMouth), (j - mid) / (float)c));
        }
        for (int i = 0; i < rows - 1; i++)
            for (int j = 0; j < cols; j++)
            {
                int a = i == m && j > jl && j < jr ? lower[j] : idx[i, j];
                int b = i == m && j + 1 > jl && j + 1 < jr ? lower[j + 1] : idx[i, j + 1];
                int cc = idx[i + 1, j + 1], d = idx[i + 1, j];
                if (i == 0) skin.Tri(a, cc, d);
                else if (i == rows - 2) skin.Tri(a, b, cc);
                else skin.Quad(a, b, cc, d);
            }
        skin.OrientOutward(tri, Vector3.Zero);
    }

    private float[] Rows()
    {
        // Rows spaced by a density that is higher across the face band, the lip row snapped in afterwards.
        const int samples = 2000;
        var cdf = new float[samples + 1];
        for (int i = 1; i <= samples; i++)
        {
            float phi = MathF.PI * (i - 0.5f) / samples;
            float band = SkinPainter.Smooth(layout.FaceBandTop - 0.25f, layout.FaceBandTop, phi)
                         * (1 - SkinPainter.Smooth(layout.FaceBandBottom, layout.FaceBandBottom + 0.25f, phi));
            cdf[i] = cdf[i - 1] + 1f + 1.6f * band;
        }
        int n = layout.Rows;
        var phis = new float[n + 1];
        int k = 0;
        for (int r = 0; r <= n; r++)
        {
            float target = cdf[samples] * r / n;
            while (k < samples && cdf[k + 1] < target) k++;
            float f = cdf[k + 1] > cdf[k] ? (target - cdf[k]) / (cdf[k + 1] - cdf[k]) : 0;
            phis[r] = MathF.PI * (k + Math.Clamp(f, 0, 1)) / samples;
        }
        phis[0] = 0;
        phis[n] = MathF.PI;
        return phis;
    }

    private static int NearestIndex(float[] values, float v)
    {
        int best = 1;
        for (int i = 1; i < values.Length - 1; i++)
            if (MathF.Abs(values[i] - v) < MathF.Abs(values[best] - v)) best = i;
        return best;
    }

    // ------------------------------------------------------------------ eyelids

    // Lid edges at rest, as angles from the eye's forward axis: the upper lid shows as a thin crescent over the top,
    // everywhere else the lids wait under the skin. Closed, both edges meet on the arc between the two corners.
    private const float LidTop = 50f, LidSide = 76f, LidBottom = 74f, LidRoot = 104f;
    private const float UpperRadius = 1.09f, LowerRadius = 1.08f;
    private const float CornerOuter = -5f, CornerInner = 185f;
    /// <summary>How much the eyeball flattens along its forward axis as the eyes close (keeps the lids clear of it).</summary>
    private const float EyeFlatten = 0.3f;

    private static float Rad(float deg) => deg * MathF.PI / 180f;

    private static float UpperRest(float psi) => Rad(LidTop + (LidSide - LidTop) * MathF.Cos(psi) * MathF.Cos(psi));
    private static float LowerRest(float psi) => Rad(LidBottom + (LidSide - LidBottom) * MathF.Cos(psi) * MathF.Cos(psi));

    /// <summary>How far the upper lid closes (1 = shut, negative = wider open) under a shape, at t from the outer (0) to the inner (1) corner.</summary>
    private static float UpperClosure(int shape, float t) => shape switch
    {
        EyesClosed => 1f,
        Angry => 0.15f + 0.6f * MathF.Pow(t, 1.3f),
        Sad => 0.08f + 0.42f * MathF.Pow(1 - t, 1.5f),
        Smile => 0.04f,
        EyesWide => -1f,
        _ => 0f,
    };

    private static float LowerClosure(int shape, float t) => shape switch
    {
        EyesClosed => 1f,
        Smile => 0.32f,
        Angry => 0.14f,
        EyesWide => -1f,
        _ => 0f,
    };

    public void BuildLids(RigMesh skin)
    {
        int columns = layout.Detail > 0 ? 22 : 14;
        int rows = layout.Detail > 0 ? 6 : 4;
        for (int e = 0; e < 2; e++)
        {
            BuildLid(skin, eyes[e], upper: true, columns, rows);
            BuildLid(skin, eyes[e], upper: false, columns, rows - 1);
        }
    }

    private void BuildLid(RigMesh skin, EyeFrame eye, bool upper, int columns, int rows)
    {
        float re = layout.EyeRadius;
        float radius = (upper ? UpperRadius : LowerRadius) * re;
        float psi0 = Rad(CornerOuter), psi1 = upper ? Rad(CornerInner) : Rad(CornerInner - 360f);
        Func<float, float> rest = upper ? UpperRest : LowerRest;
        var corner0 = eye.Dir(rest(psi0), psi0);
        var corner1 = eye.Dir(rest(psi1), psi1);
        int tri = skin.TriangleIndexCount;
        var grid = new int[rows + 1, columns + 1];
        for (int j = 0; j <= columns; j++)
        {
            float t = j / (float)columns;
            float psi = psi0 + (psi1 - psi0) * t;
            var root = eye.Dir(Rad(LidRoot), psi);
            var edgeRest = eye.Dir(rest(psi), psi);
            var closed = Slerp(corner0, corner1, t);
            if (!upper) closed = Vector3.Normalize(closed + eye.Up * (0.08f * MathF.Sin(MathF.PI * t)));
            var wide = eye.Dir(rest(psi) + Rad(upper ? 14f : 8f), psi);
            var edges = new Vector3[ShapeCount];
            for (int s = 0; s < ShapeCount; s++)
            {
                float a = upper ? UpperClosure(s, t) : LowerClosure(s, t);
                edges[s] = a >= 0 ? Slerp(edgeRest, closed, a) : Slerp(edgeRest, wide, -a);
            }
            for (int k = 0; k <= rows; k++)
            {
                float f = k / (float)rows;
                var p = eye.Centre + Slerp(root, edgeRest, f) * radius;
                var d = SkinDeltas(p, upperSide: true) ?? NewDeltas();
                for (int s = 0; s < ShapeCount; s++)
                    d[s] += eye.Centre + Slerp(root, edges[s], f) * radius - p;
                var color = upper && k >= rows - 1 ? Color.Lerp(SkinWhite, LashLine, MathF.Sin(MathF.PI * t) * (k == rows ? 1f : 0.4f)) : SkinWhite;
                grid[k, j] = skin.Add(p, Uv(p), color, OrNull(d));
            }
        }
        for (int k = 0; k < rows; k++)
            for (int j = 0; j < columns; j++)
                skin.Quad(grid[k, j], grid[k, j + 1], grid[k + 1, j + 1], grid[k + 1, j]);
        skin.OrientOutward(tri, eye.Centre);
    }

    // ------------------------------------------------------------------ eyeballs

    /// <summary>The eyeball with its iris, pupil and two highlights, in head coordinates (the caller moves it to the pivot).</summary>
    public void BuildEye(RigMesh mesh, int e)
    {
        var eye = eyes[e];
        float re = layout.EyeRadius;
        bool full = layout.Detail > 0;
        Vector3[]? Deltas(Vector3 p)
        {
            var v = p - eye.Centre;
            var d = NewDeltas();
            // Closing flattens the eyeball a little so the lids, which swing along straight lines, never cut into it.
            d[EyesClosed] = -EyeFlatten * Vector3.Dot(v, eye.Forward) * eye.Forward;
            d[EyesWide] = 0.06f * v;
            return d;
        }
        var look = eye.Look;
        var up = Vector3.Normalize(Vector3.UnitY - Vector3.Dot(Vector3.UnitY, look) * look);
        var right = Vector3.Normalize(Vector3.Cross(up, look));
        Cap(mesh, eye.Centre, re, look, Rad(125), full ? 10 : 6, full ? 20 : 14, (_, _) => EyeWhite, Deltas, up);
        // Each layer floats far enough above the one below that its flat triangles never dip under the other's vertices.
        Cap(mesh, eye.Centre, re * 1.012f, look, 0.72f, full ? 5 : 4, full ? 24 : 18,
            (r, d) => Color.Lerp(Iris, IrisLow, SkinPainter.Smooth(0.0f, -0.6f, Vector3.Dot(d - look, up) / 0.7f) * r), Deltas, up);
        Cap(mesh, eye.Centre, re * 1.022f, look, 0.36f, full ? 3 : 2, full ? 18 : 12, (_, _) => Pupil, Deltas, up);
        var big = Vector3.Normalize(look + up * 0.40f - right * 0.30f);
        var small = Vector3.Normalize(look - up * 0.30f + right * 0.30f);
        Cap(mesh, eye.Centre, re * 1.032f, big, 0.19f, 2, full ? 14 : 10, (_, _) => EyeWhite, Deltas, up);
        Cap(mesh, eye.Centre, re * 1.032f, small, 0.09f, 1, full ? 10 : 8, (_, _) => EyeWhite, Deltas, up);
    }

    // ------------------------------------------------------------------ details

    /// <summary>The inside of the mouth: a dark pocket joining the two lips that deepens as the mouth opens, and the tongue.</summary>
    public void BuildMouthInside(RigMesh det)
    {
        float w = halfWidth;
        float stripDepth = 0.14f * w;
        int bagRows = layout.Detail > 0 ? 7 : 5;
        int n = lips.Count;
        int first = det.VertexCount;
        int tri = det.TriangleIndexCount;
        var grid = new int[bagRows + 3, n];
        for (int j = 0; j < n; j++)
        {
            var (upper, lowerLip, normal, t) = lips[j];
            var upperInner = upper - normal * stripDepth;
            var lowerInner = lowerLip - normal * stripDepth;
            var du = new Vector3[ShapeCount];
            var dl = new Vector3[ShapeCount];
            for (int s = 0; s < ShapeCount; s++)
            {
                var (u, l, _, _) = Lip(s, t);
                du[s] = u;
                dl[s] = l;
            }
            // Row 0: upper lip; 1: its inner edge; 2..bagRows+1: the pocket; last: lower lip.
            grid[0, j] = det.Add(upper, Vector2.One / 2, LipInside, (Vector3[])du.Clone());
            for (int k = 0; k <= bagRows; k++)
            {
                float f = k / (float)bagRows;
                var p = Vector3.Lerp(upperInner, lowerInner, f);
                float bulge = 1f - MathF.Pow(2 * f - 1, 4);
                var d = new Vector3[ShapeCount];
                for (int s = 0; s < ShapeCount; s++)
                    d[s] = Vector3.Lerp(du[s], dl[s], f) - normal * (MouthDepth(s) * bulge * Gape(t));
                var color = Color.Lerp(LipInside, MouthDeep, MathF.Min(1f, 0.4f + bulge));
                grid[k + 1, j] = det.Add(p, Vector2.One / 2, color, d);
            }
            grid[bagRows + 2, j] = det.Add(lowerLip, Vector2.One / 2, LipInside, (Vector3[])dl.Clone());
        }
        for (int k = 0; k < bagRows + 2; k++)
            for (int j = 0; j < n - 1; j++)
                det.Quad(grid[k, j], grid[k, j + 1], grid[k + 1, j + 1], grid[k + 1, j]);
        var viewer = mouthCentre + mouthNormal * 2f;
        det.Orient(tri, c => viewer - c);
        det.UseOpenMouthNormals(first, det.VertexCount);

        // Tongue: a soft flattened ellipsoid resting low in the pocket; it drops with the jaw and can poke out.
        var centre = mouthCentre + downT * (0.2f * w) - mouthNormal * (0.5f * w);
        var ax = Vector3.UnitX * (0.4f * w);
        var ay = upT * (0.13f * w);
        var az = mouthNormal * (0.36f * w);
        Vector3[]? TongueDeltas(Vector3 p, Vector3 unit)
        {
            float tt = Math.Clamp(p.X / w, -1f, 1f);
            float along = (unit.Z + 1f) / 2f; // 0 at the root, 1 at the tip
            var d = new Vector3[ShapeCount];
            for (int s = 0; s < ShapeCount; s++)
            {
                var (_, l, _, _) = Lip(s, tt);
                d[s] = l * (s == MouthOpen ? 0.78f : 0.9f);
            }
            d[TongueOut] += mouthNormal * (0.62f * w * along) + downT * (0.12f * w * along) + upT * (0.06f * w * along * along);
            return d;
        }
        Ellipsoid(det, centre, ax, ay, az, layout.Detail > 0 ? 9 : 6, layout.Detail > 0 ? 16 : 12,
            (_, unit) => Color.Lerp(Tongue, TongueTop, SkinPainter.Smooth(0.2f, 0.9f, unit.Y) * (1 - MathF.Abs(unit.X))),
            _ => Vector2.One / 2, TongueDeltas);

        if (layout.Fang) BuildFang(det);
    }

    private void BuildFang(RigMesh det)
    {
        float w = halfWidth;
        const float t = 0.42f;
        var basePoint = UpperLipAt(t) + upT * (0.01f * w) + mouthNormal * (0.03f * w);
        var d = new Vector3[ShapeCount];
        for (int s = 0; s < ShapeCount; s++) d[s] = Lip(s, t).Upper;
        float len = 0.2f * w, rad = 0.075f * w;
        Tube(det, f => basePoint + downT * (len * f) + mouthNormal * (0.02f * w * f), f => rad * MathF.Pow(1 - f, 0.7f), 4, 8, mouthNormal,
            (_, _) => FangColor, _ => Vector2.One / 2, (_, _) => (Vector3[])d.Clone());
    }

    /// <summary>The resting upper lip at t, between the lip vertices.</summary>
    private Vector3 UpperLipAt(float t)
    {
        for (int j = 0; j < lips.Count - 1; j++)
            if (t >= lips[j].T && t <= lips[j + 1].T)
                return Vector3.Lerp(lips[j].Upper, lips[j + 1].Upper, (t - lips[j].T) / (lips[j + 1].T - lips[j].T));
        return lips[^1].Upper;
    }

    public void BuildCheeks(RigMesh det)
    {
        int rings = layout.Detail > 0 ? 4 : 3, segs = layout.Detail > 0 ? 18 : 12;
        for (int c = 0; c < 2; c++)
        {
            float side = c == 0 ? 1 : -1;
            int tri = det.TriangleIndexCount;
            Vector3 At(float rr, float a)
            {
                float x = side * layout.CheekX + MathF.Cos(a) * rr * layout.CheekWidth;
                float y = layout.CheekY + MathF.Sin(a) * rr * layout.CheekHeight;
                return surface.ProjectFront(x, y, 0.025f * layout.EyeRadius);
            }
            var centre = At(0, 0);
            int pole = det.Add(centre, Vector2.One / 2, Cheek, SkinDeltas(centre, true));
            int prev = -1;
            for (int r = 1; r <= rings; r++)
            {
                int start = det.VertexCount;
                for (int s = 0; s < segs; s++)
                {
                    var p = At(r / (float)rings, s * MathF.Tau / segs);
                    det.Add(p, Vector2.One / 2, Cheek, SkinDeltas(p, true));
                }
                for (int s = 0; s < segs; s++)
                {
                    int s1 = (s + 1) % segs;
                    if (r == 1) det.Tri(pole, start + s, start + s1);
                    else det.Quad(prev + s, start + s, start + s1, prev + s1);
                }
                prev = start;
            }
            det.OrientOutward(tri, Vector3.Zero);
        }
    }

    /// <summary>Multiplies the skin on the brows: a deeper shade of whatever skin is worn.</summary>
    public static readonly Color BrowShade = new(0.5f, 0.56f, 0.72f);

    /// <summary>Little soft brows, part of the skin so they wear the skin's colour (darkened).</summary>
    public void BuildBrows(RigMesh skin)
    {
        float re = layout.EyeRadius;
        for (int e = 0; e < 2; e++)
        {
            var eye = eyes[e];
            float side = eye.Side;
            float cx = side * (layout.EyeX - 0.05f * re);
            float cy = layout.EyeY + re * 0.9f + layout.BrowLift;
            float len = layout.BrowLength, th = layout.BrowThickness;
            var (_, n, _, _) = surface.FrontAt(cx, cy);
            var upDir = Vector3.Normalize(Vector3.UnitY - Vector3.Dot(Vector3.UnitY, n) * n);
            var inward = new Vector3(-side, 0, 0);
            Vector3 Spine(float s)
            {
                // s: 0 at the outer end, 1 at the inner end; a gentle arch.
                float x = cx + side * len * (0.5f - s);
                float y = cy + 0.6f * th * MathF.Sin(MathF.PI * s) - 0.3f * th;
                return surface.ProjectFront(x, y, th * 0.8f);
            }
            Vector3[] Deltas(float s, Vector3 _)
            {
                var d = NewDeltas();
                d[Sad] = upDir * re * (-0.04f + 0.32f * s);
                d[Angry] = upDir * re * (0.06f - 0.36f * s) + inward * (0.07f * re * s);
                d[EyesWide] = upDir * (0.26f * re);
                d[Smile] = upDir * (0.08f * re);
                d[EyesClosed] = -upDir * (0.05f * re);
                return d;
            }
            Tube(skin, Spine, s => th * MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * s)), 0.35f), layout.Detail > 0 ? 8 : 6, 8, n,
                (_, _) => BrowShade, Uv, Deltas);
        }
    }

    public void BuildHorns(RigMesh det)
    {
        for (int c = 0; c < 2; c++)
        {
            float side = c == 0 ? 1 : -1;
            var (p, n, _, _) = surface.FrontAt(side * layout.HornX, layout.HornY);
            float lean = Rad(layout.HornLean) * side;
            var axis = Vector3.Normalize(new Vector3(MathF.Sin(lean), MathF.Cos(lean), -0.12f));
            var basePoint = p - n * (0.35f * layout.HornRadius);
            float h = layout.HornHeight, r0 = layout.HornRadius;
            var bend = new Vector3(side, 0, 0) * (0.18f * h);
            Vector3 Spine(float f) => basePoint + axis * (h * f) + bend * (f * f);
            Tube(det, Spine, f => r0 * MathF.Pow(1 - f, 0.72f) * (1 + 0.15f * f), layout.Detail > 0 ? 9 : 6, layout.Detail > 0 ? 14 : 10, n,
                (f, _) => Color.Lerp(HornBase, HornTip, SkinPainter.Smooth(0.1f, 0.8f, f)), _ => Vector2.One / 2, (_, _) => null);
        }
    }

    /// <summary>A point on the front of the face seen straight on at (x, y), with its outward normal.</summary>
    public (Vector3 Point, Vector3 Normal) FrontPoint(float x, float y)
    {
        var (p, n, _, _) = surface.FrontAt(x, y);
        return (p, n);
    }
}

/// <summary>An eye's frame: centre, the skin normal it sits under, outward and up directions, and where the iris looks.</summary>
internal readonly record struct EyeFrame(Vector3 Centre, Vector3 Forward, Vector3 Out, Vector3 Up, Vector3 Look, float Side)
{
    /// <summary>The direction at angle γ from <see cref="Forward"/>, turned ψ from the outer side towards the top.</summary>
    public Vector3 Dir(float gamma, float psi) =>
        Forward * MathF.Cos(gamma) + (Out * MathF.Cos(psi) + Up * MathF.Sin(psi)) * MathF.Sin(gamma);
}
