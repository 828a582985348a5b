/*
 * Builds the advertising screens in code and connects them to the components that run them.
 * BuildServices is the entry: it creates the network service and the house-ad cache, then the
 * overlay, both video players, the notice and the consent dialog, and finally the AdsManagement
 * that is handed the overlay, the house-ad player and the notice. Those canvases outlive a scene
 * load, so a later call in the same run returns the manager that is already there.
 * BuildRewardButtons and BuildStartupScreen stand apart and make objects for the current scene.
 * Several buttons are created without an action and handed to the component that owns the screen.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>
/// Advertising: the ad manager with the ad network, the house-ad cache and player, the network's full-screen view,
/// the loading overlay, the consent dialog and the notice line (all of these survive scene loads and are built once
/// per run), plus the scene's reward buttons and the start-up loading screen.
/// </summary>
public static class AdsLayer
{
    /// <summary>
    /// A higher number lies in front. Both ad players (72, 74) cover the loading overlay (70), the
    /// notice (76) stays readable over either player, and the start-up screen (85) covers them all.
    /// </summary>
    public const int ConsentSortOrder = 60, OverlaySortOrder = 70, HouseAdSortOrder = 72, NetworkAdSortOrder = 74, NoticeSortOrder = 76, StartupSortOrder = 85;

    /// <summary>Builds the services on the first call of a run; later scenes reuse them.</summary>
    public static AdsManagement BuildServices(World world, GameOptions options)
    {
        // A manager that was destroyed fails this pattern just as null does, so everything is
        // built anew. When a live one is found, the options of this call are ignored and the first
        // call's values stay in force.
        if (AdsManagement.instance is { IsDestroyed: false } existing) return existing;
        var ads = options.Settings.Ads;
        var online = options.Settings.Online;
        string? dataDir = options.DataDir;

        var root = world.CreateObject("AdsManagement");
        // Without a data folder the cache path is null, not a relative path. With DataDir "data"
        // and the default settings it becomes the folder AdNetwork inside "data".
        var network = root.AddComponent(new AdNetworkService
        {
            serverBase = online.ServerBase,
            cacheFolder = dataDir == null ? null : Path.Combine(dataDir, ads.NetworkCacheFolder),
            downloadTimeout = online.VideoTimeoutSeconds,
        });
        // Created before the ad cache, because the cache takes it as its icon downloader.
        var icons = root.AddComponent<RequestMyIcons>();
        var cache = root.AddComponent(new RequestMyAds
        {
            iconDownloader = icons,
            cacheFolder = dataDir == null ? null : Path.Combine(dataDir, ads.HouseAdCacheFolder),
            serverBase = online.ServerBase,
            downloadTimeout = online.VideoTimeoutSeconds,
        });
        if (dataDir == null) world.Log.Info("No data folder: house ads and network videos are not cached");

        // The overlay, the house player and the notice must exist before the manager, whose
        // initializer takes them.
        var overlay = BuildOverlay(world);
        var house = BuildHouseAdPlayer(world, cache, ads.PrepareTimeoutSeconds);
        // The view is assigned after the service was added to its object, so until this line the
        // service has no view. Both players get the same prepare timeout.
        network.view = BuildNetworkView(world, ads.PrepareTimeoutSeconds);
        var notice = BuildNotice(world);
        BuildConsent(world, online.PrivacyLink);

        var manager = root.AddComponent(new AdsManagement
        {
            loadingCanvas = overlay,
            fakeAdsManager = house,
            myAdFrequency = ads.HouseAdFrequency,
            wAppId = ads.AppId,
            wInterstitialId = ads.InterstitialUnitId,
            wRewardedId = ads.RewardedUnitId,
            rewardedWaitSeconds = ads.RewardedWaitSeconds,
            notice = notice,
        });
        // Null adds no preview at all. The comparison is exact: "house" picks the house ad, and
        // any other text, "network" included, leaves house false.
        if (ads.ShowAdAtStart is { } kind) root.AddComponent(new AdPreview { house = kind == "house" });
        return manager;
    }

    /// <summary>
    /// Creates a canvas that a scene load does not destroy. Objects meant to survive with it must
    /// be created beneath it.
    /// </summary>
    private static SceneObject PersistentCanvas(World world, string name, int sortOrder)
    {
        var canvas = CreateCanvas(world, name, sortOrder);
        world.DontDestroyOnLoad(canvas);
        return canvas;
    }

    /// <summary>The loading overlay: a dark veil, "LOADING AD..." with the seconds, and the cancel from the tenth second.</summary>
    private static SceneObject BuildOverlay(World world)
    {
        var canvas = PersistentCanvas(world, "AdLoadingCanvas", OverlaySortOrder);
        var root = Stretched(canvas, "AdLoading");
        root.AddImage(null, new Color(0.08f, 0.05f, 0.12f, 0.82f));
        var text = Element(root, "Counter", new(0.5f, 0.5f), new(900, 260), new(0, -80)).AddText("", 64, Color.White);
        text.OutlineWidth = 4;
        var cancel = Element(root, "Cancel", new(0.5f, 0.5f), new(420, 120), new(0, 160));
        // The banner has to exist before the cancel button gets its action, since the action is
        // the banner's own CancelAd.
        var banner = root.AddComponent(new LoadingAdBanner { loadingText = text, cancelButton = cancel });
        cancel.AddPillButton(ButtonStyle.Secondary, banner.CancelAd);
        cancel.AddCaption("_cancel", 48);
        cancel.SetActive(false);
        root.SetActive(false);
        // Returns the inner root, not the canvas: the manager gets the object that was just
        // hidden, while the canvas above it stays active.
        return root;
    }

    /// <summary>
    /// Builds the house-ad screen: the video filling the panel, a bar at the bottom, the end card
    /// and the skip control. All of its parts are gathered into one FakeAdsManager, which sits on
    /// the panel itself, so hiding the panel deactivates that component's object too.
    /// </summary>
    private static FakeAdsManager BuildHouseAdPlayer(World world, RequestMyAds cache, float prepareTimeout)
    {
        var canvas = PersistentCanvas(world, "HouseAdCanvas", HouseAdSortOrder);
        var panel = Stretched(canvas, "HouseAd");
        panel.AddImage(null, Color.Black);
        var videoObj = Stretched(panel, "Video");
        var image = videoObj.AddComponent<RawImage>();
        var player = videoObj.AddComponent<VideoPlayer>();
        // The empty action only serves to obtain a Button covering the whole video; the player
        // component receives it below as fullButton.
        var full = videoObj.AddButton(() => { });

        // The bar along the bottom while the video plays.
        var bar = Element(panel, "Bar", new(0.5f, 1), new(1040, 200), new(0, -30), new Vector2(0.5f, 1));
        bar.AddSkin(UiArt.Panel());
        var icon = Element(bar, "Icon", new(0, 0.5f), new(160, 160), new(24, 0), new Vector2(0, 0.5f)).AddImage(null);
        // The offset follows from the icon: 24 margin + 160 width + 20 gap = 204. The title ends
        // at 624, and the download button starts at 1040 - 24 - 360 = 656, so changing one width
        // means checking the others.
        var title = Element(bar, "Title", new(0, 0.5f), new(420, 140), new(204, 0), new Vector2(0, 0.5f)).AddText("", 52, GameArt.TextDark, TextAnchor.MiddleLeft);
        title.MinFontSize = 30;
        var download = Element(bar, "Download", new(1, 0.5f), new(360, 130), new(-24, 0), new Vector2(1, 0.5f));
        var downloadButton = download.AddPillButton(ButtonStyle.Reward);
        var buttonText = Stretched(download, "Label", 110, 0, 12, 8).AddText("", 44, Color.White);
        buttonText.OutlineWidth = 3;
        buttonText.MinFontSize = 26;

        // The end card once the video has finished: the whole card is the full-screen download button.
        var card = Element(panel, "EndCard", new(0.5f, 0.5f), new(820, 900));
        card.AddSkin(UiArt.Panel());
        // The button sits on the card, and the download shape further down gets only a skin and no
        // button of its own.
        var fsDownloadButton = card.AddButton(() => { });
        var fsIcon = Element(card, "Icon", new(0.5f, 0), new(360, 360), new(0, 80), new Vector2(0.5f, 0)).AddImage(null);
        var fsTitle = Element(card, "Title", new(0.5f, 0), new(740, 120), new(0, 470), new Vector2(0.5f, 0)).AddText("", 72, GameArt.TextDark);
        // Measured from the card's bottom edge: in a height of 900 it spans 680 to 830, clear of
        // the title, which ends at 470 + 120 = 590.
        var fsDownload = Element(card, "Download", new(0.5f, 1), new(520, 150), new(0, -70), new Vector2(0.5f, 1));
        fsDownload.AddSkin(UiArt.Button(ButtonStyle.Reward));
        var fsButtonText = Stretched(fsDownload, "Label", 70, 0, 14, 10).AddText("", 56, Color.White);
        fsButtonText.OutlineWidth = 4;
        card.SetActive(false);

        var skip = BuildSkipControl(panel);

        var house = panel.AddComponent(new FakeAdsManager
        {
            adsDownloader = cache,
            videoPlayer = player,
            videoImage = image,
            icon = icon,
            title = title,
            buttonText = buttonText,
            downloadButton = downloadButton,
            fsIcon = fsIcon,
            fsTitle = fsTitle,
            fsButtonText = fsButtonText,
            fsDownloadButton = fsDownloadButton,
            fullButton = full,
            skipButton = skip,
            prepareTimeout = prepareTimeout,
        });
        // Hidden only after the component has been added with all its references.
        panel.SetActive(false);
        return house;
    }

    /// <summary>
    /// Builds the skip control at the panel's top right corner: a clock and the seconds, with the
    /// real button stretched over both. Button and root both start inactive, so showing the control
    /// takes activating the root, and the button separately.
    /// </summary>
    private static SkipButton BuildSkipControl(SceneObject panel)
    {
        var root = Element(panel, "Skip", new(1, 0), new(300, 130), new(-30, 40), new Vector2(1, 0));
        var bg = root.AddImage(null, SkipButton.Counting);
        var clock = Element(root, "Clock", new(0, 0.5f), new(96, 96), new(18, 0), new Vector2(0, 0.5f)).AddImage(GameArt.Icon("icon-resume"), Color.White, ImageType.Filled);
        clock.FillMethod = FillMethod.Vertical;
        var countdown = Element(root, "Seconds", new(1, 0.5f), new(170, 110), new(-14, 0), new Vector2(1, 0.5f)).AddText("", 60, Color.White);
        countdown.OutlineWidth = 3;
        var button = Stretched(root, "SkipButton");
        var b = button.AddPillButton(ButtonStyle.Secondary);
        button.AddCaption("_ad_skip", 48);
        button.SetActive(false);
        var skip = root.AddComponent(new SkipButton { bg = bg, clock = clock, skipButton = b, countdown = countdown });
        root.SetActive(false);
        return skip;
    }

    /// <summary>
    /// Builds the network's full-screen ad: video, ad label, a bottom bar with title and "learn
    /// more", and a close area that holds both the countdown and the close button.
    /// </summary>
    private static NetworkAdView BuildNetworkView(World world, float prepareTimeout)
    {
        var canvas = PersistentCanvas(world, "NetworkAdCanvas", NetworkAdSortOrder);
        var panel = Stretched(canvas, "NetworkAd");
        panel.AddImage(null, Color.Black);
        var videoObj = Stretched(panel, "Video");
        var image = videoObj.AddComponent<RawImage>();
        var player = videoObj.AddComponent<VideoPlayer>();

        var label = Element(panel, "AdLabel", new(0, 0), new(200, 70), new(30, 40), Vector2.Zero);
        label.AddImage(null, new Color(1f, 0.8f, 0.1f, 1f));
        Stretched(label, "Text").AddLocalizedText("_ad_label", 40, GameArt.TextDark);

        var bottom = Element(panel, "Bottom", new(0.5f, 1), new(1040, 180), new(0, -30), new Vector2(0.5f, 1));
        bottom.AddImage(null, new Color(0, 0, 0, 0.6f));
        var title = Element(bottom, "Title", new(0, 0.5f), new(500, 140), new(30, 0), new Vector2(0, 0.5f)).AddText("", 46, Color.White, TextAnchor.MiddleLeft);
        title.MinFontSize = 28;
        var learn = Element(bottom, "LearnMore", new(1, 0.5f), new(400, 130), new(-24, 0), new Vector2(1, 0.5f));
        var learnButton = learn.AddPillButton(ButtonStyle.Primary);
        learn.AddCaption("_ad_learnmore", 40);

        // Clock, countdown and close button share this one 130 by 130 square; the button is
        // inactive at first, so only the countdown shows to begin with.
        var closeRoot = Element(panel, "CloseArea", new(1, 0), new(130, 130), new(-30, 30), new Vector2(1, 0));
        closeRoot.AddImage(null, new Color(0, 0, 0, 0.6f));
        var clock = Stretched(closeRoot, "Clock", 10, 10, 10, 10).AddImage(GameArt.Icon("icon-resume"), new Color(1, 1, 1, 0.5f), ImageType.Filled);
        clock.FillMethod = FillMethod.Vertical;
        var countdown = Stretched(closeRoot, "Countdown").AddText("", 56, Color.White);
        countdown.OutlineWidth = 3;
        var close = Stretched(closeRoot, "Close");
        var closeButton = close.AddPillButton(ButtonStyle.Secondary);
        Stretched(close, "X", 0, 0, 0, 10).AddText("X", 64, Color.White).OutlineWidth = 4;
        close.SetActive(false);

        // The view sits on the canvas and not on the panel, so hiding the panel leaves the view's
        // own object active. The house-ad player is arranged the other way.
        var view = canvas.AddComponent(new NetworkAdView
        {
            panel = panel,
            videoPlayer = player,
            videoImage = image,
            title = title,
            learnMoreButton = learnButton,
            closeButton = closeButton,
            countdownText = countdown,
            clock = clock,
            prepareTimeout = prepareTimeout,
        });
        panel.SetActive(false);
        return view;
    }

    /// <summary>
    /// Builds the notice line. Its component is on the canvas, which stays active while the panel
    /// is hidden.
    /// </summary>
    private static AdNotice BuildNotice(World world)
    {
        var canvas = PersistentCanvas(world, "AdNoticeCanvas", NoticeSortOrder);
        // Raised 260 from the bottom to clear the bars of both players: the house-ad bar reaches
        // up to 30 + 200 = 230, the network's to 30 + 180 = 210.
        var panel = Element(canvas, "AdNotice", new(0.5f, 1), new(980, 190), new(0, -260), new Vector2(0.5f, 1));
        panel.AddSkin(UiArt.Panel());
        var text = Stretched(panel, "Text", 30, 16, 30, 16).AddText("", 44, GameArt.TextDark);
        text.MinFontSize = 26;
        // Keeps the text from catching pointer input.
        text.RaycastTarget = false;
        var notice = canvas.AddComponent(new AdNotice { panel = panel, text = text });
        panel.SetActive(false);
        return notice;
    }

    /// <summary>
    /// Builds the consent dialog. Nothing is returned, because ConsentWindowInstance on the
    /// dialog's root holds the references to the window, its buttons and the privacy link.
    /// </summary>
    private static void BuildConsent(World world, string privacyLink)
    {
        var (root, body) = ModalPanel(world, "AdConsent", ConsentSortOrder, new(920, 1100), "_adconsent_title");
        // ModalPanel makes its own canvas, so PersistentCanvas cannot be used here. It is the
        // parent canvas that must be kept, not only the root inside it.
        world.DontDestroyOnLoad(root.Parent!);
        var desc = Element(body, "Body", new(0.5f, 0), new(800, 520), new(0, 180), new Vector2(0.5f, 0))
            .AddLocalizedText("_adconsent_desc", 40, GameArt.TextDark, TextAnchor.UpperLeft);
        desc.MinFontSize = 26;
        // Yes and No have the same size and mirror each other: 380 wide with centres at -200 and
        // 200, which leaves a gap of 20 between them.
        var yes = Element(body, "Yes", new(0.5f, 1), new(380, 130), new(-200, -200), new Vector2(0.5f, 1));
        var yesButton = yes.AddPillButton(ButtonStyle.Primary);
        yes.AddCaption("_adconsent_yesbutton", 44);
        var no = Element(body, "No", new(0.5f, 1), new(380, 130), new(200, -200), new Vector2(0.5f, 1));
        var noButton = no.AddPillButton(ButtonStyle.Secondary);
        no.AddCaption("_adconsent_nobutton", 44);
        var privacy = Element(body, "Privacy", new(0.5f, 1), new(600, 100), new(0, -50), new Vector2(0.5f, 1));
        // The empty action yields a Button for the dialog component, which is given the link
        // alongside it.
        var privacyButton = privacy.AddButton(() => { });
        privacy.AddLocalizedText("_adconsent_privacy", 38, GameArt.TextDark);
        root.AddComponent(new ConsentWindowInstance
        {
            consentWindow = root,
            yesButton = yesButton,
            noButton = noButton,
            privacyButton = privacyButton,
            privacyLink = privacyLink,
        });
        root.SetActive(false);
    }

    // ---------------------------------------------------------------- scene parts

    /// <summary>The video offers of a scene: +50 coins and +1 ticket, each a button that asks for one rewarded video.</summary>
    public static void BuildRewardButtons(SceneObject parent, Vector2 offset, int coins = 50, int tickets = 1)
    {
        // The quantity granted and the number on the button come from the same argument, so they
        // cannot drift apart. The offer is created first because the button calls its
        // ShowRewardedAd.
        var coinOffer = parent.World.CreateObject("CoinVideoOffer", parent).AddComponent(new RewardedMoney { quantity = coins });
        RewardButton(parent, "CoinVideoButton", offset, "icon-coin", "+" + coins, coinOffer.ShowRewardedAd);
        var ticketOffer = parent.World.CreateObject("TicketVideoOffer", parent).AddComponent(new RewardedTicket { quantity = tickets });
        // 122 is the button height of 110 plus a gap of 12, which puts the ticket button right
        // below the coin button.
        RewardButton(parent, "TicketVideoButton", offset + new Vector2(0, 122), "icon-ticket", "+" + tickets, ticketOffer.ShowRewardedAd);
    }

    /// <summary>
    /// Builds one square offer button; offset is its top left corner measured from that of the
    /// parent.
    /// </summary>
    private static void RewardButton(SceneObject parent, string name, Vector2 offset, string iconName, string amount, Action onClick)
    {
        var button = Element(parent, name, new(0, 0), new(110, 110), offset, Vector2.Zero);
        button.AddPillButton(ButtonStyle.Reward, onClick);
        Stretched(button, "Icon", 20, 12, 20, 32).AddImage(GameArt.Icon(iconName));
        // The play badge is tied to the top right corner and sticks out 8 beyond both edges.
        var play = Element(button, "Play", new(1, 0), new(48, 48), new(8, -8), new Vector2(1, 0));
        play.AddImage(GameArt.Icon("icon-play"));
        var label = Element(button, "Amount", new(0.5f, 1), new(110, 42), new(0, 4), new Vector2(0.5f, 1)).AddText(amount, 34, Color.White);
        label.OutlineWidth = 3;
        // Without this the number could take clicks meant for the button beneath it.
        label.RaycastTarget = false;
    }

    /// <summary>The start-up loading screen over the whole scene (shown once per run).</summary>
    public static void BuildStartupScreen(World world)
    {
        // A plain canvas, not a persistent one, so this screen belongs to the scene that built it.
        var canvas = CreateCanvas(world, "StartupLoadingCanvas", StartupSortOrder);
        var screen = Stretched(canvas, "LoadingScreen");
        screen.AddImage(null, Color.Hex("#A99BE8"));
        var titleObj = Element(screen, "Title", new(0.5f, 0.5f), new(900, 200), new(0, -200));
        var title = titleObj.AddText("Gubbo", 140, Color.White);
        title.OutlineWidth = 6;
        var track = Element(screen, "Track", new(0.5f, 0.5f), new(760, 60), new(0, 120));
        track.AddSkin(UiArt.BarTrack());
        // The inset keeps the fill inside the track's border. As a Filled image it grows by its
        // fill amount and not by its width, and the loading component gets it as its slider.
        var fill = Stretched(track, "Fill", UiArt.BarInset, UiArt.BarInset, UiArt.BarInset, UiArt.BarInset).AddSkin(UiArt.BarFill(), type: ImageType.Filled);
        fill.FillMethod = FillMethod.Horizontal;
        // Placed on the canvas, since the screen itself is deactivated on the next line.
        canvas.AddComponent(new FakeLoadingScreen { loadingScreen = screen, slider = fill });
        screen.SetActive(false);
    }
}

