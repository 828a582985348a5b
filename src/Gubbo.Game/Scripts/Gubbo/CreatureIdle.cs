using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Keeps the creature alive while nothing else moves it: a slow breath (scale 1.00–1.03 at 0.3 Hz).</summary>
public sealed class CreatureIdle : Component
{
    public float breathHz = 0.3f;
    public float breathAmount = 0.03f;
    private Vector3 baseScale = Vector3.One;

    protected override void Start() => baseScale = Transform.LocalScale;

    protected override void Update()
    {
        float k = 0.5f - 0.5f * MathF.Cos(World.Time.Time * breathHz * MathF.Tau);
        float up = 1f + breathAmount * k, side = 1f + breathAmount * 0.4f * (1 - k);
        Transform.LocalScale = new Vector3(baseScale.X * side, baseScale.Y * up, baseScale.Z * side);
    }
}
