/*
 * Checks, on screenshots, how particles are ordered and blended against a static wall that the
 * renderer keeps drawn between frames. A test enters the window thread, builds a Scene there, sets
 * the single particle's colour, blend and position, and only then steps frames, because the burst
 * goes off at time zero. ColorAt then projects a world point to the screen and reads the
 * screenshot there. The particle neither moves nor expires within a test, so a few frames more or
 * less do not change the expected colours.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Engine.Raylib;
using Gubbo.Game.Content;
using SkiaSharp;
using Color = Gubbo.Engine.Color;

namespace Gubbo.Window.Tests;

/// <summary>
/// Particles drawn by the renderer over a cached static wall: a square of one colour, standing still, seen head on.
/// </summary>
[Collection(typeof(WindowCollection))]
public sealed class ParticleRendererTests
{
    /// <summary>
    /// The rows of Cases behind the wall repeat this value as text, so the two must change
    /// together.
    /// </summary>
    private static readonly Color WallColor = Color.Hex("#3FAE5A");
    private readonly WindowThread window;

    public ParticleRendererTests(WindowThread window) => this.window = window;

    /// <summary>
    /// Owns the world, renderer and screenshot folder of one test; it is built and disposed inside
    /// window.Run, so its drawing stays on that thread.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        private readonly TempDir shots = new();
        private int shot;

        public Scene(WindowThread window)
        {
            Renderer = new RaylibRenderer(window.Log);
            World = new World(new WorldOptions { Prefs = Prefs.InMemory(), Log = window.Log, Platform = window.Host, Input = window.Host });
            var cam = World.CreateObject("Camera");
            Camera = cam.AddComponent<Camera>();
            // Equal top and bottom colours give a flat backdrop far from the wall's green, so a
            // pixel that misses the wall cannot pass for it.
            Camera.BackgroundTop = Camera.BackgroundBottom = Color.Hex("#202040");
            cam.Transform.Position = new Vector3(0, 0, 10);
            cam.Transform.LookAt(Vector3.Zero);
            var wall = World.CreateObject("Wall").AddComponent<MeshRenderer>();
            // A thin slab around the origin: from the camera at z = 10, a particle at z = 2 is in
            // front of it and one at z = -2 behind.
            wall.Mesh = new MeshBuilder().Box(Matrix4x4.CreateScale(4, 4, 0.2f), WallColor).Build("wall");
            wall.Material = new Material("Wall", "Unlit");
            wall.Static = true;

            var obj = World.CreateObject("Effect");
            Effect = obj.AddComponent(new ParticleSystem
            {
                MaxParticles = 4, Seed = 1, Space = ParticleSpace.World, StartSpeed = 0, StartSize = 1.2f, Lifetime = 100,
                Duration = 100, Loop = false,
            });
            Effect.Emission.Bursts.Add(new ParticleBurst(0, 1));
        }

        public RaylibRenderer Renderer { get; }
        public World World { get; }
        public Camera Camera { get; }
        public ParticleSystem Effect { get; }

        public void Frames(int n = 3)
        {
            for (int i = 0; i < n; i++) World.Frame(Renderer);
        }

        public Color ColorAt(Vector3 world)
        {
            var path = shots.File($"shot{shot++}.png");
            Assert.True(Renderer.RenderScreenshot(World, path), "the screenshot was not written");
            using SKBitmap bmp = Png.Load(path);
            var s = Camera.WorldToScreenPoint(world);
            return Png.ColorAt(bmp, s.X / bmp.Width, s.Y / bmp.Height);
        }

        public void Dispose()
        {
            World.Dispose();
            Renderer.Dispose();
            shots.Dispose();
        }
    }

    public static TheoryData<string, float, ParticleBlend, string> Cases => new()
    {
        // where, z, blending, the colour expected where the particle is
        { "in front, alpha", 2f, ParticleBlend.Alpha, "#E03040" },
        { "behind the wall, alpha", -2f, ParticleBlend.Alpha, "#3FAE5A" },
        { "in front, additive", 2f, ParticleBlend.Additive, "#3FAEFF" }, // blue added to the wall's green
        { "behind the wall, additive", -2f, ParticleBlend.Additive, "#3FAE5A" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_particle_shows_in_front_of_the_cached_wall_and_is_hidden_behind_it(string where, float z, ParticleBlend blend, string expected)
    {
        GameProcess.RequireDisplay();
        window.Run(() =>
        {
            using var scene = new Scene(window);
            scene.Effect.Blend = blend;
            // Pure blue leaves the wall's red and green alone, and its blue, 5A plus FF, is capped
            // at FF: #3FAEFF.
            scene.Effect.StartColor = blend == ParticleBlend.Additive ? Color.Hex("#0000FF") : Color.Hex("#E03040");
            scene.Effect.Transform.Position = new Vector3(0, 0, z);
            scene.Frames();
            var seen = scene.ColorAt(new Vector3(0, 0, z));
            Assert.True(Png.Near(seen, Color.Hex(expected), 0.08f), $"{where}: {seen}, expected {expected}");
            Assert.Equal(1, scene.Renderer.StaticLayerRedraws); // the particle never made the wall redraw
        });
    }

    [Fact]
    public void A_faded_particle_blends_over_the_wall_and_a_textured_one_shows_only_its_shape()
    {
        GameProcess.RequireDisplay();
        window.Run(() =>
        {
            using var scene = new Scene(window);
            scene.Effect.StartColor = new Color(1, 1, 1, 0.5f);
            scene.Effect.Transform.Position = new Vector3(-1, 0, 1);
            scene.Frames();
            var half = scene.ColorAt(new Vector3(-1, 0, 1));
            // Halfway from the wall's (63, 174, 90) to white is about (159, 215, 173).
            var mix = Color.Lerp(WallColor, Color.White, 0.5f);
            Assert.True(Png.Near(half, mix, 0.08f), $"half white over the wall shows {half}, expected {mix}");

            // A round sprite: its middle is drawn, its corner stays clear.
            var dot = new Texture("dot", 32, 32);
            // The circle is centred between pixels 15 and 16 with radius 14: pixel (15, 15) is
            // white, while (0, 0), about 22 away, is clear.
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                    dot.SetPixel(x, y, (x - 15.5f) * (x - 15.5f) + (y - 15.5f) * (y - 15.5f) < 14 * 14 ? Color.White : Color.Clear);
            scene.Effect.Texture = dot;
            scene.Effect.StartColor = Color.Hex("#E03040");
            // The effect does not loop and its half-white particle lives 100 seconds, so the
            // object is switched off and on to emit again with the new colour and texture.
            scene.Effect.SceneObject.SetActive(false);
            scene.Effect.SceneObject.SetActive(true);
            scene.Frames();
            Assert.True(Png.Near(scene.ColorAt(new Vector3(-1, 0, 1)), Color.Hex("#E03040"), 0.08f), "the sprite's middle is missing");
            // The sprite reaches 0.6 from its middle and the circle about 0.53. This point lies
            // 0.55 off on both axes, inside the square but outside the circle.
            Assert.True(Png.Near(scene.ColorAt(new Vector3(-1.55f, 0.55f, 1)), WallColor, 0.08f), "the sprite's clear corner was drawn");
        });
    }
}
