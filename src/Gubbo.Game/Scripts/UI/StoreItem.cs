using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>A buy button in a store panel; its shown price is the price charged.</summary>
public sealed class StoreItem : Component
{
    public ShopManagement shopManagement = null!;
    public LocalizedText itemName = null!;
    public Text itemPrice = null!;
    public Image itemImage = null!;
    /// <summary>The name of <see cref="itemImage"/>'s picture.</summary>
    public string itemImageName = "";
    public float itemNutrition;
    public StoreItemInfo? itemInfo;

    protected override void Start() => TryBuildInfo(out itemInfo);

    /// <summary>
    /// The item's identity, with the shown price as the price charged. False when the shown price is not a whole
    /// number of coins, zero or more: such an item cannot be sold.
    /// </summary>
    public bool TryBuildInfo(out StoreItemInfo? info)
    {
        if (int.TryParse(itemPrice.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price) && price >= 0)
        {
            info = new StoreItemInfo(itemName.key, price, itemImageName, itemNutrition);
            return true;
        }
        info = null;
        return false;
    }

    public void BuyItem()
    {
        if (itemInfo == null && !TryBuildInfo(out itemInfo))
        {
            // Never sold for nothing: the purchase is refused, the player told, the fault logged.
            World.Log.WarningOnce("price-" + itemName.key, $"The price '{itemPrice.Value}' of '{itemName.key}' is not a number of coins; the item is not sold");
            WarningMessageDisplay.instance?.ShowWarnings("_notforsale");
            PlayerSoundBank.Play("error");
            return;
        }
        // A shop in a room the player has not visited yet has not loaded its inventory: the unit goes into the
        // stored inventory, or it would be lost when the shop starts.
        if (EconomySystem.Buy(itemInfo!.itemPrice))
        {
            if (shopManagement.IsInit()) shopManagement.AddItem(itemInfo);
            else shopManagement.ForceAddItem(itemInfo, 1);
            // Bought: the picture flies off to its slot while the shop stays open for more.
            if (IsAlive(itemImage)) BoughtItemFlight.Launch(itemImage);
        }
        else PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Coin);
    }

    /// <summary>A free unit (a prize): straight into a running shop, or into its stored inventory.</summary>
    public void AddItem()
    {
        // A prize is given even when the shown price is broken; the unit is then kept as a free one.
        if (!TryBuildInfo(out var built))
            World.Log.Warning($"The price '{itemPrice.Value}' of '{itemName.key}' is not a number of coins; the prize is kept at price 0");
        var info = built ?? new StoreItemInfo(itemName.key, 0, itemImageName, itemNutrition);
        if (shopManagement.IsInit()) shopManagement.AddItem(info);
        else shopManagement.ForceAddItem(info, 1);
    }
}
