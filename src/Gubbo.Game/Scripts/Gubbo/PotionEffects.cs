using Gubbo.Engine;
using PotionType = Gubbo.Game.PlayerPotionAnim.PotionType;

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
            StartSequence(PotionType.Toxic);
            return;
        }
        if (entry?.item.itemName == "_rad")
        {
            World.Log.Info("Rad used name instead of index");
            StartSequence(PotionType.Radioactive);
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
            case 0.6f: StartSequence(PotionType.Toxic); break;
            case 0.7f: StartSequence(PotionType.Radioactive); break;
        }
    }

    /// <summary>
    /// Whether the shop may hand out a unit now: not while a strange potion's sequence plays, so a second potion
    /// given meanwhile stays in the inventory instead of being used up for nothing.
    /// </summary>
    public static bool MayConsume(StoreItemInfo item) => PlayerPotionAnim.instance is not { IsBusy: true };

    private void StartSequence(PotionType type)
    {
        if (PlayerPotionAnim.instance is { IsDestroyed: false } sequence) sequence.StartPotionEffect(type);
        else World.Log.WarningOnce("no-potion-sequence", "This scene cannot play the strange potions' sequence");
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
        // The interface is hidden while the creature performs: nothing to pick or feed then.
        if (UIHider.instance is { IsHidden: true }) return;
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
