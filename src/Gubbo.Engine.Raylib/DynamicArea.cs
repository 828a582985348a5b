using System.Numerics;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Where in a camera's viewport the meshes drawn every frame (and their blob shadows and the particles) can land:
/// their bounding boxes projected, with a margin. Only there does a frame that starts from a cached picture need
/// the cached depth and a fresh interface.
/// </summary>
internal static class DynamicArea
{
    /// <summary>The rectangle in framebuffer pixels; a box reaching behind the eye gives the whole viewport.</summary>
    public static PixelRect Of(FrameDescription frame, GpuResources resources, in CameraView cam, in Matrix4x4 viewProj, int glX, int glY, int w, int h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool whole = !Grow(frame, resources, frame.OpaqueItemsOf(cam), viewProj, ref x0, ref y0, ref x1, ref y1)
            || !Grow(frame, resources, frame.TransparentItemsOf(cam), viewProj, ref x0, ref y0, ref x1, ref y1);
        if (!whole) whole = !GrowByParticles(frame, viewProj, ref x0, ref y0, ref x1, ref y1);
        if (whole) return new PixelRect { X0 = glX, Y0 = glY, X1 = glX + w, Y1 = glY + h };
        if (x1 < x0 || y1 < y0) return PixelRect.Empty;
        const int margin = 2;
        return new PixelRect
        {
            X0 = Math.Clamp(glX + (int)MathF.Floor((x0 * 0.5f + 0.5f) * w) - margin, glX, glX + w),
            Y0 = Math.Clamp(glY + (int)MathF.Floor((y0 * 0.5f + 0.5f) * h) - margin, glY, glY + h),
            X1 = Math.Clamp(glX + (int)MathF.Ceiling((x1 * 0.5f + 0.5f) * w) + margin, glX, glX + w),
            Y1 = Math.Clamp(glY + (int)MathF.Ceiling((y1 * 0.5f + 0.5f) * h) + margin, glY, glY + h),
        };
    }

    /// <summary>Grows the rectangle by the items' meshes and shadows; false when one reaches behind the eye.</summary>
    private static bool Grow(FrameDescription frame, GpuResources resources, ReadOnlySpan<int> order, in Matrix4x4 viewProj,
        ref float x0, ref float y0, ref float x1, ref float y1)
    {
        var items = frame.Items;
        foreach (int k in order)
        {
            ref readonly var r = ref items[k];
            var gm = resources.GetMesh(r.Mesh);
            if (gm != null && !Project(gm.Min, gm.Max, r.World * viewProj, ref x0, ref y0, ref x1, ref y1)) return false;
            if (r.Has(DrawFlags.BlobShadow) && MeshDrawer.BlobShadowPlacement(r, out var shadowWorld, out _)
                && !Project(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), shadowWorld * viewProj, ref x0, ref y0, ref x1, ref y1))
                return false;
        }
        return true;
    }

    /// <summary>Grows the rectangle (normalised device x, y) by the live particles' boxes; false when one reaches behind the eye.</summary>
    private static bool GrowByParticles(FrameDescription frame, in Matrix4x4 viewProj, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        foreach (ref readonly var ps in frame.ParticleBatches)
            if (!Project(ps.BoundsMin, ps.BoundsMax, viewProj, ref x0, ref y0, ref x1, ref y1)) return false;
        return true;
    }

    /// <summary>Grows the rectangle (normalised device x, y) by a box's corners; false when a corner is behind the eye.</summary>
    private static bool Project(Vector3 min, Vector3 max, in Matrix4x4 m, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(c, 1), m);
            if (clip.W <= 1e-4f) return false;
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
            y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
        }
        return true;
    }
}
