namespace Gubbo.Engine;

/// <summary>Fades and blocks a subtree of the interface.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
