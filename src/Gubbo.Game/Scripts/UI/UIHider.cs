/*
 * Hides and restores the whole interface through one CanvasGroup, leaving its objects active.
 * Awake finds or adds that group, so it must run before Hide, Show or IsHidden. Both methods set
 * all three values together, because alpha alone would leave invisible buttons clickable.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Makes the in-game interface invisible and unclickable while the creature performs, and brings it back.</summary>
public sealed class UIHider : Component
{
    public static UIHider? instance => SingleInstance.Of<UIHider>();
    public CanvasGroup canvasGroup = null!;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        canvasGroup = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
    }

    public bool IsHidden => canvasGroup.Alpha <= 0;

    public void Hide()
    {
        canvasGroup.Alpha = 0;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
    }

    public void Show()
    {
        canvasGroup.Alpha = 1;
        canvasGroup.Interactable = true;
        canvasGroup.BlocksRaycasts = true;
    }
}
