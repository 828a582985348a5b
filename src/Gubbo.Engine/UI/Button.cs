using System.Numerics;

namespace Gubbo.Engine;

/// <summary>
/// A pressable element: shrinks to 0.94 while held and bounces back, tints its target graphic, and invokes
/// <see cref="OnClick"/> when released over itself.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISelectable
{
    public readonly UiEvent OnClick = new();
    public bool Interactable = true;
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.9f, 0.9f, 0.9f);
    public Color DisabledColor = new(0.75f, 0.75f, 0.75f, 0.6f);
    /// <summary>Shown instead of the normal sprite while pressed (a pill button without its lip), if set.</summary>
    public Sprite? PressedSprite;
    public float PressedScale = 0.94f;
    /// <summary>Set by the layout pass: false when a canvas group above is not interactable.</summary>
    internal bool GroupInteractable = true;
    private Sprite? normalSprite;
    private bool pressed;
    private bool lastShownInteractable = true;

    public bool IsInteractable => Interactable && GroupInteractable;

    protected internal override void Awake() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        if (pressed) Release();
    }

    protected internal override void LateUpdate()
    {
        bool now = IsInteractable;
        if (now == lastShownInteractable || TargetGraphic == null) return;
        lastShownInteractable = now;
        TargetGraphic.Color = now ? NormalColor : DisabledColor;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        Press();
    }

    public bool CanSelect => IsInteractable && IsActiveAndEnabled;

    /// <summary>Enter or Space on the focused button: the same press and click as the pointer's.</summary>
    public void OnSubmit()
    {
        if (!CanSelect) return;
        Press();
        World.Tweens.DelayedCall(0.08f, () => { if (pressed) Release(); }).SetUnscaled();
        Click();
    }

    private void Press()
    {
        pressed = true;
        if (TargetGraphic != null) TargetGraphic.Color = PressedColor;
        if (PressedSprite != null && TargetGraphic is Image img) { normalSprite = img.Sprite; img.Sprite = PressedSprite; }
        World.Tweens.Kill(Transform);
        World.Tweens.Scale(Transform, new Vector3(PressedScale, PressedScale, 1), 0.06f).SetUnscaled().SetEase(Ease.OutQuad);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (pressed) Release();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) Click();
    }

    /// <summary>Presses the button from code or the keyboard; a hidden or disabled button does nothing.</summary>
    public void Click()
    {
        if (!IsInteractable || !IsActiveAndEnabled) return;
        try { OnClick.Invoke(); }
        catch (Exception ex) { World.Log.Error($"Button '{SceneObject.Path}' failed: {ex}"); }
    }

    private void Release()
    {
        pressed = false;
        if (TargetGraphic != null) TargetGraphic.Color = IsInteractable ? NormalColor : DisabledColor;
        if (PressedSprite != null && TargetGraphic is Image img && normalSprite != null) img.Sprite = normalSprite;
        World.Tweens.Kill(Transform);
        World.Tweens.Scale(Transform, Vector3.One, 0.2f).SetUnscaled().SetEase(Ease.OutBack);
    }
}
