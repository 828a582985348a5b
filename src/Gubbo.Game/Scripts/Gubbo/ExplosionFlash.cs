using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The bang of an explosion, played every time its object is switched on: a puffy flash that swells and pops,
/// a ring running out over the floor, smoke puffs drifting up and a flash over the whole screen. When it is over
/// the object switches itself off again, so the next explosion plays it anew.
/// </summary>
public sealed class ExplosionFlash : Component
{
    public Transform? flash;
    public Transform? ring;
    public Transform[] puffs = Array.Empty<Transform>();
    /// <summary>Where each puff drifts to, same order as <see cref="puffs"/> (local positions).</summary>
    public Vector3[] puffTargets = Array.Empty<Vector3>();
    public CanvasGroup? screenFlash;
    public float flashSize = 1.25f, ringSize = 3.0f, puffSize = 0.5f;
    /// <summary>How long the object stays on; long enough for effects added to it later.</summary>
    public float duration = 2.5f;

    private float elapsed;

    public float Elapsed => elapsed;

    protected override void OnEnable()
    {
        elapsed = 0;
        screenFlash?.SceneObject.SetActive(true);
        Apply(0);
    }

    // The full-screen flash is switched off with the bang, so an invisible layer is never drawn.
    protected override void OnDisable()
    {
        if (screenFlash == null) return;
        screenFlash.Alpha = 0;
        screenFlash.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        elapsed += World.Time.DeltaTime;
        Apply(elapsed);
        if (elapsed >= duration) SceneObject.SetActive(false);
    }

    private void Apply(float t)
    {
        if (flash != null)
        {
            // Swells fast with a little overshoot, then pops away.
            float s = t < 0.16f ? Easing.Evaluate(Ease.OutBack, t / 0.16f) : 1 - Easing.Evaluate(Ease.InCubic, Math.Clamp((t - 0.16f) / 0.3f, 0, 1));
            flash.LocalScale = Vector3.One * (flashSize * MathF.Max(0, s));
            flash.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t * 1.5f);
        }
        if (ring != null)
        {
            float k = Math.Clamp(t / 0.55f, 0, 1);
            float grow = Easing.Evaluate(Ease.OutCubic, k);
            float thin = k >= 1 ? 0 : 1 - k * k;
            ring.LocalScale = new Vector3(ringSize * (0.2f + 0.8f * grow), thin, ringSize * (0.2f + 0.8f * grow));
        }
        for (int i = 0; i < puffs.Length; i++)
        {
            float k = Math.Clamp((t - 0.05f - 0.03f * i) / 1.5f, 0, 1);
            var to = i < puffTargets.Length ? puffTargets[i] : Vector3.UnitY;
            puffs[i].LocalPosition = Vector3.Lerp(new Vector3(0, 1.1f, 0), to, Easing.Evaluate(Ease.OutCubic, k));
            // Puff up quickly, shrink away slowly.
            float size = k <= 0 ? 0 : k < 0.2f ? Easing.Evaluate(Ease.OutBack, k / 0.2f) : 1 - Easing.Evaluate(Ease.InQuad, (k - 0.2f) / 0.8f);
            puffs[i].LocalScale = Vector3.One * (puffSize * MathF.Max(0, size) * (0.8f + 0.08f * (i % 4)));
        }
        if (screenFlash != null) screenFlash.Alpha = 0.75f * (1 - Easing.Evaluate(Ease.OutQuad, Math.Clamp(t / 0.3f, 0, 1)));
    }
}
