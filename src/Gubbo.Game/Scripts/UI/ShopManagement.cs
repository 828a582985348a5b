/*
 * Keeps a shop's stock in memory while it runs and in the preference store between runs. Start
 * loads the list, and AddItem, ConsumeItem and the arrows change it or the index and then call
 * UpdateUI, which redraws the slot and ties the draggable picture to the item shown. Releasing
 * that picture over its target runs OnFoodReleased, which munches, consumes one unit and redraws.
 * SaveObjects writes the list back on disable, destroy, quit and loss of focus, but only once the
 * shop has started. Before that, units go in through ForceAddItem, which edits the stored text.
 */
using System.Globalization;
using System.Text;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>An item's identity: its name key, price in coins, picture name and the value announced when consumed.</summary>
public sealed record StoreItemInfo(string itemName, int itemPrice, string itemImageName, float itemNutrition)
{
    /// <summary>
    /// All four values must match, so the same item at prices 5 and 0 takes two inventory entries.
    /// </summary>
    public bool IsEqual(StoreItemInfo? other) =>
        other != null && itemName == other.itemName && itemPrice == other.itemPrice && itemImageName == other.itemImageName
        && itemNutrition.Equals(other.itemNutrition);

    /// <summary>
    /// Only charges the price and returns the answer; adding the unit to a shop is left to the
    /// caller.
    /// </summary>
    public bool Buy() => EconomySystem.Buy(itemPrice);
}

/// <summary>One inventory entry: an item and how many units of it.</summary>
public sealed class ItemInventory
{
    public ItemInventory(StoreItemInfo item, int amount)
    {
        this.item = item;
        this.amount = amount;
    }

    public StoreItemInfo item;
    public int amount;
    public void Add() => amount++;
    /// <summary>
    /// Does not stop at zero; ConsumeItem drops the entry once the amount gets there.
    /// </summary>
    public void Consume() => amount--;
}

/// <summary>
/// A shop's inventory and its item slot: one item shown at a time, arrows to step through, the draggable picture
/// that feeds the creature. The inventory is kept under the shop's name + "Items".
/// </summary>
public sealed class ShopManagement : Component
{
    public string shopName = "Shop";
    public List<ItemInventory> items = new();
    public SceneObject foodAvailable = null!;
    public SceneObject noFoodAvailable = null!;
    public SceneObject previousItemButton = null!;
    public SceneObject nextItemButton = null!;
    public DragObject dragObject = null!;
    public Image foodImage = null!;
    public Text foodName = null!;
    public Sprite[] foodSprites = Array.Empty<Sprite>();
    /// <summary>Names of <see cref="foodSprites"/>, same order (a picture's name is what items refer to).</summary>
    public string[] foodSpriteNames = Array.Empty<string>();
    /// <summary>
    /// Called with the item's itemNutrition before the unit is taken off the inventory.
    /// </summary>
    public readonly List<Action<float>> onFoodConsumed = new();
    public readonly UiEvent onUpdatedUI = new();
    /// <summary>Asked before a unit is used; false keeps it in the inventory (set by the scene, optional).</summary>
    public Func<StoreItemInfo, bool>? mayConsume;
    /// <summary>
    /// Is -1 after the last entry is used up; UpdateUI brings it back into range as soon as there
    /// is an item.
    /// </summary>
    public int currentItemIndex;
    public bool mouthOpen;
    public bool initialized;

    // The drag-end handler this shop put on its drag item; only that one is ever removed.
    private Action? feedingHandler;

    /// <summary>
    /// Built from shopName, so shops need different names to keep separate inventories, and a
    /// renamed shop starts from another key.
    /// </summary>
    public string StoreKey => shopName + "Items";
    public string CorruptKey => shopName + "Items.corrupt";

    public bool IsInit() => initialized;

    protected override void Start()
    {
        initialized = true;
        // LoadObjects appends, so it must begin with an empty list or entries would be doubled.
        items = new List<ItemInventory>();
        LoadObjects();
        UpdateUI();
        LocalizationSystem.LanguageChanged += UpdateUI;
    }

    // Saving before the first frame would write an empty list over the stored inventory.
    protected override void OnDisable() { if (HasStarted) SaveObjects(); }
    protected override void OnDestroy()
    {
        // Without this the event would keep a destroyed shop alive and go on calling its UpdateUI.
        LocalizationSystem.LanguageChanged -= UpdateUI;
        if (HasStarted) SaveObjects();
    }
    protected override void OnApplicationQuit() { if (HasStarted) SaveObjects(); }
    protected override void OnApplicationFocus(bool focused) { if (!focused && HasStarted) SaveObjects(); }

    public (int Index, ItemInventory? Entry) IsItemInInventory(StoreItemInfo item)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].item.IsEqual(item)) return (i, items[i]);
        return (-1, null);
    }

    public void AddItem(StoreItemInfo item)
    {
        var (index, entry) = IsItemInInventory(item);
        if (entry != null)
        {
            entry.Add();
            // The slot jumps to the item just added, whether it is a new entry or one more unit of
            // an old one.
            currentItemIndex = index;
        }
        else
        {
            items.Add(new ItemInventory(item, 1));
            currentItemIndex = items.Count - 1;
        }
        UpdateUI();
    }

    /// <summary>
    /// Every way out calls UpdateUI, because OnFoodReleased has already taken its handler off the
    /// drag item. A return without it would leave a picture that can no longer feed.
    /// </summary>
    public void ConsumeItem(StoreItemInfo item)
    {
        if (mayConsume != null && !mayConsume(item))
        {
            UpdateUI();
            return;
        }
        var (index, entry) = IsItemInInventory(item);
        if (entry == null)
        {
            World.Log.Error("Item not found in inventory");
            UpdateUI();
            return;
        }
        // Loops over a copy so that a listener may add or remove listeners while it is being
        // called.
        foreach (var listener in onFoodConsumed.ToArray()) listener(item.itemNutrition);
        entry.Consume();
        if (entry.amount <= 0)
        {
            items.RemoveAt(index);
            // Keeps the index on an existing entry: with three entries and index 2, removing the
            // last one gives 1. With none left it gives -1, and CurrentEntry is null.
            currentItemIndex = Math.Min(Math.Max(currentItemIndex, 0), items.Count - 1);
        }
        UpdateUI();
    }

    public void PreviousItem()
    {
        if (currentItemIndex <= 0) return;
        currentItemIndex--;
        UpdateUI();
    }

    public void NextItem()
    {
        if (currentItemIndex >= items.Count - 1) return;
        currentItemIndex++;
        UpdateUI();
    }

    public int GetCurrentItemIndex() => currentItemIndex;

    /// <summary>
    /// Pairs names and pictures by position, stopping at the shorter array; null when no name
    /// matches.
    /// </summary>
    public Sprite? GetSprite(string name)
    {
        for (int i = 0; i < foodSpriteNames.Length && i < foodSprites.Length; i++)
            if (foodSpriteNames[i] == name) return foodSprites[i];
        return null;
    }

    public ItemInventory? CurrentEntry =>
        currentItemIndex >= 0 && currentItemIndex < items.Count ? items[currentItemIndex] : null;

    public void UpdateUI()
    {
        // An empty inventory only swaps the two displays: the drag handler stays as it is and
        // onUpdatedUI is not raised.
        if (items.Count == 0)
        {
            foodAvailable.SetActive(false);
            noFoodAvailable.SetActive(true);
            return;
        }
        currentItemIndex = Math.Clamp(currentItemIndex, 0, items.Count - 1);
        foodAvailable.SetActive(true);
        noFoodAvailable.SetActive(false);
        previousItemButton.SetActive(currentItemIndex > 0);
        nextItemButton.SetActive(currentItemIndex < items.Count - 1);

        var entry = items[currentItemIndex];
        foodName.Value = LocalizationSystem.GetLocalizedText(entry.item.itemName) + " x" + entry.amount.ToString(CultureInfo.InvariantCulture);
        // An item whose picture the game no longer has is still kept and shown with a neutral picture.
        foodImage.Sprite = GetSprite(entry.item.itemImageName);

        // The previous handler comes off before the new one goes on; otherwise each redraw would
        // add another and one release would consume several units.
        if (feedingHandler != null) dragObject.onDragEnd.RemoveListener(feedingHandler);
        // The handler holds on to the item drawn here, so a release consumes what was shown.
        var shown = entry.item;
        feedingHandler = () => OnFoodReleased(shown);
        dragObject.onDragEnd.AddListener(feedingHandler);
        onUpdatedUI.Invoke();
    }

    private void OnFoodReleased(StoreItemInfo item)
    {
        if (dragObject.IsInside())
        {
            // Munch returns at once when the mouth is closed, so it is marked open first.
            mouthOpen = true;
            Munch();
            // Taken off before consuming; UpdateUI then attaches a new handler if any item is
            // left.
            if (feedingHandler != null) dragObject.onDragEnd.RemoveListener(feedingHandler);
            feedingHandler = null;
            ConsumeItem(item);
            dragObject.Position = dragObject.ogPos;
        }
        else CloseMouth();
    }

    // ---------------------------------------------------------------- mouth

    public void OpenMouth()
    {
        if (mouthOpen) return;
        mouthOpen = true;
        PlayerHappiness.instance?.SetEatingLevel(1, 0.1f);
    }

    public void CloseMouth()
    {
        if (!mouthOpen) return;
        mouthOpen = false;
        World.Log.Info("Closing mouth");
        PlayerHappiness.instance?.SetEatingLevel(0, 0.1f);
    }

    /// <summary>
    /// Needs an open mouth and closes it first, so a second call does nothing until it is opened
    /// again. The delayed calls then move the eating level through 0.8, 0.2, 0.65 and back to 0,
    /// which makes two bites.
    /// </summary>
    public void Munch()
    {
        if (!mouthOpen) return;
        mouthOpen = false;
        PlayerSoundBank.Play("Munching");
        PlayerAnimator.anim?.SetTrigger("Eat");
        var mood = PlayerHappiness.instance;
        if (mood == null) return;
        mood.SetEatingLevel(0, 0.1f);
        var tweens = World.Tweens;
        tweens.DelayedCall(0.14f, () => mood.SetEatingLevel(0.8f, 0.1f));
        tweens.DelayedCall(0.27f, () => mood.SetEatingLevel(0.2f, 0.1f));
        tweens.DelayedCall(0.39f, () => mood.SetEatingLevel(0.65f, 0.1f));
        tweens.DelayedCall(0.50f, () => mood.SetEatingLevel(0, 0.1f));
    }

    // ---------------------------------------------------------------- storage

    public void SaveObjects()
    {
        var text = new StringBuilder();
        for (int i = 0; i < items.Count; i++)
        {
            // The line break goes between entries, not after the last, since a trailing one would
            // load as an empty line that does not parse.
            if (i > 0) text.Append('\n');
            text.Append(Line(items[i].item, items[i].amount));
        }
        World.Prefs.SetString(StoreKey, Base64Encoding.EncodeTo64(text.ToString()));
        World.Prefs.Save();
    }

    /// <summary>
    /// The field order must match TryParseLine. Names must contain no comma or line break, because
    /// reading splits on both.
    /// </summary>
    private static string Line(StoreItemInfo item, int amount) =>
        string.Join(",", item.itemName, item.itemPrice.ToString(CultureInfo.InvariantCulture), item.itemImageName,
            Extensions.ParseToString(item.itemNutrition), amount.ToString(CultureInfo.InvariantCulture));

    public void LoadObjects()
    {
        var text = ReadStoredText();
        if (string.IsNullOrEmpty(text)) return;
        foreach (var line in text.Split('\n'))
        {
            // A bad line is skipped on its own, so the entries after it still load.
            if (TryParseLine(line, out var entry)) items.Add(entry);
            else World.Log.Warning($"Shop '{shopName}': skipped a stored inventory line that does not parse: '{line}'");
        }
    }

    /// <summary>
    /// The decoded stored text, or "" when absent. A stored value that is not Base64 is kept once under the
    /// ".corrupt" key with a warning, so nothing is silently lost, and the shop starts empty.
    /// </summary>
    private string ReadStoredText()
    {
        string stored = World.Prefs.GetString(StoreKey, "");
        if (stored.Length == 0) return "";
        try
        {
            return Base64Encoding.DecodeFrom64(stored);
        }
        catch (FormatException)
        {
            // Only the first unreadable value is kept; a later one does not replace it.
            if (!World.Prefs.HasKey(CorruptKey)) World.Prefs.SetString(CorruptKey, stored);
            World.Log.Warning($"Shop '{shopName}': the stored inventory is not valid; kept it under {CorruptKey} and started empty");
            World.Prefs.SetString(StoreKey, "");
            return "";
        }
    }

    /// <summary>
    /// Needs exactly five fields, a name and an amount of at least 1; entry is null when it returns
    /// false. For example, "bread,5,breadPic,2,3" gives three units of bread at price 5 with
    /// nutrition 2.
    /// </summary>
    public static bool TryParseLine(string line, out ItemInventory entry)
    {
        entry = null!;
        var f = line.Split(',');
        if (f.Length != 5 || f[0].Length == 0) return false;
        if (!int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int price)) return false;
        if (!float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float nutrition)) return false;
        if (!int.TryParse(f[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int amount) || amount < 1) return false;
        entry = new ItemInventory(new StoreItemInfo(f[0], price, f[2], nutrition), amount);
        return true;
    }

    /// <summary>Grants units straight into the stored inventory, for a shop that has not started yet.</summary>
    public void ForceAddItem(StoreItemInfo item, int quantity)
    {
        // Changes the stored text and not the items list. On a running shop the next SaveObjects
        // would overwrite the grant, so check IsInit first and use AddItem there.
        var text = ReadStoredText();
        if (text.Length > 0)
        {
            var lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                // Lines that do not parse are passed over but written back unchanged. A match has
                // its amount raised in place: 2 stored plus 1 granted becomes 3.
                if (!TryParseLine(lines[i], out var entry) || !entry.item.IsEqual(item)) continue;
                lines[i] = Line(item, entry.amount + quantity);
                Store(string.Join("\n", lines));
                return;
            }
        }
        Store(text.Length > 0 ? text + "\n" + Line(item, quantity) : Line(item, quantity));
    }

    /// <summary>
    /// Uses the same key and encoding as SaveObjects, so ReadStoredText can read what either one
    /// wrote.
    /// </summary>
    private void Store(string text)
    {
        World.Prefs.SetString(StoreKey, Base64Encoding.EncodeTo64(text));
        World.Prefs.Save();
    }
}
