using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>
/// The creature alone in a small floating window: the same body, skin, accessory, evilness and needs as in the
/// house (the same stored keys and the same needs component, so decay, the time away and saving behave alike), on a
/// card in the house's colours, with a compact needs row shown on hover, a speech bubble and a button back home.
/// </summary>
public static class CompanionScene
{
    public const int Index = 5;

    /// <summary>The window's size at a 100 % desktop scale.</summary>
    public const int WindowWidth = 280, WindowHeight = 340;

    /// <summary>The card's corner radius in window pixels at a 100 % desktop scale.</summary>
    public const int CornerRadius = 22;

    /// <summary>Reference size of the interface: twice the window, so text sizes read like the house's.</summary>
    public static readonly Vector2 Reference = new(560, 680);

    /// <summary>
    /// The away card's canvas: a little more than the card itself, so the house's card fills the small window and
    /// keeps its layout, only smaller.
    /// </summary>
    public static readonly Vector2 AwayCardReference = new(960, 1000);

    public static void Build(World world, GameOptions options)
    {
        world.Platform.SetFloatingWindow(true);
        var camera = BuildCameraAndLights(world);
        var spot = BuildCreature(world);
        BuildServices(world);
        var ui = world.CreateObject("CompanionUI");
        var canvas = ui.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        // The card's edge first, under the controls; clicks go through it to the creature.
        var frame = Stretched(ui, "CardFrame");
        frame.AddImage(GameArt.Skin(UiArt.CardFrame(CornerRadius * Reference.X / WindowWidth))).RaycastTarget = false;
        var tap = world.CreateObject("CreatureTap").AddComponent(new CreatureTap { spot = spot });
        // The companion reads the pointer itself (a press may become a drag of the window).
        tap.Enabled = false;
        var row = BuildNeedsRow(ui, options.Settings);
        var (bubble, bubbleText) = BuildBubble(ui);
        // After more than an hour away the house's away card greets the player here too, fitted to the window.
        var away = AwayCardLayer.Build(world, AwayCardReference);
        var pet = ui.AddComponent(new CompanionPet { tap = tap, needsRow = row, bubble = bubble, bubbleText = bubbleText, awayCard = away, camera = camera, cardFrame = frame });
        pet.ApplyLook(world.Platform.WindowTransparent);
        bubble.GetComponent<Button>()!.OnClick.AddListener(pet.BubbleClicked);
        var house = Element(ui, "HouseButton", new(1, 0), new(140, 64), new(-14, 14), new Vector2(1, 0));
        house.AddPillButton(ButtonStyle.Secondary, () => pet.OpenHouse(-1));
        house.AddCaption("_house", 26);
        // The window has no frame of its own: this closes it (and the game), saving as the house's close button does.
        var close = Element(ui, "CloseButton", new(1, 0), new(64, 64), new(-14, 88), new Vector2(1, 0));
        close.AddPillButton(ButtonStyle.Secondary, world.Platform.Quit);
        var cross = Stretched(close, "Label", 0, 0, 0, 8).AddText("\u00D7", 44, Color.White);
        cross.OutlineWidth = 3;
    }

    private static Camera BuildCameraAndLights(World world)
    {
        var cam = world.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40;
        camera.BackgroundTop = HouseScene.BackgroundTop;
        camera.BackgroundBottom = HouseScene.BackgroundBottom;
        cam.Transform.Position = new Vector3(0, 1.9f, 5.2f);
        cam.Transform.LookAt(new Vector3(0, 1.05f, 0));

        SceneLighting.AddKeyAndRim(world);
        return camera;
    }

    private static Transform BuildCreature(World world)
    {
        var spot = world.CreateObject("CreatureSpot");
        var skins = OutfitCatalogue.Build();
        world.CreateObject("Appearance").AddComponent(new PlayerAppereance
        {
            // Drawn at about half its size in the house: the lighter mesh looks the same there.
            normalModel = CreatureTemplate.Normal(skins, small: true),
            fiveHeadModel = CreatureTemplate.FiveHead(skins),
            modelSpawnPoint = spot.Transform,
            skinCount = skins.Textures.Count,
            accessoryCount = skins.AccessoryNameKeys.Count,
        });
        return spot.Transform;
    }

    private static void BuildServices(World world)
    {
        var services = world.CreateObject("Services");
        services.AddComponent<VsyncManager>();
        services.AddComponent(new PlayerSoundBank { sounds = SoundBankContents.House() });
        world.CreateObject("VolumeController").AddComponent<VolumeController>();
    }

    private static readonly string[] icons = { "icon-energy", "icon-cleanliness", "icon-fullness", "icon-health", "icon-happiness" };

    /// <summary>Five small badges with a bar under each, along the bottom of the card; hidden until pointed at.</summary>
    private static CanvasGroup BuildNeedsRow(SceneObject ui, GameSettings settings)
    {
        const float column = 104, height = 120;
        var row = Element(ui, "NeedsRow", new(0.5f, 1), new(column * 5 + 20, height), new(0, -12), new Vector2(0.5f, 1));
        row.AddSkin(UiArt.Panel());
        var group = row.AddComponent<CanvasGroup>();
        var bars = new BarWidget[icons.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            var cell = Element(row, "Need" + i, new(0, 0), new(column, height), new(10 + column * i, 0), Vector2.Zero);
            var badge = Element(cell, "Badge", new(0.5f, 0), new(64, 64), new(0, 10), new Vector2(0.5f, 0));
            var badgeImage = badge.AddImage(GameArt.Badge, Color.White);
            Stretched(badge, "Icon", 5, 4, 5, 6).AddImage(GameArt.Icon(icons[i]));
            var track = Element(cell, "Track", new(0.5f, 0), new(88, 26), new(0, 82), new Vector2(0.5f, 0));
            track.AddSkin(UiArt.BarTrack());
            var fill = Stretched(track, "Fill", UiArt.BarInset, UiArt.BarInset, UiArt.BarInset, UiArt.BarInset)
                .AddSkin(UiArt.BarFill(), type: ImageType.Filled);
            fill.FillMethod = FillMethod.Horizontal;
            var bar = cell.AddComponent<BarWidget>();
            bar.fill = fill;
            bar.badge = badgeImage;
            bars[i] = bar;
        }
        // The needs live on their own object, which stays active while the row is hidden: decay and saving go on.
        var needs = ui.World.CreateObject("Needs", ui);
        HouseScene.AddNeeds(needs, bars, settings);
        return group;
    }

    /// <summary>A speech bubble at the top of the card with the creature's wish; a click on it opens the house.</summary>
    private static (SceneObject, LocalizedText) BuildBubble(SceneObject ui)
    {
        var bubble = Element(ui, "Bubble", new(0, 0), new(380, 96), new(16, 16), Vector2.Zero);
        bubble.AddSkin(UiArt.Panel(), Color.Hex("#FFE3D6"));
        bubble.AddComponent<Button>();
        var label = Stretched(bubble, "Text", 16, 6, 16, 12);
        var text = label.AddText("", 34, GameArt.TextDark);
        text.MinFontSize = 22;
        var localized = label.AddComponent(new LocalizedText { key = "_away_hungry" });
        return (bubble, localized);
    }
}
