using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Turns a consumed potion's code into its effect: four potions fill one need, one fills four. The two strange
/// potions, recognised by name, start the creature's potion sequence.
/// </summary>
public sealed class PotionEffects : Component
{
    public ShopManagement? shopManagement;

    protected override void Awake() => shopManagement ??= SceneObject.GetComponent<ShopManagement>();

    public void PotionConsumed(float index)
    {
        var entry = shopManagement?.CurrentEntry;
        if (entry?.item.itemName == "_toxic")
        {
            World.Log.Info("Poison used name instead of index");
            PotionSequences.Start(PotionType.Toxic);
            return;
        }
        if (entry?.item.itemName == "_rad")
        {
            World.Log.Info("Rad used name instead of index");
            PotionSequences.Start(PotionType.Radioactive);
            return;
        }
        var needs = PlayerStatusBars.instance;
        if (needs == null) return;
        switch (index)
        {
            case 0.1f: needs.IncreaseEnergy(1); break;
            case 0.2f: needs.IncreaseHealth(1); break;
            case 0.3f: needs.IncreaseHunger(1); break;
            case 0.4f: needs.IncreaseHappiness(1); break;
            case 0.5f:
                needs.IncreaseEnergy(1);
                needs.IncreaseHealth(1);
                needs.IncreaseHunger(1);
                needs.IncreaseHappiness(1);
                break;
            case 0.6f: PotionSequences.Start(PotionType.Toxic); break;
            case 0.7f: PotionSequences.Start(PotionType.Radioactive); break;
        }
    }
}

public enum PotionType { Toxic = 0, Radioactive = 1 }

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

/// <summary>Keyboard feeding: the number keys pick an item of the food slot and Enter feeds it to the creature.</summary>
public sealed class KeyboardFeeding : Component
{
    public ShopManagement shop = null!;

    private static readonly Key[] digits = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9 };

    protected override void Update()
    {
        if (!shop.SceneObject.ActiveInHierarchy || !shop.IsInit()) return;
        var input = World.Input;
        for (int i = 0; i < digits.Length; i++)
        {
            if (!input.GetKeyDown(digits[i]) || i >= shop.items.Count) continue;
            shop.currentItemIndex = i;
            shop.UpdateUI();
        }
        if (input.GetKeyDown(Key.Enter) && shop.CurrentEntry is { } entry) Feed(entry.item);
    }

    private void Feed(StoreItemInfo item)
    {
        shop.mouthOpen = true;
        shop.Munch();
        shop.ConsumeItem(item);
    }
}
