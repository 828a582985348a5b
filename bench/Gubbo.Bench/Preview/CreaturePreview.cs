/*
 * Draws the creature's meshes into an image on the CPU. Placed pairs each mesh with its world
 * matrix, and Render paints the background, then passes each pair to Draw, which projects the
 * vertices, fills the triangles against a depth buffer and colours each pixel through Sample and
 * Shade. All state of a render lives in its PreviewImage, so the static fields are only constants
 * for light and background. A View describes the camera and must keep the same framing at both the
 * requested and the supersampled size.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Bench.Preview;

/// <summary>
/// A small software renderer for looking at the creature without a window: perspective camera, z-buffer, the same
/// three-step toon ramp, cool ambient and rim light as the game's creature shader, textured skin times vertex colour.
/// </summary>
internal static class CreaturePreview
{
    /// <summary>
    /// FieldOfView is the vertical angle in degrees; the horizontal one follows from Width /
    /// Height.
    /// </summary>
    public sealed record View(Vector3 Eye, Vector3 Target, float FieldOfView, int Width, int Height)
    {
        public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Eye, Target, Vector3.UnitY);
        public Matrix4x4 Projection => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Width / (float)Height, 0.1f, 100f);

        /// <summary>A world point in this view's pixels (x right, y down).</summary>
        public Vector2 ToPixel(Vector3 world)
        {
            // Dividing by W gives -1 to 1 across the picture, so the view's centre lands on Width
            // / 2, Height / 2. The result is only meaningful for points in front of the camera.
            var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * Projection);
            return new Vector2((clip.X / clip.W * 0.5f + 0.5f) * Width, (0.5f - clip.Y / clip.W * 0.5f) * Height);
        }

        /// <summary>
        /// Both sides grow by the same factor, which leaves the aspect ratio and so the framing
        /// unchanged.
        /// </summary>
        public View Scaled(int factor) => this with { Width = Width * factor, Height = Height * factor };
    }

    /// <summary>Straight on, framing the face.</summary>
    public static View Front(float height, int size = 480) =>
        new(new Vector3(0, height * 0.62f, 5.2f), new Vector3(0, height * 0.52f, 0), 30, size, size);

    /// <summary>From 40° to the creature's left and a little above.</summary>
    public static View ThreeQuarter(float height, int size = 480)
    {
        // At 40° the eye stands at about x 3.34 and z 3.98, as far from the vertical axis as in
        // the front view.
        float a = 40f * MathF.PI / 180f;
        return new(new Vector3(5.2f * MathF.Sin(a), height * 0.7f, 5.2f * MathF.Cos(a)), new Vector3(0, height * 0.5f, 0), 30, size, size);
    }

    /// <summary>The house's own camera, portrait.</summary>
    public static View House(int width = 360) => new(new Vector3(0, 2.6f, 7.2f), new Vector3(0, 1.35f, 0), 42, width, width * 16 / 9);

    /// <summary>
    /// KeyDir and RimDir point the way the light travels, so Shade negates them before comparing
    /// with a normal.
    /// </summary>
    private static readonly Vector3 KeyDir = Vector3.Normalize(new Vector3(1.0f, -1.4f, -0.9f));
    private static readonly Vector3 KeyColor = Rgb("#FFF1DC");
    private static readonly Vector3 RimDir = Vector3.Normalize(new Vector3(-0.6f, -0.3f, 1f));
    private static readonly Vector3 RimColor = Rgb("#CFE8FF") * 0.7f;
    private static readonly Vector3 AmbientSky = Rgb("#B8C7F0");
    private static readonly Vector3 AmbientGround = Rgb("#8A7A90");
    private static readonly Vector3 BackTop = Rgb("#E6E0FF");
    private static readonly Vector3 BackBottom = Rgb("#A99BE8");

    private static Vector3 Rgb(string hex)
    {
        var c = Color.Hex(hex);
        return new Vector3(c.R, c.G, c.B);
    }

    /// <summary>Every mesh of the body with the matrix that places it in the world (root at the origin).</summary>
    public static IEnumerable<(CreatureMesh Mesh, Matrix4x4 World)> Placed(CreatureParts parts, Func<CreatureEye, Quaternion>? gaze = null)
    {
        foreach (var m in parts.BodyMeshes) yield return (m, Matrix4x4.Identity);
        foreach (var h in parts.Heads)
        {
            var headWorld = Matrix4x4.CreateTranslation(h.Pivot);
            foreach (var m in h.Meshes) yield return (m, headWorld);
            foreach (var e in h.Eyes)
            {
                var rot = gaze?.Invoke(e) ?? Quaternion.Identity;
                // Vectors are rows here, so the product applies left to right: the eye turns about
                // its own origin, moves to its pivot in the head, then moves with the head.
                // Another order would swing the eye around the head.
                yield return (e.AsMesh(), Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(e.Pivot) * headWorld);
            }
        }
    }

    /// <summary>Renders the body as it is now (apply blend shapes first), supersampled for smooth edges.</summary>
    /// <param name="lit">False draws plain albedo (texture × vertex colour), for checks that must not depend on the lighting.</param>
    public static PreviewImage Render(CreatureParts parts, Texture skin, View view, int supersample = 2, Func<CreatureEye, Quaternion>? gaze = null, bool lit = true)
    {
        // With the default factor of 2, a 480 pixel view is drawn at 960 and averaged down at the
        // end.
        var big = view.Scaled(supersample);
        var img = new PreviewImage(big.Width, big.Height);
        for (int y = 0; y < img.Height; y++)
        {
            var bg = Vector3.Lerp(BackTop, BackBottom, y / (float)img.Height);
            for (int x = 0; x < img.Width; x++) img.Pixels[y * img.Width + x] = bg;
        }
        foreach (var (mesh, world) in Placed(parts, gaze))
            Draw(img, big, mesh.Mesh, world, mesh.Material == CreatureMaterialSlot.Skin ? skin : null, lit);
        return supersample > 1 ? img.Downsample(supersample) : img;
    }

    private static void Draw(PreviewImage img, View view, Mesh mesh, Matrix4x4 world, Texture? tex, bool lit)
    {
        var vp = view.ViewMatrix * view.Projection;
        int n = mesh.VertexCount;
        var screen = new Vector3[n];
        var invW = new float[n];
        var worldPos = new Vector3[n];
        var normals = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var wp = Vector3.Transform(mesh.Positions[i], world);
            worldPos[i] = wp;
            // Using the world matrix directly on normals is right only because Placed builds it
            // from rotations and translations; uneven scale would need the inverse transpose.
            normals[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], world));
            var clip = Vector4.Transform(new Vector4(wp, 1), vp);
            // For this projection clip.W is the distance along the view axis. Triangles are not
            // clipped at the near plane, so the meshes must lie in front of the camera.
            invW[i] = 1f / clip.W;
            screen[i] = new Vector3((clip.X * invW[i] * 0.5f + 0.5f) * img.Width, (0.5f - clip.Y * invW[i] * 0.5f) * img.Height, clip.W);
        }
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var pa = screen[a];
            var pb = screen[b];
            var pc = screen[c];
            // Counter-clockwise seen from the camera is clockwise in pixel space (y points down).
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            // Corners (0,0), (0,10), (10,0) give -100 and are drawn; the reverse order gives 100
            // and is a back face. Skipping zero also keeps the divisions below defined.
            if (area >= 0) continue;
            // Clamping to the image keeps the pixel index in range; a triangle wholly outside
            // leaves an empty loop.
            int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
            int maxX = Math.Min(img.Width - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
            int maxY = Math.Min(img.Height - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Each weight is the signed area opposite its corner over the whole area; both
                    // are negative inside, so the weights come out positive. In the triangle
                    // above, pixel (0,0) is tested at (0.5, 0.5) and gets 0.9, 0.05 and 0.05.
                    float w0 = ((pb.X - px) * (pc.Y - py) - (pb.Y - py) * (pc.X - px)) / area;
                    float w1 = ((pc.X - px) * (pa.Y - py) - (pc.Y - py) * (pa.X - px)) / area;
                    float w2 = 1 - w0 - w1;
                    // A hair of overlap so pixels on a shared edge are never dropped by both triangles.
                    const float edge = -1e-4f;
                    if (w0 < edge || w1 < edge || w2 < edge) continue;
                    // Perspective-correct weights.
                    float q0 = w0 * invW[a], q1 = w1 * invW[b], q2 = w2 * invW[c];
                    // Dividing by the sum makes the weights add up to 1 again. Halfway on screen
                    // between distances 2 and 4 they become 2/3 and 1/3, a depth of 2.67 rather
                    // than 3.
                    float qs = q0 + q1 + q2;
                    q0 /= qs; q1 /= qs; q2 /= qs;
                    float depth = q0 * pa.Z + q1 * pb.Z + q2 * pc.Z;
                    int k = y * img.Width + x;
                    // On equal depth the pixel drawn first stays.
                    if (depth >= img.Depth[k]) continue;
                    img.Depth[k] = depth;
                    // Blending unit normals shortens them, so the result is normalised again
                    // before lighting.
                    var nrm = Vector3.Normalize(normals[a] * q0 + normals[b] * q1 + normals[c] * q2);
                    var pos = worldPos[a] * q0 + worldPos[b] * q1 + worldPos[c] * q2;
                    var albedo = Vector3.One;
                    if (mesh.Colors is { } cols)
                    {
                        var ca = cols[a]; var cb = cols[b]; var cc = cols[c];
                        albedo = new Vector3(ca.R, ca.G, ca.B) * q0 + new Vector3(cb.R, cb.G, cb.B) * q1 + new Vector3(cc.R, cc.G, cc.B) * q2;
                    }
                    if (tex != null)
                    {
                        // Uvs are read only when a texture is passed, so skin meshes must have
                        // them while others need not.
                        var uv = mesh.Uvs[a] * q0 + mesh.Uvs[b] * q1 + mesh.Uvs[c] * q2;
                        albedo *= Sample(tex, uv);
                    }
                    img.Pixels[k] = lit ? Shade(albedo, nrm, Vector3.Normalize(view.Eye - pos)) : albedo;
                }
        }
    }

    private static Vector3 Sample(Texture tex, Vector2 uv)
    {
        // U repeats and V is clamped. The half texel shift puts texel centres on whole numbers: at
        // U = 0, fx is -0.5, which blends the last and first columns equally and hides the seam.
        float fx = (uv.X - MathF.Floor(uv.X)) * tex.Width - 0.5f, fy = Math.Clamp(uv.Y, 0, 1) * tex.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Vector3 P(int x, int y)
        {
            // The remainder of a negative number is negative in C#, so the width is added: -1 in a
            // 256 wide texture becomes 255.
            x = ((x % tex.Width) + tex.Width) % tex.Width;
            y = Math.Clamp(y, 0, tex.Height - 1);
            int i = (y * tex.Width + x) * 4;
            return new Vector3(tex.Pixels[i], tex.Pixels[i + 1], tex.Pixels[i + 2]) / 255f;
        }
        return Vector3.Lerp(Vector3.Lerp(P(x0, y0), P(x0 + 1, y0), tx), Vector3.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), tx), ty);
    }

    private static float SmoothStep(float a, float b, float x)
    {
        // The edges must differ, since their distance is the divisor.
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Vector3 Shade(Vector3 albedo, Vector3 n, Vector3 v)
    {
        float ndl = Vector3.Dot(n, -KeyDir);
        // Two soft steps of one half each give the three tones: 0 below -0.14, 0.5 between 0.06
        // and 0.40, and 1 above 0.60.
        float ramp = 0.5f * SmoothStep(-0.14f, 0.06f, ndl) + 0.5f * SmoothStep(0.40f, 0.60f, ndl);
        var ambient = Vector3.Lerp(AmbientGround, AmbientSky, Math.Clamp(n.Y * 0.5f + 0.5f, 0, 1));
        var light = ambient * 0.60f + KeyColor * (ramp * 0.52f);
        // Fresnel grows as the surface turns away from the viewer. The rim starts where the dot
        // product of normal and view drops below 0.48 and is full at 0.22, but only on surfaces
        // turned towards the rim light.
        float fresnel = 1 - MathF.Max(Vector3.Dot(n, v), 0);
        float facing = SmoothStep(-0.35f, 0.55f, Vector3.Dot(n, -RimDir));
        float rim = SmoothStep(0.52f, 0.78f, fresnel) * facing;
        // The rim is added after the albedo, so dark skin gets the same edge light as pale skin.
        // The sum is not clamped here and can exceed 1.
        return albedo * light + RimColor * rim;
    }
}
