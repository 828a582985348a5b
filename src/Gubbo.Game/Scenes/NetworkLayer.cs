using System.Globalization;
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>
/// The online services: the connectivity probe, the server configuration and the gift codes (these three survive
/// scene loads), the version check, the news badge and panel, the gift-code screen and the server-switched log console.
/// </summary>
public static class NetworkLayer
{
    public const int NewsSortOrder = 45, ConsoleSortOrder = 90;

    public static void Build(World world, SceneObject livingPanel, GameOptions options)
    {
        var online = options.Settings.Online;
        BuildServices(world, online);

        var check = world.CreateObject("VersionCheck");
        check.AddComponent(new CheckVersion
        {
            bundleVer = online.BuildVersion.ToString(CultureInfo.InvariantCulture),
            androidLink = online.StoreLink,
            iosLink = online.IosStoreLink,
            firstProbeWait = online.FirstProbeWaitSeconds,
        });

        var (badge, newsPanel) = BuildNews(world, livingPanel, online);
        var news = check.AddComponent(new NewsCheckNewVer
        {
            notification = badge,
            openNewsButton = newsPanel,
            firstProbeWait = online.FirstProbeWaitSeconds,
        });
        badge.GetComponent<Button>()!.OnClick.AddListener(news.OpenNews);

        GiftCodeLayer.Build(world, livingPanel);

        var console = BuildConsole(world);
        check.AddComponent(new ShowDebugUtility
        {
            debugUtility = console,
            allowRemote = online.AllowRemoteDebugConsole,
            settingsKey = online.DebugConsoleKey,
            firstProbeWait = online.FirstProbeWaitSeconds,
        });
    }

    /// <summary>The probe, the configuration and the codes; a second copy (the house built again) removes itself.</summary>
    private static void BuildServices(World world, OnlineSettings online)
    {
        world.CreateObject("InternetChecker").AddComponent(new InternetChecker
        {
            probeUrl = online.EffectiveProbeUrl,
            probeInterval = online.ProbeIntervalSeconds,
            probeTimeout = online.ProbeTimeoutSeconds,
        });
        world.CreateObject("AdInfo").AddComponent(new RequestAdInfo { GameTag = online.GameTag, settings = online });
        world.CreateObject("Codes").AddComponent(new RequestCodes
        {
            codesUrl = online.Url(online.CodesPath),
            skinKeys = OutfitSkins.Keys,
            downloadTimeout = online.TextTimeoutSeconds,
        });
    }

    /// <summary>The badge under the gift-code button that tells of unseen news, and the news panel it opens.</summary>
    private static (SceneObject Badge, SceneObject Panel) BuildNews(World world, SceneObject livingPanel, OnlineSettings online)
    {
        var (root, body) = ModalPanel(world, "News", NewsSortOrder, new(900, 1100), "_news_title");
        var text = Element(body, "Body", new(0.5f, 0), new(780, 720), new(0, 190), new Vector2(0.5f, 0))
            .AddText("", 40, GameArt.TextDark, TextAnchor.UpperLeft);
        text.MinFontSize = 26;
        var panel = root.AddComponent(new NewsPanel { body = text, newsUrl = online.Url(online.NewsPath), maxLength = online.MaxServerTextLength });
        AddCloseButton(body, "CloseNews", () => root.SetActive(false));
        root.SetActive(false);
        _ = panel;

        // Last in the right column, under the gift-code button (the left column holds the wheel, the arcade and the
        // video offers).
        var badge = Element(livingPanel, "NewsButton", new(1, 0), new(120, 120),
            new(-40, HouseScene.Layout.NeedsTop + HouseScene.Layout.NeedsHeight + 436), new Vector2(1, 0));
        badge.AddPillButton(ButtonStyle.Secondary, () => PlayerSoundBank.Play("ButtonClick"));
        var mark = Stretched(badge, "Mark", 0, 0, 0, 10).AddText("!", 88, Color.White);
        mark.OutlineWidth = 4;
        badge.SetActive(false);
        return (badge, root);
    }

    /// <summary>The log console overlay along the top of the screen, hidden until switched on.</summary>
    private static SceneObject BuildConsole(World world)
    {
        var canvas = CreateCanvas(world, "LogConsoleCanvas", ConsoleSortOrder);
        var root = Element(canvas, "LogConsole", new(0.5f, 0), new(1060, 760), new(0, 10), new Vector2(0.5f, 0));
        root.AddImage(null, new Color(0.05f, 0.03f, 0.08f, 0.78f)).RaycastTarget = false;
        var text = Stretched(root, "Lines", 18, 12, 18, 12).AddText("", 26, Color.White, TextAnchor.LowerLeft);
        text.RaycastTarget = false;
        root.AddComponent(new LogConsole { text = text });
        root.SetActive(false);
        return root;
    }
}
