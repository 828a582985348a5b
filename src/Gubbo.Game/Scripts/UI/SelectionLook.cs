using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The one look for "selected" on every tab and choice button: the chosen one is the full-colour pill with a white
/// outlined caption; the others are pale pills, the panel showing through, with a dark caption.
/// </summary>
public static class SelectionLook
{
    /// <summary>How much of an unchosen pill's colour shows over the panel.</summary>
    public const float PaleAlpha = 0.35f;
    public static readonly Color Chosen = Color.White;
    public static readonly Color NotChosen = Color.White.WithAlpha(PaleAlpha);

    /// <summary>
    /// Shows <paramref name="button"/> as chosen or not. A chosen tab is not pressable (<paramref name="pressableWhenChosen"/>
    /// false) but keeps its full colour rather than the greyed look of a disabled button.
    /// </summary>
    public static void Apply(Button button, bool chosen, bool pressableWhenChosen = true)
    {
        button.NormalColor = chosen ? Chosen : NotChosen;
        button.PressedColor = chosen ? new Color(0.9f, 0.9f, 0.9f) : new Color(0.9f, 0.9f, 0.9f, PaleAlpha + 0.15f);
        button.DisabledColor = button.NormalColor;
        button.Interactable = !chosen || pressableWhenChosen;
        if (button.TargetGraphic is { } g)
        {
            g.Enabled = true;
            g.Color = button.NormalColor;
        }
        var caption = button.SceneObject.GetComponentInChildren<Text>(true);
        if (caption != null)
        {
            caption.Color = chosen ? Color.White : Content.GameArt.TextDark;
            caption.OutlineWidth = chosen ? 3 : 0;
        }
    }
}
