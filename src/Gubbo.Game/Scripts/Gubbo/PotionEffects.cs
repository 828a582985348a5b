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

    /// <summary>The toxic and radioactive potions, by name or by code: they play a sequence instead of filling needs.</summary>
    public static bool IsStrange(StoreItemInfo item) =>
        item.itemName is "_toxic" or "_rad" || item.itemNutrition is 0.6f or 0.7f;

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
