using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// The daily wheel's prizes. An icon name says what a piece gives: MONEY n is n coins, POTION n is one unit of the
/// n-th prize potion (the potion shop's store cards, in catalogue order). Every piece is something the game can
/// grant. Pieces 0, 3 and 4 are on every day's wheel; chances are relative weights.
/// </summary>
public static class WheelCatalogue
{
    public sealed record Prize(string IconName, string Art, float Chance);

    public static IReadOnlyList<Prize> Prizes { get; } = new Prize[]
    {
        new("MONEY50", "prize-coins-1", 24),
        new("POTION1", "potion-energy", 8),
        new("MONEY25", "prize-coins-0", 14),
        new("MONEY100", "prize-coins-2", 16),
        new("POTION2", "potion-health", 8),
        new("MONEY250", "prize-coins-3", 5),
        new("POTION3", "potion-hunger", 8),
        new("POTION4", "potion-happiness", 7),
        new("MONEY500", "prize-coins-4", 2),
        new("POTION5", "potion-all", 3),
    };

    /// <summary>The catalogue as wheel pieces with their icons.</summary>
    public static PickerWheelPiece[] Pieces() =>
        Prizes.Select(p => new PickerWheelPiece(p.IconName, GameArt.Icon(p.Art), p.Chance)).ToArray();
}
