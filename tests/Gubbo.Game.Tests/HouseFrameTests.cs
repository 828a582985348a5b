namespace Gubbo.Game.Tests;

[Collection("Game")]
public sealed class HouseFrameTests
{
    [Fact]
    public void A_steady_house_frame_allocates_nothing()
    {
        using var host = HouseFixture.NewHost();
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
