using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The confirmation of a purchase: a copy of the bought item's picture pops up over its card and flies down to the
/// slot at the bottom of the room, shrinking and fading as it goes, while the shop stays open. With reduced motion
/// it only pops and fades in place.
/// </summary>
public sealed class BoughtItemFlight : Component
{
    public const float Seconds = 0.6f;

    private RectTransform rect = null!;
    private Image image = null!;
    private Vector2 from, to;
    private float size, time;
    private bool calm;

    /// <summary>Starts a flight of <paramref name="picture"/>'s sprite from where it is drawn, on its own canvas.</summary>
    public static BoughtItemFlight? Launch(Image picture)
    {
        if (picture.SceneObject is not { } owner) return null;   // a picture not in any scene has nowhere to fly from
        var canvas = owner.GetComponentInParent<Canvas>();
        var pictureRect = owner.GetComponent<RectTransform>();
        if (canvas == null || pictureRect == null || picture.Sprite == null) return null;
        var world = picture.World;
        var obj = world.CreateObject("BoughtItem", canvas.SceneObject);
        var rect = obj.AddComponent<RectTransform>();
        var r = pictureRect.CanvasRect;
        var img = obj.AddComponent<Image>();
        img.Sprite = picture.Sprite;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var flight = obj.AddComponent(new BoughtItemFlight
        {
            rect = rect,
            image = img,
            from = new Vector2(r.CenterX, r.CenterY),
            // The slot's plate sits at the bottom middle of the room.
            to = new Vector2(canvas.Size.X / 2, canvas.Size.Y - 200),
            size = MathF.Max(r.Width, r.Height),
            calm = GameSettingsStore.ReduceMotion,
        });
        flight.Place(0);
        return flight;
    }

    protected override void Update()
    {
        time += World.Time.UnscaledDeltaTime;
        float k = Math.Clamp(time / Seconds, 0, 1);
        Place(k);
        if (k >= 1) World.Destroy(SceneObject);
    }

    private void Place(float k)
    {
        // A quick pop to 1.3 over the card, then the flight down; both on one clock.
        float pop = k < 0.2f ? 1 + 0.3f * (k / 0.2f) : 1.3f;
        float travel = calm ? 0 : Easing.Evaluate(Ease.InCubic, Math.Clamp((k - 0.2f) / 0.8f, 0, 1));
        var at = Vector2.Lerp(from, to, travel);
        float s = size * pop * (1 - 0.6f * travel);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(s, s);
        rect.AnchoredPosition = at;
        image.Color = Color.White.WithAlpha(k < 0.7f ? 1 : 1 - (k - 0.7f) / 0.3f);
    }
}
