using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>A round being played asks the host to keep the full frame rate when another window has the focus; the menu, the end of the round and the house do not.</summary>
[Collection("Game")]
public sealed class FrameRateTests
{
    [Theory]
    [InlineData(FlappyScene.Index)]
    [InlineData(DashScene.Index)]
    [InlineData(SpiderScene.Index)]
    [InlineData(SniperScene.Index)]
    public void Only_a_running_round_keeps_the_full_rate_without_focus(int scene)
    {
        using var host = MinigameFixture.Start(scene);
        Assert.False(host.World.KeepFullRateWithoutFocus);

        MinigameFixture.PressPlay(host);
        host.Step(2);
        Assert.True(host.World.KeepFullRateWithoutFocus);

        EndRound(scene);
        host.Step(2);
        Assert.False(host.World.KeepFullRateWithoutFocus);

        host.World.Scenes.LoadScene(HouseScene.Index);
        host.Step(2);
        Assert.False(host.World.KeepFullRateWithoutFocus);
    }

    private static void EndRound(int scene)
    {
        switch (scene)
        {
            case SpiderScene.Index: GameplayStats.instance!.TimesUp(); break;
            case SniperScene.Index:
                PlayerCameraMovement.instance!.isDead = true;
                break;
            default: MinigameFixture.Player.Die(); break;
        }
    }
}
