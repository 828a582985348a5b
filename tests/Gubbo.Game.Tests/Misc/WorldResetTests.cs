/*
 * Runs two worlds one after the other in the same process and checks what static state the second
 * one sees. The first host sits in its own using block, so it is disposed before the second is
 * created; overlapping them would defeat the tests.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Misc;

/// <summary>What a world leaves behind in statics is gone, or serves the next world, once the next one starts.</summary>
[Collection("Game")]
public sealed class WorldResetTests
{
    [Fact]
    public void A_new_world_starts_with_no_single_instances_and_default_options()
    {
        using (var first = HouseFixture.NewHost(debug: true))
        {
            HouseFixture.StartHouse(first, debug: true);
            first.Step(2);
            // Proves that the statics were really filled, since the null checks further down would
            // otherwise pass without any reset.
            Assert.NotNull(PlayerStatusBars.instance);
            Assert.NotNull(PlayerAnimator.anim);
            Assert.True(GubboGame.Options.Debug);
        }

        using var next = HouseFixture.NewHost();
        Assert.Null(PlayerStatusBars.instance);
        Assert.Null(PlayerAnimator.anim);
        Assert.Null(PopUpManager.Instance);
        Assert.False(GubboGame.Options.Debug);
    }

    [Fact]
    public void The_shared_art_cache_warns_in_the_log_of_the_world_it_serves()
    {
        using (var first = HouseFixture.NewHost())
        {
            GubboGame.Install(first.World, new GameOptions());
        }

        using var second = HouseFixture.NewHost();
        // Installing into the second world must also move the art cache's warnings to that world's
        // log. The malformed SVG is there only to provoke one.
        GubboGame.Install(second.World, new GameOptions());
        GameArt.Texture("broken-test-art", "<svg this is not", 8, 8);

        Assert.True(second.LogLines.Contains(LogLevel.Warning, "broken-test-art"));
    }
}
