/*
 * Ties one wardrobe row to what the creature wears, which is held by PlayerAppereance and not by
 * the row. EquipItem changes the look there and UpdateUI redraws the button from IsEquipped.
 * Update checks each frame for a row left showing its item as worn after another row replaced it.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

public enum ItemType { Skin = 0, Accessory = 1 }

public sealed record SkinItemInfo(string itemName, ItemType itemType, int itemIndex);

/// <summary>A wardrobe row: the item's name and one button that puts it on (or takes an accessory off).</summary>
public sealed class SkinItem : Component
{
    public ItemType itemType;
    public int itemIndex;
    public LocalizedText itemName = null!;
    public Text equipButtonText = null!;
    public Button? buyButton;
    public Button equipButton = null!;
    public SkinItemInfo? itemInfo;
    /// <summary>
    /// The key behind the button's caption, kept so that Retranslate can redo the text and Update
    /// can tell what is shown; empty until the first UpdateUI.
    /// </summary>
    private string shownKey = "";

    protected override void Awake()
    {
        itemInfo = new SkinItemInfo(itemName.key, itemType, itemIndex);
        LocalizationSystem.LanguageChanged += Retranslate;
    }

    protected override void OnDestroy() => LocalizationSystem.LanguageChanged -= Retranslate;

    private void Retranslate()
    {
        if (shownKey.Length > 0) equipButtonText.Value = LocalizationSystem.GetLocalizedText(shownKey);
    }

    protected override void OnEnable() => UpdateUI();

    public bool IsEquipped()
    {
        var look = PlayerAppereance.instance;
        if (look == null) return false;
        return itemType == ItemType.Skin ? look.currentSkin == itemIndex : look.currentAccesory == itemIndex;
    }

    public void EquipItem()
    {
        var look = PlayerAppereance.instance;
        if (look == null) return;
        // A skin can only be replaced by another, while pressing a worn accessory passes -1 to
        // take it off.
        if (itemType == ItemType.Skin) look.ChangeSkin(itemIndex);
        else look.ChangeAccessory(IsEquipped() ? -1 : itemIndex);
        UpdateUI();
    }

    public void UpdateUI()
    {
        buyButton?.SceneObject.SetActive(false);
        equipButton.SceneObject.SetActive(true);
        bool worn = IsEquipped();
        if (itemType == ItemType.Skin)
        {
            // A worn skin cannot be taken off, so its button stops responding and loses its
            // background, leaving only the caption.
            equipButton.Interactable = !worn;
            if (equipButton.TargetGraphic is { } g) g.Enabled = !worn;
        }
        shownKey = !worn ? "_equip" : itemType == ItemType.Skin ? "equippedkey" : "_unequip";
        equipButtonText.Value = LocalizationSystem.GetLocalizedText(shownKey);
    }

    protected override void Update()
    {
        bool worn = IsEquipped();
        // For a skin, the hidden background is the sign that this row was last drawn as worn.
        if (itemType == ItemType.Skin && !worn && equipButton.TargetGraphic is { Enabled: false }) UpdateUI();
        // Compares the caption's key rather than its text, so the check costs nothing per frame.
        else if (itemType == ItemType.Accessory && !worn && shownKey == "_unequip") UpdateUI();
    }
}
