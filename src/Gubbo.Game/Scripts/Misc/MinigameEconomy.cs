namespace Gubbo.Game;

/// <summary>
/// What the minigames pay, in one place so it can be tuned as games are added. The payouts per score are fixed by
/// the game-over panel of each round; the figures measured from play are kept beside them.
/// </summary>
public static class MinigameEconomy
{
    /// <summary>Flappy and Dash: one coin for every five points (rounded down).</summary>
    public const int FlappyPointsPerCoin = 5;
    /// <summary>Flappy and Dash: each point raises the creature's happiness by a twentieth of the bar.</summary>
    public const float FlappyHappinessPerPoint = 1f / 20f;
}
