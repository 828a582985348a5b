using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>The wardrobe: a panel with a skins tab and an accessories tab, one row per item with its equip button.</summary>
public static class WardrobeLayer
{
    public const int SortOrder = 32;

    public static SceneObject Build(World world, SkinCatalogue catalogue)
    {
        var (root, body) = ModalPanel(world, "Wardrobe", SortOrder, new(1000, 1700), "_wardrobe");

        var skinsPage = Element(body, "SkinsPage", new(0.5f, 0), new(920, 1240), new(0, 300), new Vector2(0.5f, 0));
        var accessoriesPage = Element(body, "AccessoriesPage", new(0.5f, 0), new(920, 1240), new(0, 300), new Vector2(0.5f, 0));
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
        root.SetActive(false);
        return root;
    }

    private static Sprite Swatch(Texture skin) =>
        // The side of the body: the skin's colour and pattern without the belly.
        new(skin, new RectF(skin.Width * 0.05f, skin.Height * 0.3f, skin.Width * 0.25f, skin.Height * 0.5f));

    private static void Row(SceneObject page, int index, ItemType type, string nameKey, Sprite preview, int count)
    {
        float rowH = MathF.Min(120, 1240f / Math.Max(1, count));
        var row = Element(page, $"{type}Row{index}", new(0.5f, 0), new(900, rowH - 10), new(0, rowH * index), new Vector2(0.5f, 0));
        row.AddSkin(UiArt.Panel(), Color.Hex("#FFFDF8"));
        var icon = Element(row, "Preview", new(0, 0.5f), new(rowH - 34, rowH - 34), new(22, 0), new Vector2(0, 0.5f));
        icon.AddImage(preview);
        var nameObj = Element(row, "Name", new(0, 0.5f), new(420, rowH - 30), new(rowH, 0), new Vector2(0, 0.5f));
        nameObj.AddLocalizedText(nameKey, 40, GameArt.TextDark, TextAnchor.MiddleLeft);
        var nameKeyComponent = nameObj.GetComponent<LocalizedText>()!;

        var equip = Element(row, "Equip", new(1, 0.5f), new(300, rowH - 24), new(-16, 0), new Vector2(1, 0.5f));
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
