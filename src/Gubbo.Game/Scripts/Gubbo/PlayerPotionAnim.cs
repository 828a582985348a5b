using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The strange potions' scene: the creature eats something bad, faints and explodes. The toxic potion flips it
/// between good and evil and ends on the final card; the radioactive one swaps its body (normal or five-headed)
/// and gives the interface back. One sequence at a time; waits are in game time. The potions reach it through
/// <see cref="PotionSequences"/>.
/// </summary>
public sealed class PlayerPotionAnim : Component
{
    public const float BeforeBadFood = 0.55f, BeforeFaint = 3f, BeforeExplosion = 2.5f, BeforeFinalCard = 3f, AfterBodySwap = 2f;
    public const string FiveHeadMark = "FiveHead";

    public SceneObject? explodingDummy;
    public SceneObject? explodingParticles;
    public SceneObject? finalUI;
    public static PlayerPotionAnim? instance => SingleInstance.Of<PlayerPotionAnim>();

    /// <summary>
    /// From the start of a sequence until the interface comes back. After the toxic potion it stays set: the
    /// creature is gone until the house is loaded again, so no further potion can start anything.
    /// </summary>
    public bool IsBusy { get; private set; }

    private bool interfaceHiddenByUs;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        PotionSequences.Player = StartPotionEffect;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        SingleInstance.Release(this);
        PotionSequences.Player = null;
    }

    /// <summary>
    /// Whether a shop may hand out a unit now: not while a sequence plays, and a strange potion only when its sequence
    /// can start, so a potion is never used up for nothing.
    /// </summary>
    public static bool MayConsume(StoreItemInfo item)
    {
        if (instance is { IsBusy: true }) return false;
        return !PotionEffects.IsStrange(item) || instance is { IsActiveAndEnabled: true };
    }

    // A sequence cut short (this object switched off) must not leave the house without its interface.
    protected override void OnDisable()
    {
        if (!interfaceHiddenByUs) return;
        interfaceHiddenByUs = false;
        IsBusy = false;
        UIHider.instance?.Show();
    }

    public void StartPotionEffect(PotionType potionType)
    {
        if (IsBusy)
        {
            World.Log.Warning($"A {potionType} potion sequence was asked for while another one is playing; ignored");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            World.Log.Warning("The potion sequence cannot play: its object is inactive");
            return;
        }
        IsBusy = true;
        var needs = PlayerStatusBars.instance;
        needs?.IncreaseHappiness(-1);
        needs?.IncreaseHunger(1);
        UIHider.instance?.Hide();
        interfaceHiddenByUs = UIHider.instance != null;
        StartRoutine(potionType == PotionType.Toxic ? ToxicSequence() : RadioactiveSequence());
    }

    private IEnumerator<Wait> Prelude()
    {
        yield return Wait.Seconds(BeforeBadFood);
        PlayerSoundBank.Play("BadFood");
        yield return Wait.Seconds(BeforeFaint);
        // Collapses: keels over, then lies slumped as if asleep.
        PlayerAnimator.anim?.SetBool("Sleeping", true);
        PlayerAnimator.anim?.SetTrigger("Faint");
        yield return Wait.Seconds(BeforeExplosion);
    }

    private IEnumerator<Wait> ToxicSequence()
    {
        var prelude = Prelude();
        while (prelude.MoveNext()) yield return prelude.Current;

        Explode();
        explodingDummy?.SetActive(true);
        CurrentModel()?.SetActive(false);
        SetEvilStatus(!PlayerEvilness.IsStoredEvil(World.Prefs));
        PlayerStatusBars.instance?.IncreaseHappiness(1);
        yield return Wait.Seconds(BeforeFinalCard);

        // The house stays without creature and interface: the card leads back into a freshly loaded house.
        interfaceHiddenByUs = false;
        finalUI?.SetActive(true);
    }

    private IEnumerator<Wait> RadioactiveSequence()
    {
        var prelude = Prelude();
        while (prelude.MoveNext()) yield return prelude.Current;

        Explode();
        Guarded("clear the evil status", () => SetEvilStatus(false));
        var old = CurrentModel();
        if (old != null) Guarded("swap the body", () => ChangeGubboBody(old));
        else World.Log.Warning("No creature body to swap");
        yield return Wait.NextFrame;

        Guarded("dress the new body", () => PlayerAppereance.instance?.LoadSavedAppereance());
        yield return Wait.Seconds(AfterBodySwap);

        interfaceHiddenByUs = false;
        IsBusy = false;
        UIHider.instance?.Show();
    }

    /// <summary>Stores the other body, flushes the store, makes the new body and removes the old one.</summary>
    public void ChangeGubboBody(SceneObject oldGubbo)
    {
        World.Prefs.SetInt(PlayerAppereance.ModelKey, oldGubbo.Name.Contains(FiveHeadMark, StringComparison.Ordinal) ? 0 : 1);
        World.Prefs.Save();
        var appearance = PlayerAppereance.instance;
        if (appearance == null) World.Log.Warning("No appearance manager: the new body cannot be made");
        else appearance.LoadSavedModel();
        // Gone from view at once; the object itself goes at the end of the frame.
        oldGubbo.SetActive(false);
        World.Destroy(oldGubbo);
    }

    /// <summary>Stores the status and shows it on the body; stored all the same when no body shows evilness.</summary>
    private void SetEvilStatus(bool isEvil)
    {
        if (PlayerEvilness.instance is { IsDestroyed: false } evil) evil.SetEvilStatus(isEvil);
        else World.Prefs.SetInt(PlayerEvilness.EvilnessKey, isEvil ? 1 : 0);
    }

    private void Explode()
    {
        CameraShaker.instance?.ExplosionShake();
        PlayerSoundBank.Play("ExplosionSound");
        if (explodingParticles == null) return;
        // Switched off first so an effect still showing from an earlier explosion plays again from its start.
        explodingParticles.SetActive(false);
        explodingParticles.SetActive(true);
    }

    private static SceneObject? CurrentModel()
    {
        var model = PlayerAppereance.instance?.CurrentModel;
        if (model is { IsDestroyed: false }) return model;
        return PlayerAnimator.instance is { IsDestroyed: false } a ? a.SceneObject : null;
    }

    // A failing step is logged and the sequence goes on, so it always ends with the interface shown again.
    private void Guarded(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { World.Log.Error($"Potion sequence could not {what}: {e}"); }
    }
}
