/*
 * Checks how canvases scale to the window, how rectangles are placed inside their parents, and
 * which quads images produce. A test sets the window size if it needs one other than 540×960,
 * builds a tree of elements, runs a frame so that layout and drawing happen, and compares the
 * results with rectangles worked out by hand. CanvasRect is in canvas units and ScreenRect and the
 * draw list are in window pixels, which are half as large on the default window. CreateCanvas and
 * Element are also used by the focus and pointer tests, so a change to them moves the elements
 * there too.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class UiLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private World World => host.World;

    /// <summary>
    /// The reference resolution is 1080×1920, exactly twice the default window, which gives the
    /// scale of 0.5 that most expected numbers rest on.
    /// </summary>
    internal static Canvas CreateCanvas(World world, float match = 0.5f)
    {
        var canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvas.MatchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>
    /// Creates the object under its parent and places it by one anchor point. When no pivot is
    /// given, Place chooses it; for the anchors 0, 0.5 and 1 used in this class, the expected
    /// rectangles put the pivot at the same point as the anchor.
    /// </summary>
    internal static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, size, offset, pivot);
        return obj;
    }

    /// <summary>
    /// Call this before the step whose layout should see the new size.
    /// </summary>
    private void Screen(int width, int height)
    {
        host.Platform.ScreenWidth = width;
        host.Platform.ScreenHeight = height;
    }

    /// <summary>
    /// Compares to a number of decimals, since the scaled coordinates are floats and may be off in
    /// the last digits.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual, int precision = 3)
    {
        Assert.Equal(expected.X, actual.X, precision);
        Assert.Equal(expected.Y, actual.Y, precision);
        Assert.Equal(expected.Width, actual.Width, precision);
        Assert.Equal(expected.Height, actual.Height, precision);
    }

    /// <summary>
    /// The scale blends the width and height ratios by multiplying powers of them, not by
    /// averaging. For 1280×720 they are 1.185 and 0.375; at match 0.5 the scale is √(1.185 × 0.375)
    /// = 0.667, while match 0 takes the width ratio alone and match 1 the height ratio. The canvas
    /// size is the window divided by the scale, so 1280 / 0.667 = 1920.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f, 1080, 1920)]
    [InlineData(1080, 1920, 0.5f, 1f, 1080, 1920)]
    [InlineData(1920, 1080, 0.5f, 1f, 1920, 1080)]     // wide window: the two ratios cancel out
    [InlineData(1280, 720, 0.5f, 0.666667f, 1920, 1080)]
    [InlineData(1280, 720, 0f, 1.185185f, 1080, 607.5f)]
    [InlineData(1280, 720, 1f, 0.375f, 3413.333f, 1920)]
    public void The_canvas_scales_its_reference_resolution_to_the_window(int width, int height, float match, float scale, float canvasWidth, float canvasHeight)
    {
        Screen(width, height);
        var canvas = CreateCanvas(World, match);
        host.Step();
        Assert.Equal(scale, canvas.Scale, 4);
        Assert.Equal(canvasWidth, canvas.Size.X, 1);
        Assert.Equal(canvasHeight, canvas.Size.Y, 1);
        // Converting the window's centre to canvas units and back must return the same point.
        Assert.Equal(new Vector2(width / 2f, height / 2f), canvas.CanvasToScreen(canvas.ScreenToCanvas(new Vector2(width / 2f, height / 2f))));
    }

    /// <summary>
    /// Here the scale is the smaller of the two ratios, so neither side of the canvas falls below
    /// the reference. For 900×700 they are 0.833 and 0.365; 0.365 wins, and the width grows to 900
    /// / 0.3646 = 2468.6.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1080, 1920)]
    [InlineData(900, 700, 0.364583f, 2468.6f, 1920)]     // wider than the reference: the height decides
    [InlineData(1920, 1080, 0.5625f, 3413.3f, 1920)]
    [InlineData(360, 960, 0.333333f, 1080, 2880)]        // narrower: the width decides
    public void An_expanding_canvas_always_holds_the_whole_reference_area(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        Screen(width, height);
        var canvas = CreateCanvas(World);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        host.Step();
        Assert.Equal(scale, canvas.Scale, 4);
        Assert.Equal(canvasWidth, canvas.Size.X, 0);
        Assert.Equal(canvasHeight, canvas.Size.Y, 0);
    }

    /// <summary>
    /// The size is the parent's size times the anchor span, plus sizeDelta; the pivot then sits at
    /// its point between the anchors, moved by anchoredPos. In the fifth row the anchors span the
    /// full width, so it is 1080 − 100 = 980, and with the pivot at half of it the left edge is 540
    /// − 490 = 50.
    /// </summary>
    [Theory]
    // anchorMin     anchorMax     pivot         sizeDelta      anchoredPos    expected rect in canvas units
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 440, 910, 200, 100)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 200, 100, 10, 20, 10, 20, 200, 100)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 200, 100, -10, -20, 870, 1800, 200, 100)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f, 200, 100, 0, 0, 540, 860, 200, 100)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, -100, 50, 0, 0, 50, 960, 980, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 5, 0, 15, 20, 1060, 1880)]
    public void Anchors_pivot_size_and_position_place_an_element_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY,
        float x, float y, float w, float h)
    {
        var canvas = CreateCanvas(World); // 540×960 window: half scale
        var rt = World.CreateObject("E", canvas.SceneObject).AddComponent<RectTransform>();
        rt.AnchorMin = new(minX, minY);
        rt.AnchorMax = new(maxX, maxY);
        rt.Pivot = new(pivotX, pivotY);
        rt.SizeDelta = new(sizeX, sizeY);
        rt.AnchoredPosition = new(posX, posY);
        host.Step();
        AssertRect(new RectF(x, y, w, h), rt.CanvasRect);
        AssertRect(new RectF(x / 2, y / 2, w / 2, h / 2), rt.ScreenRect);
    }

    [Fact]
    public void Stretch_insets_the_element_from_each_edge_of_its_parent()
    {
        var canvas = CreateCanvas(World);
        var panel = Element(canvas.SceneObject, "Panel", new(0.5f, 0.5f), new(600, 800));
        // The insets are left, top, right and bottom. The panel's corner is at (240, 560), so the
        // fill starts at (250, 580) and loses 10 + 30 in width and 20 + 40 in height.
        var rt = World.CreateObject("Fill", panel).AddComponent<RectTransform>().Stretch(10, 20, 30, 40);
        host.Step();
        AssertRect(new RectF(240 + 10, 560 + 20, 600 - 40, 800 - 60), rt.CanvasRect);
    }

    [Fact]
    public void Children_of_a_scaled_element_are_scaled_about_its_pivot()
    {
        var canvas = CreateCanvas(World);
        var parent = Element(canvas.SceneObject, "Parent", new(0.5f, 0.5f), new(400, 400));
        var child = Element(parent, "Child", Vector2.Zero, new(100, 100));
        var grandchild = Element(child, "Grandchild", Vector2.One, new(50, 50));
        // The parent grows from 400 to 800 about its centre at (540, 960), so its corner moves to
        // (140, 560). The child stays in that corner at 200, and the grandchild stays in the
        // child's far corner at 100, hence (240, 660).
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        host.Step();

        AssertRect(new RectF(140, 560, 800, 800), parent.GetComponent<RectTransform>()!.CanvasRect);
        AssertRect(new RectF(140, 560, 200, 200), child.GetComponent<RectTransform>()!.CanvasRect);
        AssertRect(new RectF(240, 660, 100, 100), grandchild.GetComponent<RectTransform>()!.CanvasRect);
        AssertRect(new RectF(120, 330, 50, 50), grandchild.GetComponent<RectTransform>()!.ScreenRect);

        // A child's own scale is about its own pivot (here its top-left corner), inside the parent's.
        child.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        host.Step();
        // The child halves towards its fixed top-left corner and now ends at (240, 660). The
        // grandchild, at 50 × 2 × 0.5 = 50, follows that far corner to (190, 610).
        AssertRect(new RectF(140, 560, 100, 100), child.GetComponent<RectTransform>()!.CanvasRect);
        AssertRect(new RectF(190, 610, 50, 50), grandchild.GetComponent<RectTransform>()!.CanvasRect);
    }

    /// <summary>
    /// The NaN row matters: Math.Clamp would return NaN, so the setter has to turn it into 0 in
    /// some other way.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Fill_amount_is_kept_within_zero_and_one(float written, float expected)
    {
        var image = World.CreateObject("Bar").AddComponent<Image>();
        image.FillAmount = written;
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// The whole bar is (50, 100, 200, 100) in window pixels, of which a quarter is filled. From
    /// the End side the quad starts three quarters in, at 50 + 150 = 200, and its texture part
    /// starts at 0.75, so the picture is cut off and not squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 50, 100, 50, 100, 0, 0, 0.25f, 1)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 200, 100, 50, 100, 0.75f, 0, 0.25f, 1)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 50, 100, 200, 25, 0, 0, 1, 0.25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, 50, 175, 200, 25, 0, 0.75f, 1, 0.25f)]
    public void A_filled_image_draws_the_filled_part_of_its_rectangle(FillMethod method, FillOrigin origin,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var canvas = CreateCanvas(World);
        var image = Element(canvas.SceneObject, "Bar", Vector2.Zero, new(400, 200), new(100, 200)).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 0.25f;
        host.Step();

        var quad = Assert.Single(canvas.DrawList.Quads.ToArray());
        AssertRect(new RectF(x, y, w, h), quad.Dest);
        AssertRect(new RectF(u, v, uw, vh), quad.Uv);

        // An empty bar must add no quad at all, not one of zero width.
        image.FillAmount = 0;
        host.Step();
        Assert.Equal(0, canvas.DrawList.Count);
    }

    [Fact]
    public void A_sliced_image_draws_nine_parts_with_corners_kept_at_their_size()
    {
        var canvas = CreateCanvas(World);
        var sprite = new Sprite(new Texture("panel", 32, 32), NineSlice: Borders.All(8));
        var image = Element(canvas.SceneObject, "Panel", Vector2.Zero, new(400, 200), new(100, 200)).AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        host.Step();

        // The parts come row by row: 0 is the top-left corner, 4 the centre and 8 the bottom-right
        // corner. The borders take 8 of 32 texture pixels, which is 0.25 in texture coordinates.
        var quads = canvas.DrawList.Quads.ToArray();
        Assert.Equal(9, quads.Length);
        AssertRect(new RectF(50, 100, 4, 4), quads[0].Dest);               // 8 texture pixels at half scale
        AssertRect(new RectF(0, 0, 0.25f, 0.25f), quads[0].Uv);
        AssertRect(new RectF(54, 104, 192, 92), quads[4].Dest);            // the centre stretches
        AssertRect(new RectF(0.25f, 0.25f, 0.5f, 0.5f), quads[4].Uv);
        AssertRect(new RectF(246, 196, 4, 4), quads[8].Dest);
        // The areas must add up to the full 200×100 pixels, which catches gaps or overlaps among
        // the parts not compared one by one.
        Assert.Equal(200 * 100, quads.Sum(q => q.Dest.Width * q.Dest.Height), 1);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_inactive_elements_draw_nothing()
    {
        var canvas = CreateCanvas(World);
        var panel = Element(canvas.SceneObject, "Panel", new(0.5f, 0.5f), new(400, 400));
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Element(panel, "Inner", new(0.5f, 0.5f), new(200, 200));
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.AddComponent<Image>().Color = new Color(1, 0, 0, 0.8f);
        var hidden = Element(panel, "Hidden", new(0.5f, 0.5f), new(200, 200));
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        host.Step();

        var quad = Assert.Single(canvas.DrawList.Quads.ToArray());
        // The two groups and the image's own colour multiply: 0.5 × 0.5 × 0.8 = 0.2.
        Assert.Equal(0.2f, quad.Color.A, 5);
    }
}
