namespace Gubbo.Engine;

/// <summary>Clips the drawing of its children to its own rectangle.</summary>
public sealed class RectMask : Component
{
}
