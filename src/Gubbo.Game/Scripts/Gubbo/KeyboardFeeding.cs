using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Keyboard feeding, on a slot's draggable item: the number keys pick an item of the slot and Enter feeds it to the
/// creature. With keyboard focus on the item, Enter or Space feeds it; Enter never feeds while focus is elsewhere.
/// </summary>
public sealed class KeyboardFeeding : Component, ISelectable
{
    public ShopManagement shop = null!;

    private static readonly Key[] digits = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9 };

    public bool CanSelect => IsActiveAndEnabled && shop.IsInit() && shop.CurrentEntry != null;

    public void OnSubmit()
    {
        if (CanSelect && !Blocked()) Feed(shop.CurrentEntry!.item);
    }

    protected override void Update()
    {
        if (!shop.SceneObject.ActiveInHierarchy || !shop.IsInit() || Blocked()) return;
        var input = World.Input;
        for (int i = 0; i < digits.Length; i++)
        {
            if (!input.GetKeyDown(digits[i]) || i >= shop.items.Count) continue;
            shop.currentItemIndex = i;
            shop.UpdateUI();
        }
        var focus = World.Ui.Focus;
        if (input.GetKeyDown(Key.Enter) && focus.Current == null && !focus.ConsumedKeys && shop.CurrentEntry is { } entry) Feed(entry.item);
    }

    /// <summary>A panel or pop-up over the house, or the interface hidden while the creature performs.</summary>
    private bool Blocked() => World.Ui.Focus.IsTrapped || UIHider.instance?.IsHidden == true;

    private void Feed(StoreItemInfo item)
    {
        shop.mouthOpen = true;
        shop.Munch();
        shop.ConsumeItem(item);
    }
}
