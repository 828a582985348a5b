/*
 * Lets the fixture's flapping bot play one seeded Flappy round, ending at 40 points or 120
 * seconds, to show that ten points are within reach.
 */
using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

[Collection("Game")]
public sealed class FlappyRoundTests
{
    [Fact]
    public void A_bot_with_a_fixed_seed_scores_at_least_ten()
    {
        using var host = MinigameFixture.Start(FlappyScene.Index);
        MinigameFixture.PressPlay(host);
        float seconds = MinigameFixture.PlayFlappy(host, 120, stopAtScore: 40);
        Assert.True(MinigameFixture.Controller.currentScore >= 10, $"scored {MinigameFixture.Controller.currentScore} in {seconds:0.0} s");
    }
}
