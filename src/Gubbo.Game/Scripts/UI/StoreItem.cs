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

    protected override void Start() => itemInfo = BuildInfo();

    public StoreItemInfo BuildInfo() =>
        new(itemName.key, int.TryParse(itemPrice.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0,
            itemImageName, itemNutrition);

    public void BuyItem()
    {
        itemInfo ??= BuildInfo();
        // A shop in a room the player has not visited yet has not loaded its inventory: the unit goes into the
        // stored inventory, or it would be lost when the shop starts.
        if (EconomySystem.Buy(itemInfo.itemPrice))
        {
            if (shopManagement.IsInit()) shopManagement.AddItem(itemInfo);
            else shopManagement.ForceAddItem(itemInfo, 1);
        }
        else PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Coin);
    }

    /// <summary>A free unit (a prize): straight into a running shop, or into its stored inventory.</summary>
    public void AddItem()
    {
        var info = BuildInfo();
        if (shopManagement.IsInit()) shopManagement.AddItem(info);
        else shopManagement.ForceAddItem(info, 1);
    }
}
