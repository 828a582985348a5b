/*
 * Checks how a sprite turns a destination rectangle into textured quads. Each test gives
 * BuildQuads a stack buffer with room for nine and compares the returned count, destinations and
 * UVs. The shared texture is 100 by 50 pixels, so UVs are pixel positions divided by those sizes.
 */
using Gubbo.Engine;
using Xunit;

namespace Gubbo.Engine.Tests.Rendering;

public class SpriteTests
{
    private static readonly Texture Tex = new("panel", 100, 50);

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(2f, 5f)]
    public void Nine_slice_keeps_the_corners_and_stretches_the_rest(float pixelsPerUnit, float cornerOnScreen)
    {
        // Ten-pixel borders are divided by pixels per unit for the screen, 10 / 2 = 5, while their
        // UVs stay 10/100 and 10/50.
        var sprite = new Sprite(Tex, null, Borders.All(10), pixelsPerUnit);
        Span<(RectF Dest, RectF Uv)> q = stackalloc (RectF, RectF)[9];
        var dest = new RectF(20, 30, 300, 120);

        int n = sprite.BuildQuads(dest, q);

        Assert.Equal(9, n);
        Assert.Equal(new RectF(20, 30, cornerOnScreen, cornerOnScreen), q[0].Dest);
        Assert.Equal(new RectF(0, 0, 0.1f, 0.2f), q[0].Uv);
        Assert.Equal(new RectF(dest.Right - cornerOnScreen, dest.Bottom - cornerOnScreen, cornerOnScreen, cornerOnScreen), q[8].Dest);
        Assert.Equal(0.9f, q[8].Uv.X, 0.0001f);
        // The areas must add up to the whole destination, which exposes gaps or overlaps between
        // quads.
        float area = 0;
        for (int i = 0; i < n; i++) area += q[i].Dest.W * q[i].Dest.H;
        Assert.Equal(dest.W * dest.H, area, 0.5f);
    }

    [Fact]
    public void Borders_shrink_together_when_the_destination_is_smaller_than_them()
    {
        var sprite = new Sprite(Tex, null, new Borders(30, 10, 10, 10));
        Span<(RectF Dest, RectF Uv)> q = stackalloc (RectF, RectF)[9];

        int n = sprite.BuildQuads(new RectF(0, 0, 20, 40), q);

        // 40 px of horizontal border squeezed into 20: 15 + 5, and no middle column.
        Assert.Equal(6, n);
        // Three rows remain because 10 + 10 fits in the height of 40; with two columns that makes
        // 6 quads.
        Assert.Equal(15f, q[0].Dest.W, 0.001f);
        Assert.Equal(5f, q[1].Dest.W, 0.001f);
        Assert.Equal(20f, q[1].Dest.Right, 0.001f);
    }

    [Fact]
    public void A_sprite_without_borders_is_one_quad_of_its_sub_rect()
    {
        var sprite = new Sprite(Tex, new RectF(50, 0, 50, 25));
        Span<(RectF Dest, RectF Uv)> q = stackalloc (RectF, RectF)[9];
        Assert.Equal(1, sprite.BuildQuads(new RectF(0, 0, 10, 10), q));
        // UVs cover the sub-rect, 50/100 and 25/50, and the sprite's size is the sub-rect's, not
        // the texture's.
        Assert.Equal(new RectF(0.5f, 0, 0.5f, 0.5f), q[0].Uv);
        Assert.Equal((50f, 25f), (sprite.Width, sprite.Height));
    }
}
