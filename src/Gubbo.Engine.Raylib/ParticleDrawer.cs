using System.Numerics;
using Raylib_cs;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Particles, drawn for each camera after its transparent meshes, as camera-facing textured quads, one batch per
/// system. They test depth (the room and the creature hide what is behind them) but do not write it, so soft sprites
/// never cut holes in each other. Everything is premultiplied: alpha blending is the frame's usual blend, and
/// additive blending is the same blend with the alpha left out of the vertex colour, which adds the colour and
/// darkens nothing. So both kinds share one blend state and nothing changes state between systems but the texture.
/// </summary>
internal sealed class ParticleDrawer
{
    private const int GlQuads = 0x0007;
    private readonly GpuResources resources;

    public ParticleDrawer(GpuResources resources) => this.resources = resources;

    public void Draw(FrameDescription frame, in CameraView cam)
    {
        var batches = frame.ParticleBatches;
        if (batches.Length == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var right = cam.Right;
        var up = cam.Up;
        foreach (ref readonly var batch in batches) DrawSystem(frame, batch, right, up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSystem(FrameDescription frame, in ParticleBatch ps, Vector3 right, Vector3 up)
    {
        var particles = frame.ParticlesOf(ps);
        bool local = ps.Space == ParticleSpace.Local;
        var m = local ? ps.World : Matrix4x4.Identity;
        bool additive = ps.Blend == ParticleBlend.Additive;
        bool align = ps.AlignToVelocity;
        float stretch = ps.SpeedStretch;
        float flutter = ps.Flutter * MathF.Tau;

        Rlgl.CheckRenderBatchLimit(particles.Length * 4);
        Rlgl.SetTexture(resources.GetTexture(ps.Texture.OrWhite).Id);
        Rlgl.Begin(GlQuads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float half = p.Size * 0.5f;
            if (half <= 0 || p.Color.A <= 0.002f) continue;
            var pos = local ? Vector3.Transform(p.Position, m) : p.Position;

            // The sprite's axes on screen: turned by its rotation, or along its motion.
            Vector3 ax, ay;
            float length = 1f;
            if (align)
            {
                var v = local ? Vector3.TransformNormal(p.Velocity, m) : p.Velocity;
                float sx = Vector3.Dot(v, right), sy = Vector3.Dot(v, up);
                float len = MathF.Sqrt(sx * sx + sy * sy);
                if (len > 1e-4f)
                {
                    sx /= len;
                    sy /= len;
                    ay = right * sx + up * sy;
                    ax = right * sy - up * sx;
                    length = 1 + stretch * v.Length();
                }
                else { ax = right; ay = up; }
            }
            else
            {
                float c = MathF.Cos(p.Rotation), s = MathF.Sin(p.Rotation);
                ax = right * c + up * s;
                ay = up * c - right * s;
            }
            // Seen edge-on part of the time: the width follows the cosine of the flip, never quite to nothing.
            float width = flutter > 0 ? MathF.Max(0.15f, MathF.Abs(MathF.Cos(p.Age * flutter + p.Spin))) : 1f;
            ax *= half * width;
            ay *= half * length;

            float a = Math.Clamp(p.Color.A, 0, 1);
            byte r = ToByte(p.Color.R * a), g = ToByte(p.Color.G * a), b = ToByte(p.Color.B * a);
            byte alpha = additive ? (byte)0 : ToByte(a);
            Rlgl.Color4ub(r, g, b, alpha);
            // Top-left, bottom-left, bottom-right, top-right; texture rows run top down.
            Corner(pos - ax + ay, 0, 0);
            Corner(pos - ax - ay, 0, 1);
            Corner(pos + ax - ay, 1, 1);
            Corner(pos + ax + ay, 1, 0);
        }
        Rlgl.End();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}
