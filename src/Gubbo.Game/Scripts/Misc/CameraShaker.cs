using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Front-end of the camera's shaker with three presets: a one-shot explosion and light and heavy continuous shakes.</summary>
public sealed class CameraShaker : Component
{
    public static CameraShaker? instance => SingleInstance.Of<CameraShaker>();

    public ShakePreset explosion = new(0.25f, 2.5f, 18f, 0.6f);
    public ShakePreset? lightShake;
    public ShakePreset? heavyShake;
    public Shaker shaker = null!;
    public ShakeInstance? lightShakeInstance;
    public ShakeInstance? heavyShakeInstance;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        shaker = SceneObject.GetComponent<Shaker>() ?? SceneObject.AddComponent<Shaker>();
    }

    protected override void OnEnable()
    {
        if (lightShake != null && !GameSettingsStore.ReduceMotion) lightShakeInstance = shaker.Shake(lightShake);
    }

    protected override void Update()
    {
        // A test key for designers, only in debug runs.
        if (World.Platform.IsDebug && World.Input.GetKeyDown(Key.E)) ExplosionShake();
    }

    /// <summary>Shakes are left out when the player asked for reduced motion.</summary>
    public void ExplosionShake()
    {
        if (!GameSettingsStore.ReduceMotion) shaker.Shake(explosion);
    }

    /// <summary>Starts the heavy shake unless one is already running.</summary>
    public void HeavyShake()
    {
        if (heavyShakeInstance is { IsFinished: false }) return;
        if (heavyShake != null && !GameSettingsStore.ReduceMotion) heavyShakeInstance = shaker.Shake(heavyShake);
    }

    public void DisableHeavyShake()
    {
        heavyShakeInstance?.Stop(0.2f);
        heavyShakeInstance = null;
    }

    public void DisableLightShake()
    {
        lightShakeInstance?.Stop(0.2f);
        lightShakeInstance = null;
    }
}
