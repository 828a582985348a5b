using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>The arcade in the house: one card per minigame with its stored high score; a playable card loads its scene.</summary>
public sealed class ArcadePanel : Component
{
    public SceneObject panel = null!;
    public ArcadeGames arcade = null!;
    /// <summary>Per card: the minigame's id, its scene number, and the text under its name; playable cards only have a scene.</summary>
    public ArcadeCard[] cards = Array.Empty<ArcadeCard>();

    protected override void Awake() => panel.SetActive(false);

    public void Open()
    {
        PlayerSoundBank.Play("PopUpOpen");
        foreach (var card in cards) Refresh(card);
        panel.SetActive(true);
        World.Tweens.ScaleIn(panel.Find("Panel")?.Transform);
    }

    public void Close() => panel.SetActive(false);

    public void Play(ArcadeCard card)
    {
        if (!card.playable) return;
        PlayerSoundBank.Play("ButtonClick");
        arcade.LoadGame(card.sceneIndex);
    }

    private void Refresh(ArcadeCard card)
    {
        if (!card.playable)
        {
            card.detail.Value = LocalizationSystem.GetLocalizedText("_comingsoon");
            return;
        }
        int best = World.Prefs.GetInt(MinigameMenu.GetHighscorePref(card.minigameId), 0);
        card.detail.Value = best > 0
            ? string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_highscorevalue"), best)
            : LocalizationSystem.GetLocalizedText("_newgame");
    }
}

/// <summary>One card of the arcade.</summary>
public sealed class ArcadeCard
{
    public int minigameId;
    public int sceneIndex;
    public bool playable;
    public Text detail = null!;
}
