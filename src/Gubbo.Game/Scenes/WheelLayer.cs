/*
 * Builds the prize wheel's panel as a tree of scene objects and leaves it switched off until a
 * living-room button opens it. Build lays out the parts, has BuildLegend make the table of
 * chances, then hands the references to a DailyRewardRoulette, which the buttons call for every
 * spin, claim, retry and close. The class keeps no state of its own: it runs once per panel, and
 * the roulette owns what happens afterwards. PotionStoreItems collects store cards in the array
 * type Build takes as prizePotions. Sibling order matters throughout, because later children draw
 * over earlier ones.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>
/// The daily wheel's panel: the wheel under its pointer, the covers for a waiting and a claimed result, the prize
/// card, the chances of today's pieces, the spin / claim / decline buttons and the close button; and the wheel
/// button in the living room that opens it.
/// </summary>
public static class WheelLayer
{
    /// <summary>
    /// Higher than the wardrobe's 32, so the two canvases have a definite order.
    /// </summary>
    public const int SortOrder = 34;
    /// <summary>
    /// Reference pixels, y down. On a 1920-high canvas the panel's centre is at 960 + 92 = 1052, so
    /// it runs from 194 to 1910 and leaves 10 below; a larger height or offset soon pushes it off
    /// the bottom. The wheel ends at 175 + 780 = 955, and the legend is placed from that sum.
    /// </summary>
    public const float WheelSize = 780, WheelTop = 175, PanelHeight = 1716, PanelOffset = 92;

    /// <summary>
    /// Objects come first, then the roulette that refers to them, then the button actions that
    /// refer to the roulette, and the hiding last. The caller gets the roulette, not the scene
    /// root.
    /// </summary>
    public static DailyRewardRoulette Build(World world, SceneObject livingPanel, StoreItem[] prizePotions)
    {
        var (root, body) = ModalPanel(world, "Wheel", SortOrder, new(1000, PanelHeight), "_wheel_title");
        // Lowered below the row of counters, so the free ticket the ribbon announces can be seen arriving.
        body.GetComponent<RectTransform>()!.Place(new(0.5f, 0.5f), new(1000, PanelHeight), new(0, PanelOffset));
        // ModalPanel makes the root a child of its canvas, so the parent is there.
        var canvas = root.Parent!;

        // Parent of the wheel, covers, pointer and prize card, so they move together. Their order
        // is their depth: the covers lie over the wheel, the pointer over the covers and the prize
        // card over them all.
        var area = Element(body, "WheelArea", new(0.5f, 0), new(WheelSize, WheelSize), new(0, WheelTop), new Vector2(0.5f, 0));
        var shadow = Element(area, "WheelShadow", new(0.5f, 0.5f), new(WheelSize * 0.98f, WheelSize * 0.98f), new(0, 14));
        shadow.AddImage(GameArt.Badge, GameArt.Outline.WithAlpha(0.22f)).RaycastTarget = false;
        var wheelObj = Stretched(area, "PickerWheel");
        var wheel = wheelObj.AddComponent<PickerWheel>();
        WheelArt.Apply(wheel);
        wheel.RaycastTarget = false;
        wheel.IconSize = 0.19f;
        wheel.IconRadius = 0.305f;

        // Waiting result: the wheel dimmed, with the paid re-spin.
        var locked = Stretched(area, "LockRoulette", 40, 40, 40, 40);
        locked.AddImage(GameArt.Badge, new Color(0.16f, 0.1f, 0.24f, 0.55f));
        var retry = Element(locked, "RetryButton", new(0.5f, 1), new(440, 110), new(0, -6), new Vector2(0.5f, 1));
        retry.AddPillButton(ButtonStyle.Secondary);
        var retryLabel = Stretched(retry, "Label", 84, 0, 20, 8).AddText("", 40, Color.White);
        retryLabel.OutlineWidth = 3;
        retryLabel.MinFontSize = 24;
        retryLabel.Wrap = false;
        // The component sits on the button while its text is on a child, so the target is set by
        // hand. AddLocalizedText needs no such step because it puts both on one object.
        retry.AddComponent(new LocalizedText { key = "_retry" });
        retry.GetComponent<LocalizedText>()!.tmpText = retryLabel;
        Element(retry, "Ticket", new(0, 0.5f), new(84, 84), new(10, -4), new Vector2(0, 0.5f)).AddImage(GameArt.Icon("icon-ticket"));

        // Claimed today: the wheel covered until tomorrow.
        var done = Stretched(area, "DefinitiveLockedRoulette", 40, 40, 40, 40);
        done.AddImage(GameArt.Badge, GameArt.Panel.WithAlpha(0.9f));
        Element(done, "Star", new(0.5f, 0.5f), new(200, 200), new(0, -90)).AddImage(GameArt.Icon("prize-xp-3"));
        Element(done, "Text", new(0.5f, 0.5f), new(520, 200), new(0, 100)).AddLocalizedText("_wheel_done", 48, GameArt.TextDark);

        // Starts 48 above the wheel's top edge and is 130 tall, so its lower 82 overlap the rim.
        var pointer = Element(area, "Pointer", new(0.5f, 0), new(130, 130), new(0, -48), new Vector2(0.5f, 0));
        pointer.AddImage(GameArt.Icon("wheel-pointer")).RaycastTarget = false;

        // The prize card over the wheel's centre; it pops in when a spin ends.
        var display = Element(area, "PrizeDisplay", new(0.5f, 0.5f), new(470, 440), new(0, -30));
        display.AddSkin(UiArt.Panel());
        Element(display, "YouWon", new(0.5f, 0), new(440, 80), new(0, 22), new Vector2(0.5f, 0)).AddLocalizedText("_youwon", 52, GameArt.Primary);
        // Added before the prize icon so it draws behind it. Both are centred 210 below the card's
        // top: 45 + 330 / 2 for the rays, 100 + 220 / 2 for the icon. Change them together.
        Element(display, "Rays", new(0.5f, 0), new(330, 330), new(0, 45), new Vector2(0.5f, 0)).AddImage(GameArt.Icon("prize-rays")).RaycastTarget = false;
        var prizeIcon = Element(display, "PrizeReveal", new(0.5f, 0), new(220, 220), new(0, 100), new Vector2(0.5f, 0));
        // Starts without a sprite; the roulette receives this image to show the prize in.
        var prizeReveal = prizeIcon.AddImage(null);
        prizeReveal.PreserveAspect = true;
        var prizeName = Element(display, "PrizeName", new(0.5f, 1), new(440, 80), new(0, -20), new Vector2(0.5f, 1)).AddText("", 44, GameArt.TextDark);
        prizeName.MinFontSize = 28;

        var legend = BuildLegend(body, out var legendIcons, out var legendLabels);

        // The day's free ticket, announced on a ribbon across the panel's top edge.
        var note = Element(body, "FreeTicketNote", new(0.5f, 0), new(800, 88), new(-60, 0), new Vector2(0.5f, 0.5f));
        note.AddSkin(UiArt.Panel(), GameArt.Secondary);
        Element(note, "Ticket", new(0, 0.5f), new(96, 96), new(8, -2), new Vector2(0, 0.5f)).AddImage(GameArt.Icon("icon-ticket"));
        var noteText = Stretched(note, "Label", 104, 0, 20, 6).AddLocalizedText("_wheel_freeticket", 36, Color.White);
        noteText.OutlineWidth = 3;
        noteText.MinFontSize = 24;
        noteText.Wrap = false;

        var spin = Element(body, "SpinButton", new(0.5f, 0), new(540, 140), new(0, 1335), new Vector2(0.5f, 0));
        var spinButton = spin.AddPillButton(ButtonStyle.Primary);
        spin.AddCaption("_spin", 64);
        Element(spin, "Free", new(0.5f, 1), new(540, 44), new(0, 50), new Vector2(0.5f, 1)).AddLocalizedText("_spinfree", 30, GameArt.Outline.WithAlpha(0.75f));

        // Takes exactly the same rectangle as the spin button, so only one of the two should be
        // active; this one is switched off at the end of Build.
        var claim = Element(body, "ClaimButton", new(0.5f, 0), new(540, 140), new(0, 1335), new Vector2(0.5f, 0));
        var claimButton = claim.AddPillButton(ButtonStyle.Primary);
        var claimLabel = Stretched(claim, "Label", 110, 0, 24, 8).AddText("", 52, Color.White);
        claimLabel.OutlineWidth = 3;
        claimLabel.MinFontSize = 30;
        claimLabel.Wrap = false;
        claim.AddComponent(new LocalizedText { key = "_claimprize", tmpText = claimLabel });
        Element(claim, "Ticket", new(0, 0.5f), new(100, 100), new(16, -4), new Vector2(0, 0.5f)).AddImage(GameArt.Icon("icon-ticket"));
        Element(claim, "Cost", new(0.5f, 1), new(540, 44), new(0, 50), new Vector2(0.5f, 1)).AddLocalizedText("_claimcost", 30, GameArt.Outline.WithAlpha(0.75f));

        var decline = Element(body, "NoThanksButton", new(0.5f, 0), new(420, 110), new(0, 1556), new Vector2(0.5f, 0));
        var declineButton = decline.AddPillButton(ButtonStyle.Secondary);
        decline.AddCaption("_nothanks", 44);

        var close = Element(body, "CloseWheel", new(1, 0), new(110, 110), new(20, -20), new Vector2(1, 0));
        var closeButton = close.AddPillButton(ButtonStyle.Secondary);
        Stretched(close, "X", 0, 0, 0, 10).AddText("×", 72, Color.White).OutlineWidth = 3;

        // Sits at 175 + 390 = 565, the wheel's centre, and is added last to the body so that it
        // draws over the panel's other parts.
        var confetti = Element(body, "Confetti", new(0.5f, 0), new(10, 10), new(0, WheelTop + WheelSize / 2)).AddComponent<UiConfetti>();

        // The sound source and the roulette go on the canvas because the root is deactivated
        // whenever the panel starts closed; on the root they would be inactive with it.
        var tick = canvas.AddComponent<AudioSource>();
        tick.Volume = 0.45f;
        var roulette = canvas.AddComponent(new DailyRewardRoulette
        {
            pickerWheel = wheel,
            prizeReveal = prizeReveal,
            claimPrizeButton = claimButton,
            noThanksButton = declineButton,
            spinButton = spinButton,
            panel = root,
            lockRoulette = locked,
            definitiveLockedRoulette = done,
            freeTicketNote = note,
            wheelPieces = WheelCatalogue.Pieces(),
            prizePotions = prizePotions,
            prizeName = prizeName,
            confetti = confetti,
            tickSource = tick,
            tickClip = SoundLibrary.Get("Click"),
            focusScope = root.GetComponent<FocusScope>(),
        });
        // Legend and roulette refer to each other, so the legend's fields can only be filled once
        // both exist.
        legend.roulette = roulette;
        legend.icons = legendIcons;
        legend.labels = legendLabels;
        roulette.legend = legend;

        // The pill buttons were made without actions because the roulette did not exist yet. The
        // retry button is not among the roulette's fields, so its listener is attached through the
        // object.
        spinButton.OnClick.AddListener(roulette.Spin);
        claimButton.OnClick.AddListener(roulette.ClaimPrize);
        retry.GetComponent<Button>()!.OnClick.AddListener(roulette.Retry);
        declineButton.OnClick.AddListener(roulette.HidePanel);
        closeButton.OnClick.AddListener(roulette.HidePanel);
        // Escape closes the panel the way the corner button does.
        if (roulette.focusScope != null) roulette.focusScope.CancelButton = closeButton;

        // Every state shows what it needs; nothing is covered before the first frame decides.
        locked.SetActive(false);
        note.SetActive(false);
        done.SetActive(false);
        display.SetActive(false);
        claim.SetActive(false);
        root.SetActive(false);
        BuildOpenButton(livingPanel, roulette);
        return roulette;
    }

    /// <summary>Today's pieces in two columns: icon, what it gives and its chance.</summary>
    private static RouletteLegend BuildLegend(SceneObject body, out Image[] icons, out Text[] labels)
    {
        // Integer division, so the piece count must be even for each piece to get a cell. The box
        // starts at 983 and is 60 + 60 per row tall: four rows end at 1283, while five would reach
        // 1343 and run into the spin button at 1335.
        const int rows = DailyRewardRoulette.WheelSize / 2;
        const float rowH = 60, colW = 440;
        var box = Element(body, "Legend", new(0.5f, 0), new(920, 60 + rows * rowH), new(0, WheelTop + WheelSize + 28), new Vector2(0.5f, 0));
        box.AddSkin(UiArt.Panel(), Color.Hex("#FFFDF8"));
        Element(box, "Title", new(0.5f, 0), new(600, 44), new(0, 10), new Vector2(0.5f, 0)).AddLocalizedText("_wheel_chances", 32, GameArt.Outline.WithAlpha(0.7f));
        icons = new Image[rows * 2];
        labels = new Text[rows * 2];
        for (int i = 0; i < rows * 2; i++)
        {
            // Fills the left column downwards before the right one. With four rows, i = 5 gives
            // column 1, row 1, whose cell starts at x 460, y 112.
            int col = i / rows, row = i % rows;
            var cell = Element(box, "Row" + i, Vector2.Zero, new(colW, rowH), new(20 + col * (colW + 0), 52 + row * rowH), Vector2.Zero);
            icons[i] = Element(cell, "Icon", new(0, 0.5f), new(58, 58), new(6, 0), new Vector2(0, 0.5f)).AddImage(null);
            icons[i].PreserveAspect = true;
            labels[i] = Element(cell, "Label", new(0, 0.5f), new(colW - 80, rowH), new(72, 0), new Vector2(0, 0.5f)).AddText("", 30, GameArt.TextDark, TextAnchor.MiddleLeft);
            labels[i].MinFontSize = 20;
            labels[i].Wrap = false;
        }
        return box.AddComponent<RouletteLegend>();
    }

    /// <summary>The wheel button in the living room, under the settings button on the left.</summary>
    private static void BuildOpenButton(SceneObject livingPanel, DailyRewardRoulette roulette)
    {
        // The zero pivot makes the offset place the top-left corner, 24 below the needs area.
        // Taking that position from the house layout keeps the button clear if the area moves or
        // grows.
        var button = Element(livingPanel, "WheelButton", new(0, 0), new(120, 120),
            new(40, HouseScene.Layout.NeedsTop + HouseScene.Layout.NeedsHeight + 24), Vector2.Zero);
        button.AddPillButton(ButtonStyle.Secondary, roulette.ShowPanel);
        // Added after the skin so it draws on top. The uneven insets leave 96 by 94 and lift the
        // icon 5 above the button's middle.
        Stretched(button, "Icon", 12, 8, 12, 18).AddImage(GameArt.Icon("icon-wheel"));
    }

    /// <summary>The potion shop's store cards, in catalogue order: POTION1 is the first.</summary>
    public static StoreItem[] PotionStoreItems(World world)
    {
        // The store has to be in the world before this is called; otherwise the result is an empty
        // array, not null.
        var store = world.FindObject("Store");
        if (store == null) return Array.Empty<StoreItem>();
        var all = new List<StoreItem>();
        // Cards under a closed store or an unopened tab are inactive, and would be missed without
        // the flag.
        store.GetComponentsInChildren(all, includeInactive: true);
        // A card without shop management compares as null and is left out. Filtering keeps the
        // order in which the cards were found.
        return all.Where(s => s.shopManagement?.shopName == ShopCatalogue.PotionShopName).ToArray();
    }
}
