/*
 * Tests a renderer by comparing pixel colours and its redraw counters, so a stale cache and a
 * needless redraw both fail. Each test asks for a display, then does its work inside a window.Run
 * callback, where it builds a private Scene, runs frames so the renderer can settle, takes a
 * picture and samples colours from it. The tests then change something in the world, run more
 * frames and compare again. The counters belong to the scene's own renderer, so the expected
 * numbers hold only for the exact sequence of changes, frames and pictures in that test.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Engine.Raylib;
using Gubbo.Game.Content;
using SkiaSharp;
using Color = Gubbo.Engine.Color;

namespace Gubbo.Window.Tests;

/// <summary>
/// The renderer in-process on a small hand-made scene: a static wall, a ball that moves, a camera looking at both.
/// Pictures are read back through the renderer's own screenshot.
/// </summary>
[Collection(typeof(WindowCollection))]
public sealed class RendererTests(WindowThread window)
{
    /// <summary>
    /// Serves both as the wall mesh's colour and as the expected pixel value, which works because
    /// the wall's first material is unlit and leaves the colour as it is.
    /// </summary>
    private static readonly Color WallColor = Color.Hex("#3FAE5A");
    private static readonly Color BallColor = new(1, 0, 0);

    /// <summary>
    /// Built, used and disposed within one window.Run callback, because raylib's graphics context
    /// is tied to a single thread.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        private readonly TempDir shots = new();
        /// <summary>
        /// Numbers the picture files, so a later picture in the same scene never reads back or
        /// overwrites an earlier one.
        /// </summary>
        private int shot;

        public Scene(WindowThread window)
        {
            // A new renderer for each scene starts with empty caches and its own counters, which
            // the exact counts in the tests depend on.
            Renderer = new RaylibRenderer(window.Log);
            World = new World(new WorldOptions { Prefs = Prefs.InMemory(), Log = window.Log, Platform = window.Host, Input = window.Host });
            var cam = World.CreateObject("Camera");
            Camera = cam.AddComponent<Camera>();
            Camera.FieldOfView = 40;
            // Both ends of the background get the same colour, so a sample of the background does
            // not depend on its height on the screen.
            Camera.BackgroundTop = Camera.BackgroundBottom = Color.Hex("#202040");
            // The camera sits on the positive Z axis and looks towards the origin, so a larger z
            // is nearer: z = -2 is behind the wall and z = 2 in front of it.
            cam.Transform.Position = new Vector3(0, 0, 10);
            cam.Transform.LookAt(Vector3.Zero);

            var key = World.CreateObject("Key");
            Key = key.AddComponent<Light>();
            // The light matters only to tests that swap in a lit material; the unlit wall and ball
            // made below ignore it.
            key.Transform.LookAt(new Vector3(0.5f, -0.7f, -1f));

            var wall = World.CreateObject("Wall");
            Wall = wall.AddComponent<MeshRenderer>();
            // The box is 3 wide, 3 high and 0.2 deep around the origin, so its edges are at ±1.5
            // and its front face is at z = 0.1. The sample points in the tests are chosen from
            // these numbers.
            Wall.Mesh = new MeshBuilder().Box(Matrix4x4.CreateScale(3, 3, 0.2f), WallColor).Build("wall");
            Wall.Material = new Material("Wall", "Unlit");
            Wall.Static = true;

            var ball = World.CreateObject("Ball");
            Ball = ball.AddComponent<MeshRenderer>();
            // White vertices leave the colour to the material. The radius is 0.6, so a ball
            // centred at z = 2 has its nearest point at z = 2.6.
            Ball.Mesh = new MeshBuilder().Sphere(Matrix4x4.CreateScale(0.6f), Color.White, 24, 32).Build("ball");
            Ball.Material = new Material("Ball", "Unlit") { Color = BallColor };
            // The ball starts behind the wall and is wholly hidden by it, so tests that never move
            // it see only wall in the middle of the picture.
            ball.Transform.Position = new Vector3(0, 0, -2);
        }

        public RaylibRenderer Renderer { get; }
        public World World { get; }
        public Camera Camera { get; }
        public Light Key { get; }
        public MeshRenderer Wall { get; }
        public MeshRenderer Ball { get; }

        /// <summary>
        /// Each pass goes through World.Frame, which updates the renderer's caches and counters as
        /// in normal running. Tests that count redraws on every change pass 1, so that one change
        /// meets one frame.
        /// </summary>
        public void Frames(int n = 3)
        {
            for (int i = 0; i < n; i++) World.Frame(Renderer);
        }

        /// <summary>Draws the current state once more and reads it back.</summary>
        public SKBitmap Picture()
        {
            // The caller owns the returned bitmap and disposes it. This extra drawing leaves the
            // redraw counters alone, as the tests that compare them after a picture require.
            var path = shots.File($"shot{shot++}.png");
            Assert.True(Renderer.RenderScreenshot(World, path), "the screenshot was not written");
            return Png.Load(path);
        }

        /// <summary>Runs one more frame and reads back what it drew.</summary>
        public SKBitmap PictureOfNextFrame()
        {
            var path = shots.File($"shot{shot++}.png");
            // The request has to come before the frame that fulfils it, and the saved flag means
            // something only after that frame. Unlike Picture, this captures a regular frame, with
            // whatever cached layers and shortcuts it used.
            Renderer.RequestScreenshot(path);
            Frames(1);
            Assert.True(Renderer.LastScreenshotSaved, "the screenshot was not written");
            return Png.Load(path);
        }

        /// <summary>Mean colour of a square around where a world point lands on screen.</summary>
        public Color ColorAt(SKBitmap bmp, Vector3 world, int radius = 6)
        {
            // The projection uses the camera as it is now, so the picture must have been taken
            // with the camera in the same place and at the window's own size.
            var s = Camera.WorldToScreenPoint(world);
            float r = 0, g = 0, b = 0;
            int n = 0;
            // The square has 2 × radius + 1 pixels a side: the default radius of 6 averages 13 ×
            // 13 = 169 pixels, which evens out small differences at single pixels.
            for (int y = (int)s.Y - radius; y <= (int)s.Y + radius; y++)
                for (int x = (int)s.X - radius; x <= (int)s.X + radius; x++)
                {
                    // A square reaching past the picture repeats the border pixels instead of
                    // failing, and the repeats count towards the mean.
                    var c = bmp.GetPixel(Math.Clamp(x, 0, bmp.Width - 1), Math.Clamp(y, 0, bmp.Height - 1));
                    r += c.Red; g += c.Green; b += c.Blue;
                    n++;
                }
            // Dividing by the count gives a mean in 0–255, and dividing by 255 brings it to the
            // 0–1 range of Color.
            return new Color(r / n / 255f, g / n / 255f, b / n / 255f);
        }

        public void Dispose()
        {
            // The world goes first, while the renderer that drew it still exists, and the folder
            // of pictures goes last.
            World.Dispose();
            Renderer.Dispose();
            shots.Dispose();
        }
    }

    /// <summary>
    /// Checks that a cached wall still takes part in depth: the ball must be hidden, shown or cut
    /// by it although the wall is not drawn again. The final count of 1 covers nine frames and
    /// three pictures.
    /// </summary>
    [Fact]
    public void A_static_wall_hides_what_moves_behind_it_and_not_what_moves_in_front()
    {
        GameProcess.RequireDisplay();
        window.Run(() =>
        {
            using var scene = new Scene(window);
            scene.Frames();
            using (var behind = scene.Picture())
                Assert.True(Png.Near(scene.ColorAt(behind, Vector3.Zero), WallColor), $"behind the wall the ball shows: {scene.ColorAt(behind, Vector3.Zero)}");

            // The ball's centre stays on the camera's axis, so it lands on the same spot of the
            // screen as before and only the depth order changes.
            scene.Ball.Transform.Position = new Vector3(0, 0, 2);
            scene.Frames();
            using (var front = scene.Picture())
                Assert.True(Png.Near(scene.ColorAt(front, new Vector3(0, 0, 2)), BallColor), $"in front of the wall the ball is hidden: {scene.ColorAt(front, new Vector3(0, 0, 2))}");

            // Half through the wall's edge: the half in front of it and the part beside it show.
            scene.Ball.Transform.Position = new Vector3(1.5f, 0, 0);
            scene.Frames();
            using (var through = scene.Picture())
            {
                // The ball spans x = 0.9 to 2.1 here. The point (1.2, 0, 0.5) lies about 0.58 from
                // its centre, just inside the radius of 0.6, and is left of the wall's edge at 1.5
                // but in front of its face. The small radius of 2 keeps the samples inside the
                // narrow visible parts.
                Assert.True(Png.Near(scene.ColorAt(through, new Vector3(1.2f, 0, 0.5f), 2), BallColor), "the ball's front half is missing");
                // At x = 2.0 the point is past the wall's edge but still 0.1 inside the ball's, so
                // only the background could show there if the ball were missing.
                Assert.True(Png.Near(scene.ColorAt(through, new Vector3(2.0f, 0, 0), 2), BallColor), "the ball beside the wall is missing");
                // Frames go on from the last one's pixels: where the ball was, the wall is put back.
                Assert.True(Png.Near(scene.ColorAt(through, new Vector3(0, 0, 2)), WallColor), $"the ball left a trail: {scene.ColorAt(through, new Vector3(0, 0, 2))}");
            }

            // Only the ball moved: the wall was drawn once.
            Assert.Equal(1, scene.Renderer.StaticLayerRedraws);
        });
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below. A name without a case would
    /// change nothing, and the test would fail because the picture stays the same.
    /// </summary>
    public static TheoryData<string> Changes => new() { "move the wall", "recolour the wall", "turn the wall off", "move the camera", "change the light", "add a static object" };

    /// <summary>
    /// Guards against a stale static layer: for each change, the colour at one fixed spot must
    /// differ afterwards, and the layer must have been redrawn exactly once more, or not at all
    /// when nothing static is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void The_cached_picture_follows_every_change_of_what_it_shows(string change)
    {
        GameProcess.RequireDisplay();
        window.Run(() =>
        {
            using var scene = new Scene(window);
            // A lit wall, so the light counts too.
            scene.Wall.Material = new Material("Wall", "Toon") { Color = WallColor };
            scene.Frames();
            // One spot of the screen, where the wall is seen at first.
            var spot = scene.Camera.WorldToScreenPoint(new Vector3(-1, 1, 0.1f));
            Color before;
            // The spot is kept as a screen position and not projected again, so moving the camera
            // changes what lies under it. Png.ColorAt takes fractions of the picture, hence the
            // divisions.
            using (var first = scene.Picture()) before = Png.ColorAt(first, spot.X / first.Width, spot.Y / first.Height);
            Assert.Equal(1, scene.Renderer.StaticLayerRedraws);

            switch (change)
            {
                // The wall now spans x = 1.5 to 4.5, so the spot at x = -1 shows the background.
                case "move the wall": scene.Wall.Transform.Position = new Vector3(3, 0, 0); break;
                // The material object stays the same and only its colour changes, so noticing a
                // swapped material would not be enough to pass.
                case "recolour the wall": scene.Wall.Material!.Color = Color.Hex("#E04090"); break;
                case "turn the wall off": scene.Wall.Enabled = false; break;
                // The view is still straight ahead but 4 to the right and 1 closer. The spot's
                // line of sight now meets the wall's front plane near x = 3.1, beyond the wall's
                // edge at 1.5.
                case "move the camera": scene.Camera.Transform.Position = new Vector3(4, 0, 9); scene.Camera.Transform.LookAt(new Vector3(4, 0, 0)); break;
                case "change the light": scene.Key.Color = Color.Hex("#3050FF"); break;
                case "add a static object":
                    var box = scene.World.CreateObject("Box").AddComponent<MeshRenderer>();
                    // Scaling comes before moving, so the box of 1.2 is centred at (-1, 1, 0.5)
                    // and covers the spot in front of the wall. The other order would scale the
                    // offset too, to (-1.2, 1.2, 0.6).
                    box.Mesh = new MeshBuilder().Box(Matrix4x4.CreateScale(1.2f) * Matrix4x4.CreateTranslation(-1, 1, 0.5f), Color.White).Build("box");
                    box.Material = new Material("Box", "Unlit") { Color = Color.Hex("#F0D020") };
                    box.Static = true;
                    break;
            }
            scene.Frames();
            using var second = scene.Picture();
            var after = Png.ColorAt(second, spot.X / second.Width, spot.Y / second.Height);
            Assert.False(Png.Near(before, after, 0.1f), $"after '{change}' the picture still shows {after}");
            // With no static object left there is nothing to cache: the background is drawn directly.
            Assert.Equal(change == "turn the wall off" ? 1 : 2, scene.Renderer.StaticLayerRedraws);
        });
    }

    /// <summary>
    /// Turns on one effect at a time, with the other two levels at 0, so a change in colour can
    /// come only from the effect under test.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    public void The_creature_shows_dirt_foam_and_the_evil_tint(float dirty, float soap, float evil)
    {
        GameProcess.RequireDisplay();
        window.Run(() =>
        {
            var errors = new CapturingSink();
            // The log outlives the scene, so the finally block takes the sink out again even when
            // an assertion throws.
            window.Log.AddSink(errors);
            try
            {
                using var scene = new Scene(window);
                // The game's shader, as the game registers it: the backend knows it only from here.
                scene.World.Render.Shaders.Register(Gubbo.Game.Content.CreatureShader.Source);
                // The skin (a textured part) shows the effects; the untextured face parts stay clear of dirt and foam.
                scene.Ball.Material = new Material("Creature", "MainGubbo") { Color = Color.Hex("#7EC8E3") };
                // Two by two pixels of four bytes make the 16 bytes. All are 255, opaque white, so
                // the texture marks the part as textured without altering its colour.
                scene.Ball.Material.MainTexture = new Texture("skin", 2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
                scene.Ball.Transform.Position = new Vector3(0, 0, 2);
                scene.Frames();
                Color clean;
                // The point is just in front of the ball's face, a little above its middle. A
                // radius of 20 averages 41 × 41 pixels, so an effect that covers the skin unevenly
                // still shifts the mean.
                using (var a = scene.Picture()) clean = scene.ColorAt(a, new Vector3(0, 0.2f, 2.6f), 20);

                scene.Ball.Material.SetFloat("_DirtyLevel", dirty);
                scene.Ball.Material.SetFloat("_SoapLevel", soap);
                scene.Ball.Material.SetFloat("_EvilLevel", evil);
                scene.Frames();
                using var b = scene.Picture();
                var changed = scene.ColorAt(b, new Vector3(0, 0.2f, 2.6f), 20);
                // The tolerance is small because a faint effect counts as well; the mean only has
                // to move by more than that.
                Assert.False(Png.Near(clean, changed, 0.03f), $"the effect does not show: {clean} → {changed}");
                Assert.Empty(errors.Errors);
            }
            finally { window.Log.RemoveSink(errors); }
        });
    }

    /// <summary>
    /// Compares which of red and blue is stronger before and after the offset, so the test need not
    /// know which half of the texture faces the camera.
    /// </summary>
    [Fact]
    public void A_material_s_texture_offset_moves_its_texture_across_the_surface()
    {
        GameProcess.RequireDisplay();
        window.Run(() =>
        {
            using var scene = new Scene(window);
            // Left half red, right half blue: half a texture's width of offset swaps them.
            var pixels = new byte[] { 255, 0, 0, 255, 0, 0, 255, 255, 255, 0, 0, 255, 0, 0, 255, 255 };
            // The four pixels are two equal rows of red then blue, so the colour changes only
            // along the horizontal axis, the one the offset moves.
            scene.Ball.Material = new Material("Creature", "MainGubbo") { MainTexture = new Texture("halves", 2, 2, pixels) };
            scene.Ball.Transform.Position = new Vector3(0, 0, 2);
            var spot = new Vector3(0, 0, 2.6f);
            scene.Frames();
            Color before;
            using (var a = scene.Picture()) before = scene.ColorAt(a, spot, 3);
            scene.Ball.Material.MainTextureOffset = new Vector2(0.5f, 0);
            scene.Frames();
            using var b = scene.Picture();
            var after = scene.ColorAt(b, spot, 3);
            // If red was stronger at first, blue must be stronger after the shift, and the other
            // way round. Shading that dims both does not upset this comparison.
            bool redBefore = before.R > before.B;
            Assert.True(redBefore != (after.R > after.B), $"the offset did not move the texture: {before} → {after}");
        });
    }

    /// <summary>
    /// Runs the same checks with the wall in the cached layer and without any cached layer, since
    /// the wall is the scene's only static object.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_interface_shows_away_from_and_over_what_moves_with_or_without_a_cached_room(bool staticWall)
    {
        GameProcess.RequireDisplay();
        window.Run(() =>
        {
            using var scene = new Scene(window);
            scene.Wall.Static = staticWall;
            // In front of the wall, so the box in the middle of the screen has the ball under it.
            scene.Ball.Transform.Position = new Vector3(0, 0, 1);
            var canvas = Gubbo.Game.Scenes.UiBuilder.CreateCanvas(scene.World, "UI");
            // One box far from the ball (the part of the frame that is not redrawn), one over it.
            var far = Gubbo.Game.Scenes.UiBuilder.AddImage(
                Gubbo.Game.Scenes.UiBuilder.Element(canvas, "Far", new Vector2(0.5f, 0.3f), new Vector2(200, 100)), null, new Color(0, 0, 1, 0.5f));
            var over = Gubbo.Game.Scenes.UiBuilder.AddImage(
                Gubbo.Game.Scenes.UiBuilder.Element(canvas, "Over", new Vector2(0.5f, 0.5f), new Vector2(60, 60)), null, new Color(1, 1, 0, 0.5f));
            // The expected colour of a see-through box: its own colour weighted by its alpha plus
            // what lies beneath weighted by the rest. Half blue over the wall gives about (0.12,
            // 0.34, 0.68).
            static Color Over(Color c, Color under) => new(c.R * c.A + under.R * (1 - c.A), c.G * c.A + under.G * (1 - c.A), c.B * c.A + under.B * (1 - c.A));

            for (int frame = 0; frame < 3; frame++)
            {
                // The ball moves a little every frame, and the far box changes colour once.
                scene.Ball.Transform.Position = new Vector3(0.05f * frame, 0, 1);
                // The expected value below reads far.Color, so it follows this change: a region
                // left over from the blue box would fail in the last round.
                if (frame == 2) far.Color = new Color(0, 1, 0, 0.5f);
                scene.Frames(2);
                using var picture = scene.PictureOfNextFrame();
                // The same fractions at which the far box was placed, so this samples its middle.
                var atFar = Png.ColorAt(picture, 0.5f, 0.3f);
                Assert.True(Png.Near(atFar, Over(far.Color, WallColor)), $"frame {frame}: the far box shows {atFar}");
                var atBall = Png.ColorAt(picture, 0.5f + 0.0f, 0.5f);
                // Half yellow gives about (0.62, 0.84, 0.18) over the wall but (1, 0.5, 0) over
                // the red ball, so matching the first means the ball is missing. A ball without
                // the box would be (1, 0, 0) and fail the green limit in the next check.
                Assert.False(Png.Near(atBall, Over(over.Color, WallColor), 0.05f), $"frame {frame}: the ball does not show under the box: {atBall}");
                Assert.True(atBall.R > 0.5f && atBall.G > 0.3f, $"frame {frame}: the box over the ball does not show: {atBall}");
            }
        });
    }

    /// <summary>
    /// Follows the cached interface through three stages: unchanged, changed once, and changing on
    /// every frame, where caching is given up because the picture would never be reused.
    /// </summary>
    [Fact]
    public void An_interface_that_stays_the_same_is_drawn_once_and_laid_over_every_frame()
    {
        GameProcess.RequireDisplay();
        window.Run(() =>
        {
            using var scene = new Scene(window);
            var canvas = Gubbo.Game.Scenes.UiBuilder.CreateCanvas(scene.World, "UI");
            // Large enough (a third of the window) that a change of it redraws the whole picture.
            var box = Gubbo.Game.Scenes.UiBuilder.Element(canvas, "Box", new Vector2(0.5f, 0.5f), new Vector2(800, 800));
            var image = Gubbo.Game.Scenes.UiBuilder.AddImage(box, null, new Color(1, 0, 0, 0.5f));
            // Half red over the wall, blended as if drawn straight into the frame.
            static Color Over(Color c) => new(c.R * c.A + WallColor.R * (1 - c.A), c.G * c.A + WallColor.G * (1 - c.A), c.B * c.A + WallColor.B * (1 - c.A));

            scene.Frames(5);
            using (var first = scene.Picture())
                Assert.True(Png.Near(Png.ColorAt(first, 0.5f, 0.5f), Over(image.Color)), $"the box shows {Png.ColorAt(first, 0.5f, 0.5f)}");
            // Five frames and one picture share a single redraw.
            Assert.Equal(1, scene.Renderer.InterfaceRedraws);

            image.Color = new Color(0, 0, 1, 0.8f);
            scene.Frames();
            using (var second = scene.Picture())
                Assert.True(Png.Near(Png.ColorAt(second, 0.5f, 0.5f), Over(image.Color)), $"after a change the box shows {Png.ColorAt(second, 0.5f, 0.5f)}");
            Assert.Equal(2, scene.Renderer.InterfaceRedraws);

            // Changing every frame: after a few redraws it is drawn straight into the frame, still showing the latest state.
            for (int i = 0; i < 8; i++)
            {
                // Every step gives a colour not used in the step before, so each frame has a real
                // change to deal with.
                image.Color = new Color(i / 8f, 1, 0, 0.6f);
                scene.Frames(1);
            }
            // Read after eight changes in a row. The exact number of redraws before the switch to
            // direct drawing is left open; only the next eight changes must add none.
            int settled = scene.Renderer.InterfaceRedraws;
            for (int i = 0; i < 8; i++)
            {
                image.Color = new Color(1, i / 8f, 0, 0.6f);
                scene.Frames(1);
            }
            Assert.Equal(settled, scene.Renderer.InterfaceRedraws);
            image.Color = new Color(1, 1, 0, 0.6f);
            // Taken from the very frame that meets the new colour, so the check covers direct
            // drawing while the interface is still changing.
            using (var third = scene.PictureOfNextFrame())
                Assert.True(Png.Near(Png.ColorAt(third, 0.5f, 0.5f), Over(image.Color)), $"while animating the box shows {Png.ColorAt(third, 0.5f, 0.5f)}");
        });
    }

    /// <summary>
    /// InterfaceTargets counts the pictures held now, not those ever made: it must go from 1 to 0
    /// when the box is hidden and back to 1 when it returns.
    /// </summary>
    [Theory]
    [InlineData(800)] // a change of a third of the window: the picture is drawn whole
    [InlineData(60)]  // a change small enough to be redrawn in place, were there a picture to redraw
    public void A_canvas_with_nothing_on_it_holds_no_picture_and_shows_what_appears_on_it_again(int size)
    {
        GameProcess.RequireDisplay();
        window.Run(() =>
        {
            using var scene = new Scene(window);
            var canvas = Gubbo.Game.Scenes.UiBuilder.CreateCanvas(scene.World, "UI");
            var box = Gubbo.Game.Scenes.UiBuilder.Element(canvas, "Box", new Vector2(0.5f, 0.5f), new Vector2(size, size));
            var image = Gubbo.Game.Scenes.UiBuilder.AddImage(box, null, new Color(1, 0, 0, 1));
            scene.Frames(5);
            Assert.Equal(1, scene.Renderer.InterfaceTargets);

            // Hidden, as a closed panel is: the canvas draws nothing and lets its picture go.
            box.SetActive(false);
            scene.Frames(5);
            Assert.Equal(0, scene.Renderer.InterfaceTargets);
            using (var empty = scene.Picture())
                Assert.True(Png.Near(Png.ColorAt(empty, 0.5f, 0.5f), WallColor), $"the hidden box still shows: {Png.ColorAt(empty, 0.5f, 0.5f)}");

            box.SetActive(true);
            // The box comes back blue instead of red, so a picture kept from before it was hidden
            // would be noticed. Both colours are opaque, so no blending enters the expected value.
            image.Color = new Color(0, 0, 1, 1);
            scene.Frames(5);
            Assert.Equal(1, scene.Renderer.InterfaceTargets);
            using (var again = scene.PictureOfNextFrame())
                Assert.True(Png.Near(Png.ColorAt(again, 0.5f, 0.5f), image.Color), $"the box shown again shows {Png.ColorAt(again, 0.5f, 0.5f)}");
        });
    }

    /// <summary>
    /// Makes a dozen small changes that should be patched into the kept interface picture, then
    /// compares the result pixel by pixel with what a renderer without any history draws.
    /// </summary>
    [Fact]
    public void A_small_change_redraws_only_its_rectangle_and_leaves_the_pixels_a_whole_redraw_makes()
    {
        GameProcess.RequireDisplay();
        window.Run(() =>
        {
            using var scene = new Scene(window);
            var canvas = Gubbo.Game.Scenes.UiBuilder.CreateCanvas(scene.World, "UI");
            var big = Gubbo.Game.Scenes.UiBuilder.AddImage(
                Gubbo.Game.Scenes.UiBuilder.Element(canvas, "Big", new Vector2(0.5f, 0.5f), new Vector2(400, 400)), null, new Color(1, 0, 0, 0.5f));
            var pulse = Gubbo.Game.Scenes.UiBuilder.Element(canvas, "Pulse", new Vector2(0.2f, 0.15f), new Vector2(40, 40));
            var pulseImage = Gubbo.Game.Scenes.UiBuilder.AddImage(pulse, null, new Color(0, 0, 1, 0.7f));
            // Comes and goes, so the number of quads changes in the middle of the list.
            var blink = Gubbo.Game.Scenes.UiBuilder.AddImage(
                Gubbo.Game.Scenes.UiBuilder.Element(canvas, "Blink", new Vector2(0.8f, 0.15f), new Vector2(30, 30)), null, Color.White);
            // Overlaps the big box, both half see-through, and comes after the blinking one, so
            // its place in the list of quads shifts as that one comes and goes.
            Gubbo.Game.Scenes.UiBuilder.AddImage(
                Gubbo.Game.Scenes.UiBuilder.Element(canvas, "Top", new Vector2(0.5f, 0.5f), new Vector2(60, 60)), null, new Color(1, 1, 0, 0.5f));
            scene.Frames(5);
            // Taken once the interface has settled; the checks after the loop compare against
            // these, so the first whole drawing does not count.
            int whole = scene.Renderer.InterfaceRedraws, inPlace = scene.Renderer.InterfacePartialRedraws;

            for (int i = 1; i <= 12; i++)
            {
                // Grows from 1.03 to 1.36 times its size, so each patch must cover a rectangle
                // larger than the one before.
                pulse.Transform.LocalScale = new Vector3(1 + 0.03f * i, 1 + 0.03f * i, 1);
                pulseImage.Color = new Color(0, i / 12f, 1, 0.7f);
                // Off on odd steps and on at even ones, so it is showing after the twelfth, when
                // the pictures are compared.
                blink.SceneObject.SetActive(i % 2 == 0);
                scene.Ball.Transform.Position = new Vector3(0.05f * i, 0, -2);
                scene.Frames(1);
            }
            Assert.Equal(whole, scene.Renderer.InterfaceRedraws);
            // At least one patch for each of the twelve steps, while the whole redraws stay where
            // they were.
            Assert.True(scene.Renderer.InterfacePartialRedraws >= inPlace + 12, $"the small changes were not redrawn in place: {inPlace} -> {scene.Renderer.InterfacePartialRedraws}, whole {whole}");

            using var kept = scene.PictureOfNextFrame();
            // Lies outside the scene's own folder, so the finally block deletes it; the process id
            // keeps test runs at the same time from sharing the name.
            var path = Path.Combine(Path.GetTempPath(), $"gubbo-fresh-{Environment.ProcessId}.png");
            try
            {
                // A second renderer has nothing cached and must draw the same world in full, which
                // makes its picture the reference.
                using (var fresh = new RaylibRenderer(window.Log))
                    Assert.True(fresh.RenderScreenshot(scene.World, path), "the screenshot was not written");
                using var redrawn = Png.Load(path);
                int differ = 0;
                for (int y = 0; y < kept.Height; y++)
                    for (int x = 0; x < kept.Width; x++)
                        if (kept.GetPixel(x, y) != redrawn.GetPixel(x, y)) differ++;
                Assert.Equal(0, differ);
            }
            finally { File.Delete(path); }
        });
    }

    /// <summary>
    /// Collects messages of exactly the error level, so the test can tell a clean run from one in
    /// which drawing logged an error.
    /// </summary>
    private sealed class CapturingSink : ILogSink
    {
        public List<string> Errors { get; } = new();
        /// <summary>
        /// The lock keeps the list whole if messages arrive from several threads at once.
        /// </summary>
        public void Write(LogLevel level, string message) { if (level == LogLevel.Error) lock (Errors) Errors.Add(message); }
    }
}
