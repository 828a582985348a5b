using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>
/// The house: the living room with the creature, its needs and currencies, the shops, wardrobe, settings and pop-ups.
/// <see cref="Build"/> reads like the scene's layout: the 3D part (camera, rooms, creature) is built here, and each
/// panel or overlay of the interface comes from a builder of its own, a <c>*Layer</c> class (<see cref="RoomsLayer"/>,
/// <see cref="ShopLayer"/>, <see cref="WardrobeLayer"/>, <see cref="SettingsLayer"/>, <see cref="WheelLayer"/>,
/// <see cref="PotionLayer"/>, <see cref="PopUpLayer"/>, <see cref="AwayCardLayer"/>). A builder creates the scene
/// objects with <see cref="UiBuilder"/>'s shorthands, adds the components from <c>Scripts/</c> and wires their
/// fields, and returns what a later builder needs (panels, zones, buttons); its sort order sets what draws over what.
/// </summary>
public static class HouseScene
{
    public const int Index = 0;

    /// <summary>The colours behind the rooms, top and bottom; the window shows them while the house is being built.</summary>
    public static readonly Color BackgroundTop = Color.Hex("#E6E0FF"), BackgroundBottom = Color.Hex("#A99BE8");

    public static void Build(World world, GameOptions options)
    {
        var view = BuildCameraAndLights(world);
        var rooms = BuildRooms(world);
        var outfits = BuildCreature(world, view);
        var music = BuildMusic(world);
        BuildServices(world);
        world.CreateObject("Singing").AddComponent(new PlayerSinging { songAnimation = CreatureSong.Build(new[] { "Head" }), music = music });
        var ui = CreateCanvas(world, "MainUI");
        ui.AddComponent<UIHider>();
        ui.AddComponent<IsTouchingCanvas>();
        var panels = RoomsLayer.BuildPanels(ui);
        BuildCounters(ui);
        BuildNeedsBars(ui, options.Settings);
        SettingsLayer.Build(world, ui, new Vector2(1, 0), new Vector2(-40, Layout.NeedsTop + Layout.NeedsHeight + 24));
        var zone = ShopLayer.BuildZone(ui, lowerLeft: new(300, 1420), upperRight: new(780, 780));
        var storeButton = BuildShops(world, ui, panels, zone);
        RoomsLayer.BuildBathroomTools(panels.Bathroom, zone);
        ui.AddComponent(new FoamOutsideBathroom { bathroom = panels.Bathroom });
        BuildWardrobe(world, panels.Living, outfits);
        RoomsLayer.BuildBedroomLight(panels.Bedroom, storeButton, rooms[3]);
        RoomsLayer.BuildNavigation(ui, panels, view, rooms);
        PotionLayer.Build(world, world.FindObject("CreatureSpot")!.Transform);
        world.CreateObject("CreatureTap").AddComponent(new CreatureTap { spot = world.FindObject("CreatureSpot")!.Transform });
        WheelLayer.Build(world, panels.Living, WheelLayer.PotionStoreItems(world));
        ArcadeLayer.Build(world, panels.Living);
        PopUpLayer.Build(world);
        NetworkLayer.Build(world, panels.Living, options);
        AdsLayer.BuildServices(world, options);
        AdsLayer.BuildRewardButtons(panels.Living, new Vector2(40, 724));
        if (options.Settings.Ads.StartupLoadingScreen) AdsLayer.BuildStartupScreen(world);
        AwayCardLayer.Build(world);
        if (options.Debug) BuildDebugTools(ui, options.Settings);
    }

    /// <summary>The four rooms side by side, left to right: kitchen, living room (the default), bathroom, bedroom.</summary>
    private static Transform[] BuildRooms(World world)
    {
        var meshes = new[] { RoomProps.Kitchen(), HouseProps.LivingRoom(), RoomProps.Bathroom(), RoomProps.Bedroom() };
        var names = new[] { "Kitchen", "LivingRoom", "Bathroom", "Bedroom" };
        var anchors = new Transform[meshes.Length];
        var material = new Material("Room", "Toon");
        for (int i = 0; i < meshes.Length; i++)
        {
            var room = world.CreateObject(names[i]);
            room.Transform.LocalPosition = new Vector3(RoomProps.Spacing * (i - 1), 0, 0);
            var r = room.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.Material = material;
            r.Static = true;
            anchors[i] = room.Transform;
        }
        return anchors;
    }

    /// <summary>Sound bank, volume switch and frame-rate cap: the services every scene carries.</summary>
    private static void BuildServices(World world)
    {
        var services = world.CreateObject("Services");
        services.AddComponent<VsyncManager>();
        services.AddComponent(new PlayerSoundBank { sounds = SoundBankContents.House() });
        world.CreateObject("VolumeController").AddComponent<VolumeController>();
    }

    /// <summary>The view that slides between rooms carries the camera and the creature's spot.</summary>
    private static SceneObject BuildCameraAndLights(World world)
    {
        var view = world.CreateObject("View");
        var cam = world.CreateObject("Main Camera", view);
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 42;
        // A window narrower than 9:16 sees more above and below rather than losing the creature's sides.
        camera.MinAspect = 9f / 16f;
        camera.BackgroundTop = BackgroundTop;
        camera.BackgroundBottom = BackgroundBottom;
        cam.Transform.Position = new Vector3(0, 2.6f, 7.2f);
        cam.Transform.LookAt(new Vector3(0, 1.35f, 0));
        cam.AddComponent<CameraShaker>();

        SceneLighting.AddKeyAndRim(world);
        return view;
    }

    /// <summary>The creature appears at its spot on the rug, in the body, skin and accessory the player left it in.</summary>
    private static SkinCatalogue BuildCreature(World world, SceneObject view)
    {
        var spot = world.CreateObject("CreatureSpot", view);
        var skins = OutfitCatalogue.Build();
        world.CreateObject("Appearance").AddComponent(new PlayerAppereance
        {
            normalModel = CreatureTemplate.Normal(skins),
            fiveHeadModel = CreatureTemplate.FiveHead(skins),
            modelSpawnPoint = spot.Transform,
            skinCount = skins.Textures.Count,
            accessoryCount = skins.AccessoryNameKeys.Count,
        });
        return skins;
    }

    /// <summary>The wardrobe panel and the hanger button that opens it.</summary>
    private static void BuildWardrobe(World world, SceneObject panel, SkinCatalogue skins)
    {
        var opener = WardrobeLayer.Build(world, skins).GetComponent<StoreOpener>()!;
        var button = Element(panel, "WardrobeButton", new(1, 0), new(120, 120), new(-40, Layout.NeedsTop + Layout.NeedsHeight + 164), new Vector2(1, 0));
        button.AddPillButton(ButtonStyle.Secondary, () => opener.Open());
        Stretched(button, "Icon", 12, 8, 12, 18).AddImage(GameArt.Icon("icon-wardrobe"));
    }

    private static AudioSource BuildMusic(World world)
    {
        var music = world.CreateObject("Music");
        var source = music.AddComponent<AudioSource>();
        source.MixerGroup = "Music";
        source.Loop = true;
        music.AddComponent<BackgroundMusic>().songName = "HouseSong";
        return source;
    }

    // ---------------------------------------------------------------- interface

    private static readonly (string Name, string Icon)[] needs =
    {
        ("Energy", "icon-energy"),
        ("Clean", "icon-cleanliness"),
        ("Hunger", "icon-fullness"),
        ("Health", "icon-health"),
        ("Happiness", "icon-happiness"),
    };

    /// <summary>Reference-pixel layout of the needs panel, shared with tests that look at the screen.</summary>
    public static class Layout
    {
        public const float NeedsTop = 170, NeedsHeight = 250, NeedsSide = 30;
        public const float ColumnWidth = (1080 - 2 * NeedsSide) / 5f;
        public const float BadgeSize = 120, BadgeTop = 22;
        public const float BarTop = 170, BarWidth = 168, BarHeight = 44;

        /// <summary>Centre of need i's badge in reference pixels.</summary>
        public static Vector2 BadgeCentre(int i) => new(NeedsSide + ColumnWidth * (i + 0.5f), NeedsTop + BadgeTop + BadgeSize / 2);
        public static Vector2 BarCentre(int i) => new(NeedsSide + ColumnWidth * (i + 0.5f), NeedsTop + BarTop + BarHeight / 2);
    }

    private static PlayerStatusBars BuildNeedsBars(SceneObject ui, GameSettings settings)
    {
        var panel = Element(ui, "NeedsPanel", new(0.5f, 0), new(1080 - 2 * Layout.NeedsSide, Layout.NeedsHeight), new(0, Layout.NeedsTop), new Vector2(0.5f, 0));
        panel.AddSkin(UiArt.Panel());
        var bars = new BarWidget[needs.Length];
        for (int i = 0; i < needs.Length; i++)
        {
            var column = Element(panel, needs[i].Name + "Need", new(0, 0), new(Layout.ColumnWidth, Layout.NeedsHeight), new(Layout.ColumnWidth * i, 0), Vector2.Zero);
            var badge = Element(column, "Badge", new(0.5f, 0), new(Layout.BadgeSize, Layout.BadgeSize), new(0, Layout.BadgeTop), new Vector2(0.5f, 0));
            var badgeImage = badge.AddImage(GameArt.Badge, Color.White);
            var icon = Stretched(badge, "Icon", 8, 6, 8, 10);
            icon.AddImage(GameArt.Icon(needs[i].Icon));

            var track = Element(column, "Track", new(0.5f, 0), new(Layout.BarWidth, Layout.BarHeight), new(0, Layout.BarTop), new Vector2(0.5f, 0));
            track.AddSkin(UiArt.BarTrack());
            var fillObj = Stretched(track, "Fill", UiArt.BarInset, UiArt.BarInset, UiArt.BarInset, UiArt.BarInset);
            var fill = fillObj.AddSkin(UiArt.BarFill(), type: ImageType.Filled);
            fill.FillMethod = FillMethod.Horizontal;
            var label = Stretched(track, "Percent");
            // The percentage at the art direction's smallest text size, so it stays readable.
            var text = label.AddText("", 30, Color.White);
            text.OutlineWidth = 3;

            var bar = column.AddComponent<BarWidget>();
            bar.fill = fill;
            bar.percentText = text;
            bar.badge = badgeImage;
            bars[i] = bar;
        }

        return AddNeeds(panel, bars, settings);
    }

    /// <summary>
    /// The needs themselves on <paramref name="owner"/>: the five bars (energy, cleanliness, fullness, health,
    /// happiness, in that order) and the decay speeds of the settings. Every scene that shows the creature's needs
    /// uses this, so they run down and save the same way everywhere.
    /// </summary>
    public static PlayerStatusBars AddNeeds(SceneObject owner, BarWidget[] bars, GameSettings settings)
    {
        var statusBars = owner.AddComponent<PlayerStatusBars>();
        statusBars.energyBar = bars[0];
        statusBars.cleanBar = bars[1];
        statusBars.hungerBar = bars[2];
        statusBars.healthBar = bars[3];
        statusBars.happinessBar = bars[4];
        var s = settings.Needs;
        statusBars.energyDecreaseSpeed = s.Energy;
        statusBars.cleanDecreaseSpeed = s.Clean;
        statusBars.hungerDecreaseSpeed = s.Hunger;
        statusBars.healthDecreaseSpeed = s.Health;
        statusBars.happinessDecreaseSpeed = s.Happiness;
        statusBars.closedGameScale = settings.ClosedGameDecayScale;
        return statusBars;
    }

    private static void BuildCounters(SceneObject ui)
    {
        BuildCounter<EconomyDisplay>(ui, "CoinCounter", 0, "icon-coin", "CoinGain");
        BuildCounter<EconomyTicketsDisplay>(ui, "TicketCounter", 1, "icon-ticket", "TicketGain");
        BuildCounter<EconomySkipperDisplay>(ui, "SkipperCounter", 2, "icon-skipper", "SkipperGain");
    }

    private static void BuildCounter<T>(SceneObject ui, string name, int slot, string iconName, string sound) where T : EconomyDisplay, new()
    {
        const float width = 310, height = 104, gap = 25;
        float x = 40 + slot * (width + gap);
        var pill = Element(ui, name, Vector2.Zero, new(width, height), new(x + width / 2, 40 + height / 2), new Vector2(0.5f, 0.5f));
        pill.AddSkin(UiArt.Panel());
        var icon = Element(pill, "Icon", new(0, 0.5f), new(112, 112), new(-14, 0), new Vector2(0, 0.5f));
        icon.AddImage(GameArt.Icon(iconName));
        var number = Stretched(pill, "Amount", 110, 0, 24, 0);
        var text = number.AddText("0", 52, GameArt.TextDark, TextAnchor.MiddleRight);
        text.TabularDigits = true;

        var player = pill.AddComponent<UiAnimationPlayer>();
        var gain = new UiClip("gain", 0.35f, (UiChannel.Scale, new Curve((0, 1f), (0.12f, 1.15f), (0.35f, 1f))));
        var lose = new UiClip("lose", 0.3f, (UiChannel.OffsetX, new Curve((0, 0f), (0.06f, -10f), (0.14f, 9f), (0.22f, -5f), (0.3f, 0f))));
        player.AddClip(gain);
        player.AddClip(lose);

        var ping = pill.AddComponent<AudioSource>();
        ping.Clip = SoundLibrary.Get(sound);
        ping.Volume = 0.8f;

        var display = pill.AddComponent<T>();
        display.pointsText = text;
        display.textAnimation = player;
        display.gain = gain;
        display.lose = lose;
    }

    /// <summary>The food slot in the kitchen, the potion slot in the living room, the store button, and the mouth as the target.</summary>
    private static SceneObject BuildShops(World world, SceneObject ui, RoomsLayer.Panels panels, ShopLayer.Zone zone)
    {
        var food = ShopLayer.BuildSlot(panels.Kitchen, ShopCatalogue.FoodShopName, ShopCatalogue.Foods, new(0, -200), 230, zone, "_nofood");
        food.onFoodConsumed.Add(nutrition => PlayerStatusBars.instance?.IncreaseHunger(nutrition));
        food.dragObject.SceneObject.AddComponent(new KeyboardFeeding { shop = food });

        var potions = ShopLayer.BuildSlot(panels.Living, ShopCatalogue.PotionShopName, ShopCatalogue.Potions, new(0, -200), 200, zone, "_nopotions");
        var effects = potions.SceneObject.AddComponent(new PotionEffects { shopManagement = potions });
        potions.onFoodConsumed.Add(effects.PotionConsumed);
        potions.dragObject.SceneObject.AddComponent(new KeyboardFeeding { shop = potions });

        var store = ShopLayer.BuildStore(world, new[]
        {
            ("_foodshop", food, ShopCatalogue.Foods),
            ("_potionshop", potions, ShopCatalogue.Potions),
        });
        var opener = store.GetComponent<StoreOpener>()!;
        var button = Element(ui, "StoreButton", new(0, 1), new(130, 130), new(24, -135), new Vector2(0, 0.5f));
        button.AddPillButton(ButtonStyle.Primary, () => opener.Open());
        Stretched(button, "Icon", 12, 8, 12, 18).AddImage(GameArt.Icon("icon-shop"));
        return button;
    }

    private static void BuildDebugTools(SceneObject ui, GameSettings settings)
    {
        var tools = ui.World.CreateObject("DebugTools");
        var cheat = tools.AddComponent<CurrencyCheatKey>();
        cheat.coins = settings.CheatCoins;
        cheat.tickets = settings.CheatTickets;
        cheat.skippers = settings.CheatSkippers;

        var button = Element(ui, "AddCoinButton", new(1, 0), new(220, 90), new(-30, 740), new Vector2(1, 0));
        var adder = button.AddComponent<AddCoinButton>();
        button.AddPillButton(ButtonStyle.Primary, adder.AddCoins);
        var label = Stretched(button, "Label", 0, 0, 0, 8).AddText("+1000", 48, Color.White);
        label.OutlineWidth = 3;
    }
}
