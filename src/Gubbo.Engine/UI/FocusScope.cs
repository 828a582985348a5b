namespace Gubbo.Engine;

/// <summary>
/// Marks a modal panel. While one is shown, keyboard focus stays inside the topmost (the one drawn last); Escape
/// presses its <see cref="CancelButton"/>, and a panel opened from the keyboard starts on <see cref="FirstSelected"/>.
/// </summary>
public sealed class FocusScope : Component
{
    public Button? CancelButton;
    public Button? FirstSelected;
}
