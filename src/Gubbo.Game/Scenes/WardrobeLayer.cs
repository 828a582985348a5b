using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>
/// The wardrobe: a panel with a skins tab and an accessories tab, one row per item with its picture and equip
/// button. The panel stands beside (or below) the creature, which stays in view to show what is tried on.
/// </summary>
public static class WardrobeLayer
{
    public const int SortOrder = 32;

    public static SceneObject Build(World world, SkinCatalogue catalogue)
    {
        var (root, body) = ModalPanel(world, "Wardrobe", SortOrder, new(WardrobePreview.PanelWidth, WardrobePreview.PanelHeight), "_wardrobe");
        // The creature is the preview: the backdrop still catches clicks but no longer dims the room.
        root.Find("Backdrop")!.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);

        // The rows share whatever height the panel has between the tabs and the close button.
        var skinsPage = Stretched(body, "SkinsPage", 40, 290, 40, 180);
        var accessoriesPage = Stretched(body, "AccessoriesPage", 40, 290, 40, 180);
        for (int i = 0; i < catalogue.SkinNameKeys.Count; i++)
            Row(skinsPage, i, ItemType.Skin, catalogue.SkinNameKeys[i], Swatch(catalogue.Textures[i]), catalogue.SkinNameKeys.Count);
        for (int i = 0; i < catalogue.AccessoryNameKeys.Count; i++)
            Row(accessoriesPage, i, ItemType.Accessory, catalogue.AccessoryNameKeys[i], GameArt.Icon(AccessoryIconArt.IconName(catalogue.AccessoryNameKeys[i])), catalogue.AccessoryNameKeys.Count);

        var tabs = new[] { skinsPage, accessoriesPage };
        var keys = new[] { "_skins", "_accessories" };
        var buttons = new Button[2];
        for (int p = 0; p < 2; p++)
        {
            var tab = Element(body, "WardrobeTab" + p, new(0.5f, 0), new(400, 110), new((p - 0.5f) * 420, 160), new Vector2(0.5f, 0));
            buttons[p] = tab.AddPillButton(ButtonStyle.Secondary, () => PlayerSoundBank.Play("ButtonClick"));
            tab.AddCaption(keys[p], 46);
        }
        var shopTabs = root.AddComponent(new ShopTabs { tabs = tabs, tabButtons = buttons });
        buttons[0].OnClick.AddListener(() => shopTabs.OpenTab(0));
        buttons[1].OnClick.AddListener(() => shopTabs.OpenTab(1));

        AddCloseButton(body, "CloseWardrobe", () => root.SetActive(false));
        root.AddComponent(new StoreOpener { tabs = shopTabs });
        root.AddComponent(new WardrobePreview { panel = body.GetComponent<RectTransform>()! });
        root.SetActive(false);
        return root;
    }

    /// <summary>Width of a row's picture; a short row draws it smaller, keeping it square.</summary>
    private const float IconWidth = 86;

    private static Sprite Swatch(Texture skin) =>
        // The side of the body: the skin's colour and pattern without the belly.
        new(skin, new RectF(skin.Width * 0.05f, skin.Height * 0.3f, skin.Width * 0.25f, skin.Height * 0.5f));

    private static void Row(SceneObject page, int index, ItemType type, string nameKey, Sprite preview, int count)
    {
        var row = page.World.CreateObject($"{type}Row{index}", page);
        var rect = row.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, index / (float)count);
        rect.AnchorMax = new Vector2(1, (index + 1) / (float)count);
        rect.SizeDelta = new Vector2(-20, -10);
        row.AddSkin(UiArt.Panel(), Color.Hex("#FFFDF8"));
        var icon = Stretched(row, "Preview", 22, 8, 0, 8);
        icon.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0, 1);
        icon.GetComponent<RectTransform>()!.SizeDelta = new Vector2(IconWidth, -16);
        icon.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(22 + IconWidth / 2, 0);
        icon.AddImage(preview).PreserveAspect = true;
        var nameObj = Stretched(row, "Name", 30 + IconWidth + 16, 6, 316, 6);
        nameObj.AddLocalizedText(nameKey, 40, GameArt.TextDark, TextAnchor.MiddleLeft);
        var nameKeyComponent = nameObj.GetComponent<LocalizedText>()!;

        var equip = Stretched(row, "Equip", 0, 10, 16, 10);
        var equipRect = equip.GetComponent<RectTransform>()!;
        equipRect.AnchorMin = new Vector2(1, 0);
        equipRect.Pivot = new Vector2(1, 0.5f);
        equipRect.SizeDelta = new Vector2(300, -20);
        equipRect.AnchoredPosition = new Vector2(-16, 0);
        var equipButton = equip.AddPillButton(ButtonStyle.Primary, () => PlayerSoundBank.Play("ButtonClick"));
        var caption = Stretched(equip, "Caption", 10, 0, 10, 8).AddText("", 38, Color.White);
        caption.OutlineWidth = 3;
        caption.MinFontSize = 22;
        var item = row.AddComponent(new SkinItem
        {
            itemType = type,
            itemIndex = index,
            itemName = nameKeyComponent,
            equipButtonText = caption,
            equipButton = equipButton,
        });
        equipButton.OnClick.AddListener(item.EquipItem);
    }
}
