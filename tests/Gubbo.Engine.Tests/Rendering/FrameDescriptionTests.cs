/*
 * Builds small scenes, steps the host and checks the FrameDescription that comes out, both
 * directly and through a RecordingRenderer set as the host's renderer. The description holds the
 * items, cameras, canvases and particles, with an index list per camera for the draw order, while
 * the recorder notes the draws in each pass and counts redraws of cached pictures. Changes to the
 * scene show up only after the next host.Step, so a test changes something, steps, then reads.
 * Most scenes share the camera made in the constructor.
 */
using System.Numerics;
using Gubbo.Engine;
using Xunit;

namespace Gubbo.Engine.Tests.Rendering;

/// <summary>
/// The frame a backend reads and the order it draws it in, checked through the recording backend: which items are in
/// which pass and in what order, what is left out, and when a cached picture would be drawn again.
/// </summary>
public sealed class FrameDescriptionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly RecordingRenderer recorder = new();
    private readonly Camera camera;

    public FrameDescriptionTests()
    {
        // Set before any step, so the recorder sees every frame from the first one and its redraw
        // counts start from zero.
        host.Renderer = recorder;
        var cam = host.World.CreateObject("Camera");
        cam.Tag = "MainCamera";
        // From z = 10 looking down -Z, an item at depth z is 10 - z away: one at z = 8 is 2 away
        // and one at z = 0 is 10 away.
        cam.Transform.LocalPosition = new Vector3(0, 0, 10);
        camera = cam.AddComponent<Camera>();
    }

    public void Dispose() => host.Dispose();

    private World World => host.World;

    /// <summary>
    /// A new mesh for each call, so a test that changes the mesh of one renderer leaves the others
    /// alone.
    /// </summary>
    private static Mesh Triangle() => new("tri",
        [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        [Vector2.Zero, Vector2.UnitX, Vector2.UnitY],
        [0, 1, 2]);

    /// <summary>A renderer at depth <paramref name="z"/> in front of the camera (which looks down −Z from z = 10).</summary>
    private MeshRenderer Renderer(string name, float z, int queue = 0, bool isStatic = false, Material? material = null)
    {
        var obj = World.CreateObject(name);
        obj.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Triangle();
        r.Material = material ?? new Material(name);
        r.Queue = queue;
        r.Static = isStatic;
        return r;
    }

    /// <summary>
    /// Renderer ids in draw order for the constructor's camera. Tests with a second camera ask the
    /// recorder with that camera's id.
    /// </summary>
    private List<int> Pass(string pass) => recorder.Pass(pass, camera.InstanceId);

    [Fact]
    public void Opaque_items_draw_near_to_far_then_transparent_ones_far_to_near_after_them_whatever_their_depth()
    {
        var far = Renderer("Far", 0);
        var near = Renderer("Near", 8);
        var glassNear = Renderer("GlassNear", 9, queue: FrameDescription.TransparentQueue);
        // Its queue is higher than GlassNear's, yet it must draw first: among these transparent
        // items the distance decides, 15 against 1.
        var glassFar = Renderer("GlassFar", -5, queue: FrameDescription.TransparentQueue + 10);
        // At a distance of 18 the wall is the farthest item, and it gets a pass of its own because
        // it is static.
        var wall = Renderer("Wall", -8, isStatic: true);

        host.Step();

        Assert.Equal([wall.InstanceId], Pass(RecordingRenderer.StaticPass));
        Assert.Equal([near.InstanceId, far.InstanceId], Pass(RecordingRenderer.OpaquePass));
        Assert.Equal([glassFar.InstanceId, glassNear.InstanceId], Pass(RecordingRenderer.TransparentPass));
        // Distinct keeps the first appearance of each pass, which gives the order of the passes.
        // GlassNear is nearest of all and still comes after the opaque items.
        var passes = recorder.Draws.Select(d => d.Pass).Distinct().ToList();
        Assert.Equal([RecordingRenderer.StaticPass, RecordingRenderer.OpaquePass, RecordingRenderer.TransparentPass], passes);
    }

    [Fact]
    public void Each_camera_orders_the_items_along_its_own_view_and_a_static_transparent_item_stays_transparent()
    {
        var back = World.CreateObject("Back");
        back.Transform.LocalPosition = new Vector3(0, 0, -20);
        // Half a turn about Y makes this camera look along +Z from z = -20, so the distances
        // reverse: Far is 20 away and Near is 28.
        back.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var reverse = back.AddComponent<Camera>();
        var far = Renderer("Far", 0);
        var near = Renderer("Near", 8);
        // Marked static as well as transparent. The queue must win, since a blended item baked
        // into the static picture would not be ordered against the other glass.
        var glassNear = Renderer("GlassNear", 9, queue: FrameDescription.TransparentQueue, isStatic: true);
        var glassFar = Renderer("GlassFar", -5, queue: FrameDescription.TransparentQueue);

        host.Step();

        Assert.Equal([near.InstanceId, far.InstanceId], Pass(RecordingRenderer.OpaquePass));
        Assert.Equal([far.InstanceId, near.InstanceId], recorder.Pass(RecordingRenderer.OpaquePass, reverse.InstanceId));
        Assert.Equal([glassFar.InstanceId, glassNear.InstanceId], Pass(RecordingRenderer.TransparentPass));
        Assert.Equal([glassNear.InstanceId, glassFar.InstanceId], recorder.Pass(RecordingRenderer.TransparentPass, reverse.InstanceId));
        // No opaque item here is static, so an entry could only be GlassNear put in the wrong
        // pass.
        Assert.Empty(Pass(RecordingRenderer.StaticPass));
        // The lists the recorder followed are the frame's own, which a window draws.
        var frame = World.FrameDescription;
        var cam = frame.Cameras.ToArray().Single(c => c.Id == reverse.InstanceId);
        // A camera's list holds indexes into frame.Items and not the items themselves, so each one
        // is looked up before comparing ids.
        Assert.Equal([far.InstanceId, near.InstanceId], frame.OpaqueItemsOf(cam).ToArray().Select(i => frame.Items[i].RendererId));
    }

    [Fact]
    public void An_item_carries_read_only_views_of_its_mesh_and_texture_and_its_shader_is_described_by_name()
    {
        // Two pixels of four bytes each, eight bytes in all for a 2 by 1 texture.
        var texture = new Texture("checker", 2, 1, [1, 2, 3, 255, 4, 5, 6, 128]);
        var material = new Material("Glow", "Glowing") { MainTexture = texture };
        var r = Renderer("R", 0, material: material);
        var plain = Renderer("Plain", 1);
        // The material and the source are joined only by the name Glowing, so the two strings must
        // match.
        var source = new ShaderSource("Glowing", "void main() { finalColor = vec4(1.0); }", ["_Level"]);
        World.Render.Shaders.Register(source);
        host.Step();

        var frame = World.FrameDescription;
        var item = frame.Items.ToArray().Single(i => i.RendererId == r.InstanceId);
        Assert.Equal(r.Mesh!.Id, item.Mesh.Id);
        Assert.Equal(r.Mesh.Positions, item.Mesh.Positions.ToArray());
        Assert.Equal(r.Mesh.Indices, item.Mesh.Indices.ToArray());
        // Triangle passes no vertex colours, and the view has to report that.
        Assert.False(item.Mesh.HasColors);
        Assert.Equal((texture.Id, 2, 1, false), (item.MainTexture.Id, item.MainTexture.Width, item.MainTexture.Height, item.MainTexture.IsBlank));
        Assert.Equal(texture.Pixels, item.MainTexture.Pixels.ToArray());
        Assert.True(frame.TryGetShader("Glowing", out var found));
        Assert.Same(source, found);
        // Nothing was registered under the default name, so the lookup returns false and gives no
        // source.
        Assert.False(frame.TryGetShader(FrameDescription.DefaultShader, out _));

        // No texture reads as none, and stands for the plain white one.
        var untextured = frame.Items.ToArray().Single(i => i.RendererId == plain.InstanceId).MainTexture;
        Assert.True(untextured.IsNone && untextured.IsBlank);
        // OrWhite lets a caller draw an untextured item like any other, with the white pixel in
        // place of a missing texture.
        Assert.Equal(TextureView.White.Id, untextured.OrWhite.Id);
        Assert.Equal(Texture.WhitePixel.Id, TextureView.White.Id);
    }

    /// <summary>
    /// Each row pairs a label, used only to tell the cases apart in the test's name, with the
    /// action that hides the renderer.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>> LeftOut => new()
    {
        { "the renderer disabled", r => r.Enabled = false },
        { "its object inactive", r => r.SceneObject.SetActive(false) },
        { "its parent inactive", r => { var p = r.World.CreateObject("Parent"); r.SceneObject.SetParent(p); p.SetActive(false); } },
        { "no mesh", r => r.Mesh = null },
    };

    [Theory]
    [MemberData(nameof(LeftOut))]
    public void A_renderer_that_cannot_show_is_not_in_the_frame(string _, Action<MeshRenderer> hide)
    {
        var shown = Renderer("Shown", 0);
        var hidden = Renderer("Hidden", 1);
        // Hidden before the first step, so the frame never held it. The shown renderer proves that
        // the frame was not simply empty.
        hide(hidden);

        host.Step();

        Assert.Equal([shown.InstanceId], Pass(RecordingRenderer.OpaquePass));
        Assert.DoesNotContain(World.FrameDescription.Items.ToArray(), i => i.RendererId == hidden.InstanceId);
    }

    [Fact]
    public void A_disabled_camera_draws_nothing_and_cameras_come_by_depth()
    {
        var second = World.CreateObject("Second").AddComponent<Camera>();
        // Created after the constructor's camera but with a lower depth, so the expected order can
        // only come from the depth.
        second.Depth = -1;
        Renderer("A", 0);
        host.Step();
        Assert.Equal([second.InstanceId, camera.InstanceId], World.FrameDescription.Cameras.ToArray().Select(c => c.Id));

        second.Enabled = false;
        host.Step();
        Assert.Equal([camera.InstanceId], World.FrameDescription.Cameras.ToArray().Select(c => c.Id));
        Assert.Empty(recorder.Pass(RecordingRenderer.OpaquePass, second.InstanceId));
    }

    [Fact]
    public void Material_parameters_and_versions_reach_the_item()
    {
        var material = new Material("Glow", "Glowing");
        material.SetFloat("_Level", 0.25f);
        var r = Renderer("R", 0, material: material);
        host.Step();
        // There is a single renderer in the scene, so its item is the first.
        var item = World.FrameDescription.Items[0];
        Assert.Equal("Glowing", item.Shader);
        Assert.Equal(material.Id, item.MaterialId);
        Assert.Equal(0.25f, World.FrameDescription.ParameterOf(item, "_Level"));
        // Kept as a number, because item is read again from the next frame below.
        int version = item.MaterialVersion;

        material.SetFloat("_Level", 0.5f);
        host.Step();
        item = World.FrameDescription.Items[0];
        Assert.True(item.MaterialVersion > version);
        Assert.Equal(0.5f, World.FrameDescription.ParameterOf(item, "_Level"));
        // A parameter the material does not have reads as 0 and does not throw.
        Assert.Equal(0f, World.FrameDescription.ParameterOf(item, "_Missing"));
        Assert.Equal(r.InstanceId, item.RendererId);
    }

    /// <summary>
    /// The last value of a row says whether the change must cause a redraw. Setting a colour to the
    /// value it already has must not, so a write alone is no reason to redraw.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer, Camera>, bool> StaticChanges => new()
    {
        { "nothing", (_, _) => { }, false },
        { "the same colour again", (r, _) => r.Material!.Color = r.Material.Color, false },
        { "another colour", (r, _) => r.Material!.Color = Color.Hex("#123456"), true },
        { "a parameter", (r, _) => r.Material!.SetFloat("_Dirt", 0.5f), true },
        { "moved", (r, _) => r.Transform.LocalPosition += Vector3.UnitX, true },
        { "new vertices", (r, _) => r.Mesh!.MarkChanged(), true },
        { "the camera moved", (_, c) => c.Transform.LocalPosition += Vector3.UnitY, true },
        { "the background", (_, c) => c.BackgroundTop = Color.Hex("#000000"), true },
        { "disabled", (r, _) => r.Enabled = false, true },
    };

    [Theory]
    [MemberData(nameof(StaticChanges))]
    public void The_static_picture_is_drawn_again_exactly_when_something_it_shows_changed(string _, Action<MeshRenderer, Camera> change, bool redraws)
    {
        var wall = Renderer("Wall", 0, isStatic: true);
        // A second static item that no row touches, so a static picture is left to draw even when
        // the wall is disabled.
        Renderer("Floor", -1, isStatic: true);
        host.Step(2);
        int before = recorder.StaticRedraws;
        // Two steps but one redraw: the first frame draws the picture and the second reuses it.
        Assert.Equal(1, before);

        change(wall, camera);
        host.Step();

        // Tells whether the change caused a redraw in the very next frame.
        Assert.Equal(redraws, recorder.StaticRedraws != before);
        host.Step();
        // One more unchanged step must add nothing. The total is 2 after a real change and 1
        // otherwise, so a picture that redraws every frame from then on fails here.
        Assert.Equal(redraws ? before + 1 : before, recorder.StaticRedraws);
    }

    [Fact]
    public void A_quad_change_moves_the_canvas_version_on_and_an_unchanged_frame_does_not()
    {
        var canvas = UiLayoutTests.CreateCanvas(World);
        var panel = UiLayoutTests.Element(canvas.SceneObject, "Panel", new Vector2(0.5f), new Vector2(200, 100));
        var image = panel.AddComponent<Image>();
        // The first frame has to draw the interface, so the baseline is taken only once it has
        // settled.
        host.Step(2);
        var first = World.FrameDescription.Canvases[0];
        Assert.Equal(canvas.InstanceId, first.Id);
        Assert.Equal(1, World.FrameDescription.QuadsOf(first).Length);
        int redraws = recorder.InterfaceRedraws;

        host.Step(3);
        // The version must stand still over the three idle frames, because a changed version is
        // what tells a reader to draw the canvas again.
        Assert.Equal(first.Version, World.FrameDescription.Canvases[0].Version);
        Assert.Equal(redraws, recorder.InterfaceRedraws);

        image.Color = Color.Hex("#FF0000");
        host.Step();
        Assert.True(World.FrameDescription.Canvases[0].Version > first.Version);
        // Exactly one redraw for one colour change.
        Assert.Equal(redraws + 1, recorder.InterfaceRedraws);

        // A disabled canvas leaves the frame altogether and is not kept as an entry without quads.
        canvas.Enabled = false;
        host.Step();
        Assert.Empty(World.FrameDescription.Canvases.ToArray());
        Assert.Empty(recorder.Pass(RecordingRenderer.InterfacePass));
    }

    [Fact]
    public void Live_particles_make_a_batch_after_the_meshes()
    {
        Renderer("A", 0);
        var ps = World.CreateObject("Sparks").AddComponent<ParticleSystem>();
        // 60 a second over 10 steps of 1/60 s gives roughly ten particles, enough for a batch.
        ps.Emission.RateOverTime = 60;
        host.Step(10);
        Assert.True(ps.ParticleCount > 0);
        var batch = World.FrameDescription.ParticleBatches[0];
        Assert.Equal(ps.ParticleCount, World.FrameDescription.ParticlesOf(batch).Length);
        // The last draw of the frame is the particle batch, so it comes after the mesh.
        Assert.Equal(RecordingRenderer.ParticlePass, recorder.Draws[^1].Pass);

        ps.Enabled = false;
        host.Step();
        Assert.Empty(World.FrameDescription.ParticleBatches.ToArray());
    }

    [Fact]
    public void Filling_a_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 20; i++)
        {
            var m = new Material("M" + i);
            m.SetFloat("_A", i);
            m.SetFloat("_B", 1);
            // The mix covers every kind of item: each third one is transparent, each second one
            // static, and 0, 6, 12 and 18 are both.
            Renderer("R" + i, i * 0.1f, queue: i % 3 == 0 ? FrameDescription.TransparentQueue : 0, isStatic: i % 2 == 0, material: m);
        }
        World.CreateObject("Key").AddComponent<Light>();
        var canvas = UiLayoutTests.CreateCanvas(World);
        UiLayoutTests.Element(canvas.SceneObject, "Panel", new Vector2(0.5f), new Vector2(200, 100)).AddComponent<Image>();
        var ps = World.CreateObject("Sparks").AddComponent<ParticleSystem>();
        ps.Emission.RateOverTime = 60;
        // With no renderer the host only advances the scene, so the recorder takes no part in what
        // follows.
        host.Renderer = null;
        host.Step(10);
        var description = new FrameDescription();
        // The first fill may allocate while the buffers grow to the size of the scene. The
        // measured fills reuse them.
        description.Fill(World);

        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 100; i++) description.Fill(World); }));
        // The counts show that the fills did real work and did not pile up: still 20 items after
        // many fills.
        Assert.Equal(20, description.Items.Length);
        // Two parameters on each of 20 materials.
        Assert.Equal(40, description.Parameters.Length);
        Assert.Single(description.Lights.ToArray());
        Assert.Single(description.Canvases.ToArray());
        Assert.Single(description.ParticleBatches.ToArray());
    }
}
