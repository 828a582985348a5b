using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Where the strange potions hand over to the creature's potion sequence, once the house has one.</summary>
public static class PotionSequences
{
    /// <summary>Set by the component that plays the sequence; empty in scenes without it.</summary>
    public static Action<PotionType>? Player;

    static PotionSequences() => StaticState.Register(() => Player = null);

    public static void Start(PotionType type)
    {
        if (Player != null) Player(type);
        else World.Current.Log.WarningOnce("no-potion-sequence", "This scene cannot play the strange potions' sequence");
    }
}
