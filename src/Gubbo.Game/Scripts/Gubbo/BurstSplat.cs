using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Lands with a squash when shown: flat and wide first, then settling to its own shape.</summary>
public sealed class BurstSplat : Component
{
    public float seconds = 0.45f;
    private float elapsed = -1;

    protected override void OnEnable()
    {
        elapsed = 0;
        Transform.LocalScale = new Vector3(1.35f, 0.2f, 1.35f);
    }

    protected override void Update()
    {
        if (elapsed < 0) return;
        elapsed += World.Time.DeltaTime;
        float k = Easing.Evaluate(Ease.OutBack, Math.Clamp(elapsed / seconds, 0, 1));
        Transform.LocalScale = Vector3.Lerp(new Vector3(1.35f, 0.2f, 1.35f), Vector3.One, k);
        if (elapsed >= seconds) elapsed = -1;
    }
}
