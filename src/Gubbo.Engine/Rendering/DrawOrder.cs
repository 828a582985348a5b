using System.Numerics;

namespace Gubbo.Engine;

/// <summary>
/// Which pass draws an item and in what order, decided once per camera when the frame is filled, so a window and a
/// recording backend draw the same sequence: static opaque items (kept in a cached picture) and the other opaque
/// ones each near to far, so hidden pixels fail the depth test early; transparent ones far to near, so each blends
/// over what lies behind it.
/// </summary>
public static class DrawOrder
{
    private static readonly Comparison<Keyed> NearFirst = static (a, b) => a.Depth.CompareTo(b.Depth);
    private static readonly Comparison<Keyed> FarFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>An item's place in <see cref="FrameDescription.Items"/> with its depth along the camera's view.</summary>
    internal struct Keyed
    {
        public int Index;
        public float Depth;
    }

    /// <summary>Drawn into a camera's cached picture: it promises to change rarely and hides what is behind it.</summary>
    public static bool IsStatic(in DrawItem item) => item.Has(DrawFlags.Static) && !item.Has(DrawFlags.Transparent);

    /// <summary>How far in front of the camera the item's origin is.</summary>
    public static float Depth(in DrawItem item, in CameraView camera) => Vector3.Dot(item.World.Translation - camera.Position, camera.Forward);

    /// <summary>
    /// Appends the camera's three lists to <paramref name="order"/>: static, opaque, transparent, each sorted (ties in
    /// the order the sort leaves them, the same in every backend), and notes their ranges on the camera.
    /// </summary>
    internal static void Sort(ReadOnlySpan<DrawItem> items, ref CameraView camera, ref int[] order, ref int count, ref Keyed[] scratch)
    {
        if (scratch.Length < items.Length) scratch = new Keyed[Math.Max(items.Length, scratch.Length * 2)];
        if (order.Length < count + items.Length) Array.Resize(ref order, Math.Max(count + items.Length, order.Length * 2));
        camera.StaticStart = count;
        camera.StaticCount = Collect(items, camera, scratch, order, ref count, static (in DrawItem i) => IsStatic(i), NearFirst);
        camera.OpaqueStart = count;
        camera.OpaqueCount = Collect(items, camera, scratch, order, ref count, static (in DrawItem i) => !IsStatic(i) && !i.Has(DrawFlags.Transparent), NearFirst);
        camera.TransparentStart = count;
        camera.TransparentCount = Collect(items, camera, scratch, order, ref count, static (in DrawItem i) => i.Has(DrawFlags.Transparent), FarFirst);
    }

    private delegate bool ItemFilter(in DrawItem item);

    private static int Collect(ReadOnlySpan<DrawItem> items, in CameraView camera, Keyed[] scratch, int[] order, ref int count,
        ItemFilter where, Comparison<Keyed> by)
    {
        int n = 0;
        for (int i = 0; i < items.Length; i++)
            if (where(items[i])) scratch[n++] = new Keyed { Index = i, Depth = Depth(items[i], camera) };
        scratch.AsSpan(0, n).Sort(by);
        for (int i = 0; i < n; i++) order[count++] = scratch[i].Index;
        return n;
    }
}
