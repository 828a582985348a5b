using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Scenes;

/// <summary>Short hands for laying out interface elements in scene builders.</summary>
public static class UiBuilder
{
    public static SceneObject CreateCanvas(World world, string name, int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080, 1920);
        // The whole 1080×1920 layout always fits: a wide window widens the canvas, a tall one heightens it.
        canvas.ScaleMode = CanvasScaleMode.Expand;
        canvas.SortOrder = sortOrder;
        return obj;
    }

    /// <summary>A child element anchored at a point of its parent (0..1, y down) with a size and offset in reference pixels.</summary>
    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, size, offset, pivot);
        return obj;
    }

    /// <summary>A child element stretched over its parent with insets.</summary>
    public static SceneObject Stretched(SceneObject parent, string name, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch(left, top, right, bottom);
        return obj;
    }

    public static Image AddImage(this SceneObject obj, Sprite? sprite, Color? color = null, ImageType type = ImageType.Simple)
    {
        var img = obj.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.Type = sprite?.NineSlice != null && type == ImageType.Simple ? ImageType.Sliced : type;
        return img;
    }

    /// <summary>
    /// Puts a nine-slice skin behind an element: a child image grown by the skin's transparent margin (its shadow),
    /// so the visible shape fills the element's rectangle.
    /// </summary>
    public static Image AddSkin(this SceneObject obj, Content.NineSliceArt art, Color? tint = null, ImageType type = ImageType.Sliced)
    {
        var p = art.Padding;
        var skin = Stretched(obj, "Skin", -p.Left, -p.Top, -p.Right, -p.Bottom);
        var img = skin.AddComponent<Image>();
        img.Sprite = Content.GameArt.Skin(art);
        img.Color = tint ?? Color.White;
        img.Type = type;
        return img;
    }

    /// <summary>
    /// A pill button: its skin, the pressed skin without the lip, and the action. Add it before the button's label
    /// or icon: children draw in order, so the skin must come first.
    /// </summary>
    public static Button AddPillButton(this SceneObject obj, Content.ButtonStyle style, Action? onClick = null)
    {
        var skin = obj.AddSkin(Content.UiArt.Button(style));
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = skin;
        button.PressedSprite = Content.GameArt.Button(style, pressed: true);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A white outlined caption that follows the language, stretched over its parent.</summary>
    public static Text AddCaption(this SceneObject parent, string key, float size, float bottomInset = 8)
    {
        var label = Stretched(parent, "Label", 10, 0, 10, bottomInset);
        var text = label.AddText(key, size, Color.White);
        text.OutlineWidth = 3;
        text.MinFontSize = size * 0.6f;
        label.AddComponent(new LocalizedText { key = key });
        return text;
    }

    /// <summary>A text that follows the language.</summary>
    public static Text AddLocalizedText(this SceneObject obj, string key, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var text = obj.AddText(key, size, color, align);
        text.MinFontSize = size * 0.6f;
        if (color == Color.White) text.OutlineWidth = size >= 60 ? 4 : 3;
        obj.AddComponent(new LocalizedText { key = key });
        return text;
    }

    /// <summary>
    /// A modal panel on its own canvas: a darkened backdrop that swallows clicks, the cream panel and its title.
    /// Returns the root (hidden by the caller when built) and the panel body.
    /// </summary>
    public static (SceneObject Root, SceneObject Body) ModalPanel(World world, string name, int sortOrder, Vector2 size, string titleKey)
    {
        var canvas = CreateCanvas(world, name + "Canvas", sortOrder);
        var root = Stretched(canvas, name);
        root.AddComponent<FocusScope>(); // keyboard focus stays in the panel while it is open
        Stretched(root, "Backdrop").AddImage(null, new Color(0.1f, 0.06f, 0.14f, 0.5f));
        var body = Element(root, "Panel", new(0.5f, 0.5f), size);
        body.AddSkin(Content.UiArt.Panel());
        Element(body, "Title", new(0.5f, 0), new(760, 120), new(0, 40), new Vector2(0.5f, 0)).AddLocalizedText(titleKey, 72, Color.White);
        return (root, body);
    }

    /// <summary>The primary "close" button at the bottom of a modal panel.</summary>
    public static Button AddCloseButton(SceneObject body, string name, Action close, float bottom = 40)
    {
        var obj = Element(body, name, new(0.5f, 1), new(420, 120), new(0, -bottom), new Vector2(0.5f, 1));
        var button = obj.AddPillButton(Content.ButtonStyle.Primary, () =>
        {
            PlayerSoundBank.Play("PopUpClose");
            close();
        });
        obj.AddCaption("_close", 48);
        // Escape closes the panel the way this button does.
        if (body.GetComponentInParent<FocusScope>() is { } scope) scope.CancelButton = button;
        return button;
    }

    public static Text AddText(this SceneObject obj, string value, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = obj.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    public static Button AddButton(this SceneObject obj, Action onClick)
    {
        var b = obj.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }
}
