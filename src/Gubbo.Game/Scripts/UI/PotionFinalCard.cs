using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The card after the toxic explosion: tells whether the creature came back evil or good again, and its button
/// loads the house anew, where the body appears with its new status.
/// </summary>
public sealed class PotionFinalCard : Component
{
    public const string EvilLineKey = "_toxic_final_evil", GoodLineKey = "_toxic_final_good";

    public LocalizedText line = null!;
    public SceneObject? evilArt;
    public SceneObject? goodArt;
    public Image? backdrop;
    public Color evilBackdrop = Color.Hex("#2B1B40");
    public Color goodBackdrop = Color.Hex("#5BC0EB");
    /// <summary>The panel that pops in; optional.</summary>
    public Transform? panel;
    public int houseScene;

    public bool ShowsEvil { get; private set; }

    protected override void OnEnable()
    {
        ShowsEvil = PlayerEvilness.IsStoredEvil(World.Prefs);
        line.ChangeKey(ShowsEvil ? EvilLineKey : GoodLineKey);
        evilArt?.SetActive(ShowsEvil);
        goodArt?.SetActive(!ShowsEvil);
        if (backdrop != null) backdrop.Color = ShowsEvil ? evilBackdrop : goodBackdrop;
        PlayerSoundBank.Play("newevolutionshow");
        World.Tweens.ScaleIn(panel, 0.3f);
    }

    /// <summary>Back to a freshly loaded house; the needs, shops and room save themselves as the scene goes.</summary>
    public void BackHome()
    {
        PlayerSoundBank.Play("ButtonClick");
        World.Scenes.LoadScene(houseScene);
    }
}
