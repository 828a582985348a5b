/*
 * Checks two kinds of static state that starting a new HeadlessHost clears: fields reset by
 * callbacks given to StaticState.Register, and the holder that SingleInstance keeps for a
 * component type. These statics belong to the process and not to one host, so a host created by a
 * test running alongside would clear them in the middle of a check.
 */
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

/// <summary>Every new world resets statics, so these run alone, after the parallel tests.</summary>
[CollectionDefinition(DisableParallelization = true)]
public sealed class StaticStateCollection;

[Collection(typeof(StaticStateCollection))]
public sealed class StaticStateTests
{
    private static int instanceCount;
    /// <summary>
    /// Ties the registration to static initialization, so it happens once however many test
    /// instances xUnit creates. Reading the field in the test guarantees that it has run before the
    /// host is built.
    /// </summary>
    private static readonly object registered = Register();

    private static object Register()
    {
        StaticState.Register(() => instanceCount = 0);
        return new object();
    }

    private sealed class Keeper : Component
    {
        public static Keeper? instance => SingleInstance.Of<Keeper>();
        protected internal override void Awake() => SingleInstance.Claim(this);
        protected internal override void OnDestroy() => SingleInstance.Release(this);
    }

    [Fact]
    public void A_new_world_runs_every_registered_reset()
    {
        Assert.NotNull(registered);
        instanceCount = 42;
        using var host = new HeadlessHost();
        Assert.Equal(0, instanceCount);
    }

    [Fact]
    public void A_single_instance_is_the_last_one_created_until_it_is_destroyed_or_a_new_world_starts()
    {
        using (var host = new HeadlessHost())
        {
            var first = host.World.CreateObject("first").AddComponent<Keeper>();
            var second = host.World.CreateObject("second").AddComponent<Keeper>();
            Assert.Same(second, Keeper.instance);

            host.World.Destroy(first.SceneObject);
            host.Step(1);
            Assert.Same(second, Keeper.instance); // the older one gave up nothing it did not hold

            host.World.Destroy(second.SceneObject);
            host.Step(1);
            Assert.Null(Keeper.instance);

            // This holder is still alive when the block ends, so the null below can only come from
            // ending the first host or starting the next.
            host.World.CreateObject("third").AddComponent<Keeper>();
            Assert.NotNull(Keeper.instance);
        }

        using var next = new HeadlessHost();
        Assert.Null(Keeper.instance);
    }
}
