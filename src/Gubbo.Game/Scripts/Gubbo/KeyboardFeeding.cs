using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Keyboard feeding, on a slot's draggable item: the number keys pick an item of the slot and Enter feeds it to the
/// creature. With keyboard focus on the item, Enter or Space feeds it; Enter never feeds while focus is elsewhere.
/// The item flies from its plate into the open mouth, as a dragged one would be carried, and is eaten on arrival.
/// </summary>
public sealed class KeyboardFeeding : Component, ISelectable
{
    public ShopManagement shop = null!;

    private static readonly Key[] digits = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9 };

    /// <summary>Longest flight, in seconds of game time, before the item is eaten wherever it is.</summary>
    public float maxFlight = 1f;

    public bool Flying { get; private set; }

    /// <summary>Canvas units from the mouth's middle at which the item counts as arrived.</summary>
    public const float ArrivedWithin = 30f;

    public bool CanSelect => IsActiveAndEnabled && shop.IsInit() && shop.CurrentEntry != null;

    public void OnSubmit()
    {
        if (CanSelect && !Blocked()) Feed(shop.CurrentEntry!.item);
    }

    protected override void OnDisable()
    {
        if (!Flying) return;
        Flying = false;
        shop.dragObject.desiredPos = shop.dragObject.ogPos;
        shop.CloseMouth();
    }

    protected override void Update()
    {
        if (Flying || !shop.SceneObject.ActiveInHierarchy || !shop.IsInit() || Blocked()) return;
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
        if (Flying) return;
        StartRoutine(FlyAndFeed(item));
    }

    private IEnumerator<Wait> FlyAndFeed(StoreItemInfo item)
    {
        Flying = true;
        var drag = shop.dragObject;
        shop.OpenMouth();
        var mouth = drag.MouthPosition;
        drag.desiredPos = mouth;
        float flown = 0;
        // Into the middle of the mouth, not just over the zone's edge, so the flight reads.
        while (System.Numerics.Vector2.Distance(drag.Position, mouth) > ArrivedWithin && flown < maxFlight)
        {
            flown += World.Time.DeltaTime;
            yield return Wait.NextFrame;
        }
        Flying = false;
        shop.mouthOpen = true;
        shop.Munch();
        shop.ConsumeItem(item);
        drag.Position = drag.ogPos;
        drag.desiredPos = drag.ogPos;
    }
}
