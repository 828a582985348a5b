using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>How dirty and how foamy the creature looks; both reach its "MainGubbo" materials every frame.</summary>
public sealed class PlayerCleaning : Component
{
    public const string DirtyParameter = "_DirtyLevel", SoapParameter = "_SoapLevel";
    public static PlayerCleaning? instance => SingleInstance.Of<PlayerCleaning>();
    /// <summary>1 − cleanliness, written every frame by the needs.</summary>
    public float dirtyLevel;
    /// <summary>Foam on the creature, 0–1; not kept between runs.</summary>
    public float soapLevel;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Update() => UpdateMaterialDirtyness(dirtyLevel, soapLevel);

    public void UpdateMaterialDirtyness(float dirtyness, float soap)
    {
        var all = AllMeshRends.instance;
        if (all == null) return;
        var materials = all.materials;
        for (int i = 0; i < materials.Count; i++)
        {
            var m = materials[i];
            if (m.Shader != "MainGubbo") continue;
            m.SetFloat(DirtyParameter, dirtyness);
            m.SetFloat(SoapParameter, soap);
        }
    }
}

/// <summary>The washing tools' work while held over the creature: soap foams and takes off the worst dirt, water rinses and finishes.</summary>
public sealed class CleaningProcess : Component
{
    public float cleanSpeed = 2f;
    /// <summary>Seconds of game time between two scrub or splash sounds while a tool is held on the creature.</summary>
    public float soundEvery = 0.3f;
    private float nextScrub, nextSplash;

    /// <summary>Plays the tool's sound now and then while it works, not once per frame.</summary>
    private void Sound(string name, ref float next)
    {
        float now = World.Time.Time;
        if (now < next) return;
        next = now + soundEvery;
        PlayerSoundBank.Play(name);
    }

    public void UseSoap()
    {
        var cleaning = PlayerCleaning.instance;
        var needs = PlayerStatusBars.instance;
        if (cleaning == null || needs == null) return;
        float dt = World.Time.DeltaTime;
        cleaning.soapLevel = Math.Clamp(cleaning.soapLevel + dt * cleanSpeed, 0, 1);
        Sound("Scrub", ref nextScrub);
        if (1 - needs.Clean > 0.5f) needs.IncreaseClean(dt * cleanSpeed * 0.5f);
    }

    public void UseWater()
    {
        var cleaning = PlayerCleaning.instance;
        var needs = PlayerStatusBars.instance;
        if (cleaning == null || needs == null) return;
        float dt = World.Time.DeltaTime;
        cleaning.soapLevel = Math.Clamp(cleaning.soapLevel - dt * cleanSpeed, 0, 1);
        Sound("Splash", ref nextSplash);
        if (1 - needs.Clean < 0.65f) needs.IncreaseClean(dt * cleanSpeed * 0.5f);
    }

    public void DisappearSoap()
    {
        if (PlayerCleaning.instance is { } cleaning) cleaning.soapLevel = 0;
    }
}

/// <summary>
/// Foam left on the creature when the player walks out of the bathroom without rinsing fades away by itself, so
/// the creature does not stay a white figure in the other rooms.
/// </summary>
public sealed class FoamOutsideBathroom : Component
{
    /// <summary>The bathroom's interface panel: shown exactly while the bathroom is the room on screen.</summary>
    public SceneObject bathroom = null!;
    /// <summary>Foam that fades per second of game time outside the bathroom.</summary>
    public float fadeSpeed = 0.6f;

    protected override void Update()
    {
        if (bathroom.ActiveInHierarchy || PlayerCleaning.instance is not { soapLevel: > 0 } cleaning) return;
        cleaning.soapLevel = MathF.Max(0, cleaning.soapLevel - World.Time.DeltaTime * fadeSpeed);
    }
}
