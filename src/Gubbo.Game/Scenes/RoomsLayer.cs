/*
 * Builds the interface of the four rooms in stages. BuildPanels makes one panel per room, and its
 * result feeds BuildNavigation, which adds the arrows, the dots and the first-run hint.
 * BuildBathroomTools and BuildBedroomLight then fill their own panels with controls and link them
 * to the components that do the work. The stages share one room order, kitchen, living, bathroom,
 * bedroom, and panels, dots and room transforms are matched by index.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>Each room's interface panel, the arrows and dots that move between rooms, and the bedroom's light switch.</summary>
public static class RoomsLayer
{
    public sealed record Panels(SceneObject Kitchen, SceneObject Living, SceneObject Bathroom, SceneObject Bedroom)
    {
        /// <summary>
        /// Makes a new array on each call, in room order. RoomUIChanger receives it beside the
        /// dots, so this order has to agree with the rooms array given to BuildNavigation.
        /// </summary>
        public SceneObject[] All => new[] { Kitchen, Living, Bathroom, Bedroom };
    }

    /// <summary>
    /// The order must match the parameters of Panels, since BuildPanels passes the results by
    /// index; swapping two names would put a room's controls on the wrong panel.
    /// </summary>
    private static readonly string[] names = { "Kitchen", "Living", "Bathroom", "Bedroom" };

    /// <summary>Built first, so the panels (and the bedroom's dark overlay) lie under the counters and needs.</summary>
    public static Panels BuildPanels(SceneObject ui)
    {
        var root = Stretched(ui, "RoomPanels");
        // ToArray runs the lazy query once, so each panel is created a single time and in order.
        var panels = names.Select(n => Stretched(root, n + "Panel")).ToArray();
        return new Panels(panels[0], panels[1], panels[2], panels[3]);
    }

    /// <summary>
    /// Expects rooms in the same order and number as panels.All. The dots are counted from rooms,
    /// not from panels, so a different length would leave the two lists out of step.
    /// </summary>
    public static void BuildNavigation(SceneObject ui, Panels panels, SceneObject view, Transform[] rooms)
    {
        var prev = Arrow(ui, "PrevRoom", "icon-arrow-left", new(0, 0.5f), new(24, 80));
        var next = Arrow(ui, "NextRoom", "icon-arrow-right", new(1, 0.5f), new(-24, 80));
        var bar = Element(ui, "RoomBar", new(0.5f, 1), new(220, 40), new(0, -372), new Vector2(0.5f, 0.5f));
        var glows = new SceneObject[rooms.Length];
        for (int i = 0; i < rooms.Length; i++)
        {
            // Dots are 34 wide and start every 54 units from 8. With four rooms they begin at 8,
            // 62, 116 and 170, and the last ends at 204, inside the 220 wide bar.
            var dot = Element(bar, "RoomDot" + i, new(0, 0.5f), new(34, 34), new(8 + i * 54, 0), new Vector2(0, 0.5f));
            dot.AddImage(GameArt.Badge, GameArt.Outline.WithAlpha(0.35f));
            glows[i] = Stretched(dot, "Glow", 4, 4, 4, 4);
            glows[i].AddImage(GameArt.Badge, GameArt.Coin);
        }
        ui.AddComponent(new RoomUIChanger { rooms = panels.All, roomStatusGlow = glows, nextButton = next.SceneObject, prevButton = prev.SceneObject });
        // The keyboard check is a delegate that captures nothing and reads the current state at
        // each call, so it follows pop-ups and panels that appear later. A missing UIHider or
        // PopUpManager gives null, which is not equal to true and so does not block.
        var changing = view.AddComponent(new RoomChanging
        {
            rooms = rooms,
            keyboardBlocked = static () =>
                UIHider.instance?.IsHidden == true || PopUpManager.Instance?.IsOpen == true || ModalOpen()
                || World.Current.Ui.Focus.IsTrapped,
        });
        // The arrows were made with an empty action because RoomChanging did not exist yet; their
        // real handlers are attached here.
        prev.OnClick.AddListener(changing.MoveLeft);
        next.OnClick.AddListener(changing.MoveRight);
        BuildFirstRunHint(ui, changing, prev.Transform, next.Transform);
    }

    /// <summary>The first thing to do, under the needs panel: the dirty creature wants the bathroom.</summary>
    private static void BuildFirstRunHint(SceneObject ui, RoomChanging changing, Transform prev, Transform next)
    {
        var tip = Element(ui, "FirstRunTip", new(0.5f, 0), new(640, 96),
            new(0, HouseScene.Layout.NeedsTop + HouseScene.Layout.NeedsHeight + 34), new Vector2(0.5f, 0));
        tip.AddSkin(UiArt.Panel(), GameArt.Secondary).RaycastTarget = false;
        var text = Stretched(tip, "Text", 24, 6, 24, 12).AddLocalizedText("_hint_bath", 34, Color.White);
        text.OutlineWidth = 3;
        text.RaycastTarget = false;
        tip.SetActive(false);
        // The component goes on the interface root because the tip itself starts inactive. It gets
        // both arrows as well as the tip.
        ui.AddComponent(new FirstRunHint { rooms = changing, tip = tip, previousArrow = prev, nextArrow = next });
    }

    /// <summary>Whether a full-screen panel (store, wardrobe, settings, the daily wheel) covers the house.</summary>
    private static bool ModalOpen()
    {
        var world = World.Current;
        // A panel that is not in the world fails the pattern and counts as closed. ActiveSelf
        // reads the panel's own flag, so this relies on panels being closed by switching off the
        // object that bears the name.
        foreach (var name in modalNames)
            if (world.FindObject(name) is { ActiveSelf: true }) return true;
        return false;
    }

    /// <summary>
    /// These must equal the object names in the world; "Settings" is the name SettingsLayer gives
    /// its panel. A name changed on one side alone raises no error, but the arrow keys would then
    /// move rooms behind the open panel.
    /// </summary>
    private static readonly string[] modalNames = { "Store", "Wardrobe", "Settings", "Wheel" };

    /// <summary>Soap and shower: tools the player holds over the creature; each acts every frame while over it.</summary>
    public static void BuildBathroomTools(SceneObject bathroom, ShopLayer.Zone zone)
    {
        // The panel must already hang under a canvas, because the tools receive it for dragging.
        var canvas = bathroom.GetComponentInParent<Canvas>()!;
        // Soap and shower share this one process, so both report to the same cleaning state.
        var process = bathroom.AddComponent<CleaningProcess>();
        var soap = Tool(bathroom, canvas, zone, "Soap", "icon-soap", -170, process.UseSoap);
        var shower = Tool(bathroom, canvas, zone, "Shower", "icon-shower", 170, process.UseWater);
        BuildBathEffects(bathroom.World, soap, shower);
    }

    /// <summary>Water falls from the held shower's head onto the creature; bubbles rise where the soap rubs it.</summary>
    private static void BuildBathEffects(World world, DragObject soap, DragObject shower)
    {
        // Looked up once, so the creature's spot must exist before this runs; otherwise both
        // effects get a null depth reference.
        var creature = world.FindObject("CreatureSpot")?.Transform;
        var (sheets, droplets) = ParticleEffects.ShowerSpray(world);
        var spray = sheets.SceneObject.AddComponent(new ShowerParticles { particles = sheets, droplets = droplets });
        // The spray leaves from the middle of the head's face plate, just in front of the creature's face.
        sheets.SceneObject.AddComponent(new FollowUiElement { target = shower.GetComponent<RectTransform>()!, point = new(0.48f, 0.56f), depthReference = creature, depthOffset = -1.6f });
        // Water follows the drag, so it runs while the shower is held even away from the creature.
        // The bubbles below follow the zone instead, through the same onInside event that calls
        // UseSoap.
        shower.onDragBegin.AddListener(() => spray.SetEmmision(true));
        shower.onDragEnd.AddListener(() => spray.SetEmmision(false));

        var bubbles = ParticleEffects.SoapBubbles(world);
        var foam = bubbles.SceneObject.AddComponent(new SoapBubbles { particles = bubbles });
        bubbles.SceneObject.AddComponent(new FollowUiElement { target = soap.GetComponent<RectTransform>()!, point = new(0.5f, 0.55f), depthReference = creature, depthOffset = -1.3f });
        soap.onInside.AddListener(() => foam.SetBubbles(true));
        soap.onOutside.AddListener(() => foam.SetBubbles(false));
    }

    private static DragObject Tool(SceneObject panel, Canvas canvas, ShopLayer.Zone zone, string name, string icon, float x, Action whileInside)
    {
        // The plate is a sibling of the tool, not its parent, so it stays in place as the tool is
        // dragged away.
        Element(panel, name + "Plate", new(0.5f, 1), new(220, 220), new(x, -200), new Vector2(0.5f, 0.5f)).AddImage(GameArt.Badge, Color.Hex("#FFF8EE"));
        var tool = Element(panel, name, new(0.5f, 1), new(180, 180), new(x, -200), new Vector2(0.5f, 0.5f));
        tool.AddImage(GameArt.Icon(icon)).PreserveAspect = true;
        // Element measures y downward from the bottom anchor, so -200 there lies 200 above the
        // edge; ogPos holds the same distance with the opposite sign. Change x and both heights
        // together.
        var drag = tool.AddComponent(new DragObject
        {
            canvas = canvas,
            ogPos = new Vector2(x, 200),
            downLeft = zone.DownLeft,
            upRight = zone.UpRight,
            needsToBeDragged = false,
            speed = 9,
        });
        drag.onInside.AddListener(whileInside);
        tool.AddComponent(new KeyboardTool { drag = drag });
        return drag;
    }

    public static BedroomLight BuildBedroomLight(SceneObject bedroom, SceneObject storeButton, Transform bedroomRoom)
    {
        // Created before the switch and the sing button, so it lies beneath them, and it ignores
        // raycasts so that it does not take their clicks.
        var dark = Stretched(bedroom, "Darkness");
        var darkImage = dark.AddImage(null, new Color(0.05f, 0.04f, 0.16f, 0.62f));
        darkImage.RaycastTarget = false;
        var switchObj = Element(bedroom, "LightSwitch", new(0.5f, 1), new(170, 170), new(0, -200), new Vector2(0.5f, 0.5f));
        switchObj.AddPillButton(ButtonStyle.Secondary);
        var icon = Stretched(switchObj, "Icon", 22, 18, 22, 28).AddImage(GameArt.Icon("icon-light"));
        var click = switchObj.AddComponent<AudioSource>();
        click.Clip = SoundLibrary.Get("ButtonClick");
        var light = switchObj.AddComponent(new BedroomLight
        {
            fakeLightPanel = dark,
            shopButton = storeButton,
            singButton = BuildSingButton(bedroom),
            // Light on: the moon, to put the creature to bed; light off: the bulb, to switch it on again.
            on = GameArt.Icon("icon-light"),
            off = GameArt.Icon("icon-light-on"),
            lightButton = icon,
        });
        // Attached last because BedroomLight needs the finished icon and sing button before it can
        // exist.
        switchObj.GetComponent<Button>()!.OnClick.AddListener(light.TurnOnOff);

        // The switch drawn on the bedroom wall works like the button.
        var wallSwitch = bedroom.World.CreateObject("WallLightSwitch", bedroomRoom.SceneObject);
        wallSwitch.Transform.LocalPosition = RoomProps.BedroomSwitch;
        // The component sits on the interface panel while the point it tests lies in the room, and
        // it shares the button's BedroomLight, so both switches act on one state.
        bedroom.AddComponent(new WallSwitch { light = light, point = wallSwitch.Transform, halfSize = RoomProps.BedroomSwitchHalfSize });
        return light;
    }

    /// <summary>The sing button beside the light switch; the switch hides it while the light is off.</summary>
    private static SceneObject BuildSingButton(SceneObject bedroom)
    {
        // Spans 155 to 325 across, clear of the light switch, which ends at 85.
        var obj = Element(bedroom, "SingButton", new(0.5f, 1), new(170, 170), new(240, -200), new Vector2(0.5f, 0.5f));
        var option = obj.AddComponent<PlayerSingOption>();
        obj.AddPillButton(ButtonStyle.Primary, option.TrySing);
        Stretched(obj, "Icon", 20, 16, 20, 28).AddImage(GameArt.Icon("icon-sing"));
        return obj;
    }

    /// <summary>
    /// The anchor doubles as the pivot, so an offset of 24 or -24 is the gap between the arrow and
    /// its screen edge.
    /// </summary>
    private static Button Arrow(SceneObject ui, string name, string icon, Vector2 anchor, Vector2 offset)
    {
        var obj = Element(ui, name, anchor, new(110, 110), offset, anchor);
        var b = obj.AddPillButton(ButtonStyle.Secondary, () => { });
        Stretched(obj, "Icon", 16, 12, 16, 20).AddImage(GameArt.Icon(icon));
        return b;
    }
}
