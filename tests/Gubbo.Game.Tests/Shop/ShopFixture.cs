/*
 * Builds a headless world holding one shop slot, its draggable item and a creature, so that shop
 * tests can run without a window. The constructor assembles the scene and hands out the shop, the
 * drag item and the mood component, and Consumed records each value that onFoodConsumed delivers.
 * Tests step Host once before they use the slot, then either call the shop directly or let DragTo
 * play a pointer gesture frame by frame. Disposing the fixture disposes the host.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Shop;

/// <summary>A bare shop slot with its drag item and a target zone in the middle of a 540×960 window.</summary>
internal sealed class ShopFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public ShopManagement Shop = null!;
    public DragObject Drag = null!;
    public PlayerHappiness Mood = null!;
    public readonly List<float> Consumed = new();
    private readonly SceneObject shopObject;

    public static readonly StoreItemInfo Apple = new("_food_apple", 10, "food-apple", 0.2f);
    public static readonly StoreItemInfo Cake = new("_food_cake", 40, "food-cake", 0.5f);
    public static readonly StoreItemInfo Candy = new("_food_candy", 5, "food-candy", 0.05f);

    /// <summary>
    /// Passing the same Prefs to two fixtures in turn lets the second read what the first stored;
    /// with null, each fixture gets its own in-memory store.
    /// </summary>
    public ShopFixture(Prefs? prefs = null, bool startActive = true)
    {
        Host = new HeadlessHost(prefs ?? Prefs.InMemory());
        var w = Host.World;
        SceneObject obj = null!;
        w.Build(() =>
        {
            var canvasObj = w.CreateObject("Canvas");
            var canvas = canvasObj.AddComponent<Canvas>();
            // Reference pixels, with y growing downwards: the two markers span x 340 to 740 and y
            // 760 to 1160, a 400-pixel square around (540, 960).
            Marker(canvasObj, "DownLeft", new Vector2(340, 1160));
            Marker(canvasObj, "UpRight", new Vector2(740, 760));
            obj = w.CreateObject("FoodShop", canvasObj);
            obj.AddComponent<RectTransform>().Stretch();
            var available = w.CreateObject("FoodAvailable", obj);
            available.AddComponent<RectTransform>().Stretch();
            var empty = w.CreateObject("NoFood", obj);
            empty.AddComponent<RectTransform>();
            var prev = w.CreateObject("Prev", available);
            var next = w.CreateObject("Next", available);
            var item = w.CreateObject("Item", available);
            item.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(200, 200), pivot: new Vector2(0.5f, 0.5f));
            var image = item.AddComponent<Image>();
            // The markers must exist by now, because the drag item looks them up by name.
            Drag = item.AddComponent(new DragObject
            {
                canvas = canvas,
                ogPos = new Vector2(0, 250),
                downLeft = w.FindObject("DownLeft")!.GetComponent<RectTransform>()!,
                upRight = w.FindObject("UpRight")!.GetComponent<RectTransform>()!,
                speed = 8,
            });
            var name = w.CreateObject("Name", available).AddComponent<Text>();
            Shop = obj.AddComponent(new ShopManagement
            {
                shopName = "FoodShop",
                foodAvailable = available,
                noFoodAvailable = empty,
                previousItemButton = prev,
                nextItemButton = next,
                dragObject = Drag,
                foodImage = image,
                foodName = name,
            });
            Shop.onFoodConsumed.Add(Consumed.Add);
            Mood = w.CreateObject("Creature").AddComponent<PlayerHappiness>();
            // Hiding the slot inside the build keeps it from being active on any frame until Show
            // is called.
            if (!startActive) obj.SetActive(false);
        });
        shopObject = obj;
    }

    private static void Marker(SceneObject parent, string name, Vector2 refCentre)
    {
        var m = parent.World.CreateObject(name, parent);
        m.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(4, 4), refCentre, new Vector2(0.5f, 0.5f));
    }

    public void Show() => shopObject.SetActive(true);

    /// <summary>Drags the slot's item with the pointer to a reference-pixel position and lets go there.</summary>
    public void DragTo(Vector2 refTarget, int framesHeld = 40)
    {
        Host.Step(2);
        var rect = Drag.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Host.Input.PointerPosition = new Vector2(rect.CenterX, rect.CenterY);
        Host.Step();
        Host.Input.PointerHeld = true;
        Host.Step();
        // The window is half the reference size, so (540, 960) becomes pointer position (270,
        // 480).
        var target = refTarget * 0.5f;
        // The first step covers a tenth of the way and the tenth lands exactly on the target.
        for (int i = 1; i <= 10; i++)
        {
            Host.Input.PointerPosition = Vector2.Lerp(new Vector2(rect.CenterX, rect.CenterY), target, i / 10f);
            Host.Step();
        }
        Host.Step(framesHeld);
        // The release needs a frame of its own to be noticed, hence the step after it.
        Host.Input.PointerHeld = false;
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
