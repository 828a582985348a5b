using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class StaticStateTests
{
    private static int instanceCount;
    private static readonly object registered = Register();

    private static object Register()
    {
        StaticState.Register(() => instanceCount = 0);
        return new object();
    }

    [Fact]
    public void A_new_world_runs_every_registered_reset()
    {
        Assert.NotNull(registered);
        instanceCount = 42;
        using var host = new HeadlessHost();
        Assert.Equal(0, instanceCount);
    }
}
