/*
 * Builds a shop's on-screen objects and wires them to the components that run it, keeping no state
 * of its own. BuildZone comes first, since its markers go into BuildSlot, where they bound the
 * drag object's target area. BuildSlot returns the ShopManagement that runs the slot, and
 * BuildStore takes such objects back in its page list so that a card's purchase reaches the
 * matching shop. BuildStore leaves the panel switched off, so the caller has to activate the
 * object it gets back.
 */
using System.Globalization;
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>
/// A shop's item slot (the draggable picture on its plate, its name and count, arrows) and the store panel with
/// its buy cards. The target zone is the creature's mouth area on screen.
/// </summary>
public static class ShopLayer
{
    public sealed record Zone(RectTransform DownLeft, RectTransform UpRight);

    /// <summary>Two markers at the lower-left and upper-right corners of the zone (reference pixels, y down).</summary>
    public static Zone BuildZone(SceneObject ui, Vector2 lowerLeft, Vector2 upperRight)
    {
        // The centre pivot puts the marker's middle on the given point. It gets no image, so it
        // serves purely as a position.
        RectTransform Marker(string name, Vector2 at) =>
            Element(ui, name, Vector2.Zero, new(2, 2), at, new Vector2(0.5f, 0.5f)).GetComponent<RectTransform>()!;
        return new Zone(Marker("MouthZoneDownLeft", lowerLeft), Marker("MouthZoneUpRight", upperRight));
    }

    public static ShopManagement BuildSlot(SceneObject ui, string shopName, IReadOnlyList<StoreItemInfo> catalogue,
        Vector2 plateOffset, float plateSize, Zone zone, string emptyKey)
    {
        // The slot has to be built somewhere under a Canvas, because DragObject receives the one
        // found here.
        var canvas = ui.GetComponentInParent<Canvas>()!;
        var root = Stretched(ui, shopName);
        var available = Stretched(root, "ItemAvailable");
        var plate = Element(available, "Plate", new(0.5f, 1), new(plateSize, plateSize), plateOffset, new Vector2(0.5f, 0.5f));
        plate.AddImage(GameArt.Badge, Color.Hex("#FFF8EE"));
        // The name sits under the plate, in the strip at the bottom edge, so the room dots above the plate keep
        // their own place.
        var name = Element(available, "ItemName", new(0.5f, 1), new(plateSize + 260, 56),
            plateOffset + new Vector2(0, plateSize / 2 + 34), new Vector2(0.5f, 0.5f)).AddText("", 40, Color.White);
        name.OutlineWidth = 3;
        name.MinFontSize = 26;

        // An arrow is 100 wide and centred 70 beyond the plate's edge, which leaves a gap of 20
        // whatever the plate size. Both hang under ItemAvailable, so they vanish with the item.
        var previous = Arrow(available, "PreviousItem", "icon-arrow-left", plateOffset + new Vector2(-plateSize / 2 - 70, 0));
        var next = Arrow(available, "NextItem", "icon-arrow-right", plateOffset + new Vector2(plateSize / 2 + 70, 0));

        var item = Element(available, "DragItem", new(0.5f, 1), new(plateSize * 0.8f, plateSize * 0.8f), plateOffset, new Vector2(0.5f, 0.5f));
        var image = item.AddImage(null);
        image.PreserveAspect = true;
        // ogPos is the plate's offset with Y negated, so (0, -220) becomes (0, 220); it has to
        // stay in step with the offset given to the DragItem element above.
        var drag = item.AddComponent(new DragObject
        {
            canvas = canvas,
            ogPos = new Vector2(plateOffset.X, -plateOffset.Y),
            downLeft = zone.DownLeft,
            upRight = zone.UpRight,
            speed = 9,
        });

        // NoItems is a sibling of ItemAvailable, not its child, so one can be shown while the
        // other is off.
        var empty = Element(root, "NoItems", new(0.5f, 1), new(plateSize + 200, 170), plateOffset, new Vector2(0.5f, 0.5f));
        empty.AddSkin(UiArt.Panel());
        Stretched(empty, "Text", 24, 12, 24, 18).AddLocalizedText(emptyKey, 30, GameArt.TextDark);

        // These sprites and the foodSpriteNames below come from the same list in the same order,
        // so one index picks the matching pair.
        var sprites = catalogue.Select(i => GameArt.Icon(i.itemImageName)).ToArray();
        var shop = root.AddComponent(new ShopManagement
        {
            shopName = shopName,
            foodAvailable = available,
            noFoodAvailable = empty,
            previousItemButton = previous.SceneObject,
            nextItemButton = next.SceneObject,
            dragObject = drag,
            foodImage = image,
            foodName = name,
            foodSprites = sprites,
            foodSpriteNames = catalogue.Select(i => i.itemImageName).ToArray(),
        });
        previous.OnClick.AddListener(shop.PreviousItem);
        next.OnClick.AddListener(shop.NextItem);
        drag.onInside.AddListener(shop.OpenMouth);
        drag.onOutside.AddListener(shop.CloseMouth);
        return shop;
    }

    private static Button Arrow(SceneObject parent, string name, string icon, Vector2 offset)
    {
        var obj = Element(parent, name, new(0.5f, 1), new(100, 100), offset, new Vector2(0.5f, 0.5f));
        var b = obj.AddPillButton(ButtonStyle.Secondary, () => PlayerSoundBank.Play("ButtonClick"));
        Stretched(obj, "Icon", 16, 12, 16, 20).AddImage(GameArt.Icon(icon));
        return b;
    }

    /// <summary>The store: a panel with one tab per shop and a card per item; a card buys one unit.</summary>
    public static SceneObject BuildStore(World world, (string TitleKey, ShopManagement Shop, IReadOnlyList<StoreItemInfo> Items)[] pages)
    {
        var (root, body) = ModalPanel(world, "Store", 30, new(1000, 1640), "_shop");

        var tabs = new SceneObject[pages.Length];
        var tabButtons = new Button[pages.Length];
        for (int p = 0; p < pages.Length; p++)
        {
            // Centres the row on the panel: three pages give x of -330, 0 and 330, two give -165
            // and 165. Tabs are 310 wide, so 20 stays between neighbours, and three take 970 of
            // the panel's 1000.
            float x = (p - (pages.Length - 1) / 2f) * 330;
            var tabObj = Element(body, "Tab" + p, new(0.5f, 0), new(310, 110), new(x, 160), new Vector2(0.5f, 0));
            tabButtons[p] = tabObj.AddPillButton(ButtonStyle.Secondary, () => PlayerSoundBank.Play("ButtonClick"));
            tabObj.AddCaption(pages[p].TitleKey, 46);

            // Pages share one position and size, so they overlap, and it is left to ShopTabs to
            // show the chosen one.
            var page = Element(body, "Page" + p, new(0.5f, 0), new(940, 1200), new(0, 300), new Vector2(0.5f, 0));
            tabs[p] = page;
            BuildCards(page, pages[p].Shop, pages[p].Items);
        }
        var shopTabs = root.AddComponent(new ShopTabs { tabs = tabs, tabButtons = tabButtons });
        for (int p = 0; p < pages.Length; p++)
        {
            // A for loop has a single p shared by its lambdas; without this copy a click on any
            // tab would pass pages.Length to OpenTab.
            int index = p;
            tabButtons[p].OnClick.AddListener(() => shopTabs.OpenTab(index));
        }

        AddCloseButton(body, "CloseStore", () => root.SetActive(false));
        root.AddComponent(new StoreOpener { tabs = shopTabs });
        root.SetActive(false);
        return root;
    }

    private static void BuildCards(SceneObject page, ShopManagement shop, IReadOnlyList<StoreItemInfo> items)
    {
        // Three cards and two gaps take 920 of the page's 940, so the grid starts 10 in. Item 4
        // has column 1 and row 1 and lands at (325, 237). Five rows need 1173 of the page's 1200,
        // so 15 items fit. The 940 below repeats the page width set in BuildStore and must change
        // with it.
        const int columns = 3;
        const float cardW = 290, cardH = 225, gapX = 25, gapY = 12;
        for (int i = 0; i < items.Count; i++)
        {
            var info = items[i];
            int col = i % columns, row = i / columns;
            var card = Element(page, "Buy_" + info.itemImageName, Vector2.Zero, new(cardW, cardH),
                new((cardW + gapX) * col + (940 - columns * cardW - (columns - 1) * gapX) / 2, (cardH + gapY) * row), Vector2.Zero);
            var cardSkin = card.AddSkin(UiArt.Button(ButtonStyle.Secondary));
            cardSkin.Color = Color.Hex("#FFF8EE");
            Element(card, "Icon", new(0.5f, 0), new(116, 116), new(0, 10), new Vector2(0.5f, 0)).AddImage(GameArt.Icon(info.itemImageName)).PreserveAspect = true;
            var nameObj = Element(card, "Name", new(0.5f, 0), new(cardW - 24, 44), new(0, 124), new Vector2(0.5f, 0));
            // The text starts out as the localisation key itself; the LocalizedText added below
            // holds the same key, and that component, not the text, goes to StoreItem.
            var nameText = nameObj.AddText(info.itemName, 32, GameArt.TextDark);
            nameText.MinFontSize = 20;
            var nameKey = nameObj.AddComponent(new LocalizedText { key = info.itemName });
            var price = Element(card, "Price", new(0.5f, 0), new(150, 44), new(18, 168), new Vector2(0.5f, 0));
            Element(price, "Coin", new(0, 0.5f), new(44, 44), new(-30, 0), new Vector2(0, 0.5f)).AddImage(GameArt.Icon("icon-coin"));
            // The invariant culture keeps the number's format the same in any locale. StoreItem
            // gets this text component rather than the number.
            var priceText = Stretched(price, "Amount", 22, 0, 0, 0)
                .AddText(info.itemPrice.ToString(CultureInfo.InvariantCulture), 36, GameArt.TextDark, TextAnchor.MiddleCenter);
            priceText.TabularDigits = true;

            var store = card.AddComponent(new StoreItem
            {
                shopManagement = shop,
                itemName = nameKey,
                itemPrice = priceText,
                itemImage = card.Find("Icon")!.GetComponent<Image>()!,
                itemImageName = info.itemImageName,
                itemNutrition = info.itemNutrition,
            });
            var button = card.AddButton(store.BuyItem);
            button.TargetGraphic = cardSkin;
            button.NormalColor = Color.Hex("#FFF8EE");
            button.PressedColor = Color.Hex("#F0E4D2");
        }
    }
}
