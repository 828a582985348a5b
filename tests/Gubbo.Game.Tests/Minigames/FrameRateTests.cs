using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>A round being played asks the host to keep the full frame rate when another window has the focus; the menu, a pause and the end of the round do not.</summary>
[Collection("Game")]
public sealed class FrameRateTests
{
    [Theory]
    [InlineData(FlappyScene.Index)]
    [InlineData(DashScene.Index)]
    public void Only_a_running_round_keeps_the_full_rate_without_focus(int scene)
    {
        using var host = MinigameFixture.Start(scene);
        Assert.False(host.World.KeepFullRateWithoutFocus);

        MinigameFixture.PressPlay(host);
        host.Step(2);
        Assert.True(host.World.KeepFullRateWithoutFocus);

        MinigameFixture.Player.Die();
        host.Step(2);
        Assert.False(host.World.KeepFullRateWithoutFocus);

        host.World.Scenes.LoadScene(HouseScene.Index);
        host.Step(2);
        Assert.False(host.World.KeepFullRateWithoutFocus);
    }
}
