/*
 * Lets the fixture's jumping bot play one seeded Dash round of at most 120 seconds, stopping early
 * at 30 points, to show that the course can be played past five.
 */
using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

[Collection("Game")]
public sealed class DashRoundTests
{
    [Fact]
    public void A_bot_with_a_fixed_seed_scores_at_least_five()
    {
        using var host = MinigameFixture.Start(DashScene.Index);
        MinigameFixture.PressPlay(host);
        float seconds = MinigameFixture.PlayDash(host, 120, stopAtScore: 30);
        Assert.True(MinigameFixture.Controller.currentScore >= 5, $"scored {MinigameFixture.Controller.currentScore} in {seconds:0.0} s, died {MinigameFixture.Player.isDead} at {MinigameFixture.Position}");
    }
}
