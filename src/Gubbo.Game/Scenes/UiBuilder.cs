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
        canvas.MatchWidthOrHeight = 0.5f;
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
