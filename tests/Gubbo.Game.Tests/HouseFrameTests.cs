using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests;

[Collection("Game")]
public sealed class HouseFrameTests
{
    /// <summary>
    /// Reads every frame what a window renderer reads (each camera's and visible mesh's world matrix), so the
    /// transforms are clean again when the next frame's animation moves them.
    /// </summary>
    private sealed class MatrixReader : IFrameRenderer
    {
        public Matrix4x4 Sum;

        public void Render(World world)
        {
            foreach (var c in world.Render.Cameras) if (c.IsActiveAndEnabled) Sum += c.ViewMatrix;
            foreach (var r in world.Render.MeshRenderers) if (r.IsActiveAndEnabled) Sum += r.Transform.WorldMatrix;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_house_frame_allocates_nothing(bool drawn)
    {
        using var host = HouseFixture.NewHost();
        if (drawn) host.Renderer = new MatrixReader();
        HouseFixture.StartHouse(host);
        host.Step(300); // start-up, the wake-up animation, counters subscribed, art and layouts made
        long best = long.MaxValue;
        for (int round = 0; round < 3 && best > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(120);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, best);
    }
}
