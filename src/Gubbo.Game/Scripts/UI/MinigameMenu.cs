using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>The arcade buttons in the house: each loads a minigame scene by its number. Playing is free.</summary>
public sealed class ArcadeGames : Component
{
    public void LoadGame(int buildIndex)
    {
        // The house's state is saved as its components are destroyed by the load; flush it now as well.
        World.Prefs.Save();
        World.Scenes.LoadScene(buildIndex);
    }
}

/// <summary>A button target that starts the current minigame again from its menu.</summary>
public sealed class EndingPanel : Component
{
    public void ResetScene() => MinigameMenu.ResetMinigame();
}

/// <summary>
/// The start menu of a minigame scene: the stored high score, play (starts the round through <see cref="onPlay"/>)
/// and the way back to the house. Owns the high-score key and the reload and return operations.
/// </summary>
public sealed class MinigameMenu : Component
{
    public const string HighscorePrefix = "Minigame", HighscoreSuffix = "_Highscore";
    public static MinigameMenu? instance => SingleInstance.Of<MinigameMenu>();

    public SceneObject gameplayPanel = null!;
    public Text highscoreText = null!;
    public int minigameId;
    public readonly List<Action> onPlay = new();

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void OnEnable() => SetHighscorePanel();

    /// <summary>True while the menu is shown: the round's controls ignore input then.</summary>
    public static bool isMenuOpen => instance is { IsDestroyed: false } m && !m.SceneObject.IsDestroyed && m.SceneObject.ActiveSelf;

    public void PlayButton()
    {
        foreach (var listener in onPlay) listener();
        MinigameSongs.instance?.GameEffects(1);
        gameplayPanel.SetActive(true);
        SceneObject.SetActive(false);
    }

    public void ExitButton() => ReturnToMenu();

    public void SetHighscorePanel()
    {
        int h = World.Prefs.GetInt(GetHighscorePref(minigameId), 0);
        var panel = highscoreText.SceneObject.Parent ?? highscoreText.SceneObject;
        if (h <= 0)
        {
            panel.SetActive(false);
            return;
        }
        panel.SetActive(true);
        highscoreText.Value = string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_highscorevalue"), h);
    }

    /// <summary>"Minigame" + id + "_Highscore" for the menu of this scene.</summary>
    public static string GetHighscorePref() => GetHighscorePref(instance?.minigameId ?? 0);

    public static string GetHighscorePref(int minigameId) =>
        HighscorePrefix + minigameId.ToString(CultureInfo.InvariantCulture) + HighscoreSuffix;

    /// <summary>Loads the current scene again: the round starts over from its menu.</summary>
    public static void ResetMinigame()
    {
        var world = World.Current;
        world.Prefs.Save();
        world.Time.TimeScale = 1;
        world.Scenes.LoadScene(world.Scenes.ActiveScene);
    }

    /// <summary>Loads the house.</summary>
    public static void ReturnToMenu()
    {
        var world = World.Current;
        world.Prefs.Save();
        world.Time.TimeScale = 1;
        world.Scenes.LoadScene(0);
    }
}
