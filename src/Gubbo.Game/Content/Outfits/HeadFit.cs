using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Gubbo.Game.Content;

/// <summary>
/// A head as one of its attachment points sees it: the skin and the eyes expressed in the point's own frame (+Y the
/// head's up, +Z its front, origin at the point) and divided by the point's scale, so a size of 1 is the normal
/// body's head. Accessories are modelled in this frame, which makes one model fit every head of the same shape.
/// </summary>
internal sealed class FitView
{
    /// <summary>The middle of a head as seen from its top point (size 1): the heads' centres lie about 0.9 below their crowns.</summary>
    public static readonly Vector3 Middle = new(0, -0.88f, 0);

    /// <summary>How far from <see cref="Middle"/> a head's skin reaches at most, eyelids included.</summary>
    private const float Reach = 1.06f;

    private readonly Vector3[] skin;

    public FitView(CreatureHead head, CreatureAttachPoint point, bool headOnly)
    {
        var inverse = Quaternion.Inverse(point.Rotation);
        float scale = point.Scale <= 0 ? 1 : point.Scale;
        Vector3 Local(Vector3 p) => Vector3.Transform(p - point.Position, inverse) / scale;

        // Only the head itself, unless asked: skin farther from its middle than any point of a head is a neck or an arm.
        var top = head.Attachments.Top;
        var middle = top.Position + Vector3.Transform(Middle, top.Rotation) * top.Scale;
        float reach = headOnly ? Reach * top.Scale : float.MaxValue;
        var list = new List<Vector3>();
        foreach (var m in head.Meshes)
            if (m.Material == CreatureMaterialSlot.Skin)
                foreach (var p in m.Mesh.BasePositions)
                    if (Vector3.DistanceSquared(p, middle) <= reach * reach) list.Add(Local(p));
        skin = list.ToArray();
        Eyes = head.Eyes.Select(e => (Local(e.Pivot), e.Radius / scale, Vector3.Normalize(Vector3.Transform(e.Forward, inverse)))).ToArray();
        AttachForward = Vector3.Normalize(Vector3.Transform(point.Forward, inverse));
    }

    /// <summary>The eyes: centre, eyeball radius and resting look direction.</summary>
    public (Vector3 Centre, float Radius, Vector3 Look)[] Eyes { get; }

    /// <summary>The attachment's own forward direction (the skin normal at the neck, for example) in this frame.</summary>
    public Vector3 AttachForward { get; }

    /// <summary>
    /// Where a ray from <paramref name="origin"/> (inside the head) along <paramref name="direction"/> leaves the
    /// skin: the farthest skin vertex lying within a thin cylinder round the ray.
    /// </summary>
    public Vector3 Surface(Vector3 origin, Vector3 direction, float tolerance = 0.07f)
    {
        var d = Vector3.Normalize(direction);
        // Coarser heads have fewer vertices near any one ray: widen the search until something is found.
        for (int attempt = 0; attempt < 4; attempt++, tolerance *= 1.6f)
        {
            float best = 0;
            foreach (var p in skin)
            {
                var rel = p - origin;
                float t = Vector3.Dot(rel, d);
                if (t <= best) continue;
                if ((rel - d * t).LengthSquared() <= tolerance * tolerance) best = t;
            }
            if (best > 0) return origin + d * best;
        }
        return origin;
    }

    /// <summary>A short text that is the same for heads an accessory model fits equally (rounded measurements).</summary>
    public string Signature(IEnumerable<(Vector3 Origin, Vector3 Direction)> probes)
    {
        var sb = new StringBuilder();
        void Add(float f) => sb.Append(((int)MathF.Round(f * 200)).ToString(CultureInfo.InvariantCulture)).Append(',');
        void AddV(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        foreach (var (c, r, look) in Eyes) { AddV(c); Add(r); AddV(look); }
        AddV(AttachForward);
        foreach (var (o, d) in probes) AddV(Surface(o, d));
        return sb.ToString();
    }
}

/// <summary>The views of one head from its three attachment points, measured once per head.</summary>
internal sealed class HeadFit
{
    private static readonly ConditionalWeakTable<CreatureHead, HeadFit> fits = new();
    private readonly Lazy<FitView> top, face, neck;

    private HeadFit(CreatureHead head)
    {
        top = new(() => new FitView(head, head.Attachments.Top, headOnly: true));
        face = new(() => new FitView(head, head.Attachments.Face, headOnly: true));
        // At the neck the neck itself is what the accessory sits on.
        neck = new(() => new FitView(head, head.Attachments.Neck, headOnly: false));
    }

    public static HeadFit Of(CreatureHead head) => fits.GetValue(head, h => new HeadFit(h));

    public FitView View(AccessorySlot slot) => slot switch
    {
        AccessorySlot.Top => top.Value,
        AccessorySlot.Face => face.Value,
        _ => neck.Value,
    };
}

/// <summary>Which attachment point of a head an accessory is worn at.</summary>
public enum AccessorySlot { Top, Face, Neck }
