/*
 * Assembles the shell around an arcade round: sound services, music, start menu, score display,
 * pause panel and game-over panel. MinigameLayer.Build runs the private builders in dependency
 * order, connects the pause button to the pause component, and returns a Shell through which the
 * round's builder reaches the parts it needs. The menu holds the gameplay panel, which starts
 * hidden, and the game-over root starts hidden too. MinigameSaver sits on the services object and
 * writes the preferences at the moments a visit can end. MinigameArt supplies the icons from a
 * static cache, so a picture is drawn once and then reused by later scenes.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>
/// What every arcade scene shares: services, music, the start menu, the in-round score and pause button, the pause
/// panel, the game-over panel and the pop-ups. The scene builds its round and wires it to these.
/// </summary>
public static class MinigameLayer
{
    /// <summary>
    /// Higher draws over lower, so the pause panel covers the score and menu canvas, and the
    /// game-over panel covers both. Keep this order when changing a value.
    /// </summary>
    public const int HudSortOrder = 10, PauseSortOrder = 30, GameOverSortOrder = 40;

    /// <summary>
    /// Names must match those in the sound library, since BuildServices silently drops an entry the
    /// library does not hold. The volume travels with the clip into the sound bank, so this is the
    /// place to balance these effects against one another.
    /// </summary>
    private static readonly (string Name, float Volume)[] sounds =
    {
        ("sfx_wing", 0.7f), ("sfx_point", 0.8f), ("ExplosionSound", 1f), ("Revived", 0.9f), ("Confetti", 0.9f),
        ("error", 0.8f), ("Click", 0.7f), ("ButtonClick", 0.7f), ("PopUpOpen", 0.7f), ("PopUpClose", 0.7f), ("sfx_hit", 0.9f),
    };

    /// <summary>The parts of the shell a round's builder wires its game to.</summary>
    public sealed record Shell(MinigameMenu Menu, MinigamePause Pause, SceneObject GameOverObject, Text ScoreText, UiAnimationPlayer ScoreAnim, MinigameSongs Songs);

    /// <summary>Everything but the round itself. The game-over panel's component is added by the caller (its variant).</summary>
    public static Shell Build<TPanel>(World world, int minigameId, string titleKey, string controlsKey, Random random)
        where TPanel : GameOverPanel, new()
    {
        // TPanel chooses the game-over variant, which BuildGameOverPanel creates and wires itself.
        // The one Random instance goes to the songs, the game-over panel and its confetti, so a
        // draw made by one of them shifts the numbers the others get.
        BuildServices(world);
        var songs = BuildMusic(world, minigameId, random);
        var hud = CreateCanvas(world, "MinigameUI", HudSortOrder);
        // Comes before the menu because MinigameMenu is given this panel as its gameplayPanel.
        var (gameplay, scoreText, scoreAnim, pauseButton) = BuildGameplayPanel(hud);
        var menu = BuildMenu(hud, gameplay, minigameId, titleKey, controlsKey);
        var pause = BuildPausePanel(world);
        // The button belongs to the gameplay panel and the pause component to another canvas, so
        // neither builder can make this link alone. It has to wait until both exist, as does the
        // pauseButton reference on the next line.
        pauseButton.OnClick.AddListener(pause.Pause);
        pause.pauseButton = pauseButton.SceneObject;
        var gameOver = BuildGameOverPanel<TPanel>(world, random);
        PopUpLayer.Build(world);
        return new Shell(menu, pause, gameOver, scoreText, scoreAnim, songs);
    }

    private static void BuildServices(World world)
    {
        var services = world.CreateObject("Services");
        services.AddComponent<VsyncManager>();
        // Filtering before the lookup means Get is asked only for names the library contains. With
        // none of them present the bank is simply an empty array.
        var bank = sounds.Where(s => SoundLibrary.Contains(s.Name)).Select(s => new SoundInfo(s.Volume, SoundLibrary.Get(s.Name))).ToArray();
        services.AddComponent(new PlayerSoundBank { sounds = bank });
        services.AddComponent<MinigameSaver>();
        world.CreateObject("VolumeController").AddComponent<VolumeController>();
    }

    /// <summary>
    /// Sets up a looping source in the music group but gives it no clip. The choice of song is left
    /// to MinigameSongs, which receives the playable names and the shared Random; if the library
    /// holds none of the minigame's songs, that list is empty.
    /// </summary>
    private static MinigameSongs BuildMusic(World world, int minigameId, Random random)
    {
        var music = world.CreateObject("Music");
        var source = music.AddComponent<AudioSource>();
        source.MixerGroup = AudioMixer.MusicGroup;
        source.Loop = true;
        return music.AddComponent(new MinigameSongs { songs = SongsOf(minigameId), random = random });
    }

    /// <summary>The minigame's songs that the sound library holds.</summary>
    public static string[] SongsOf(int minigameId) =>
        SoundLibrary.MinigameSongNames(minigameId).Where(SoundLibrary.Contains).ToArray();

    // ---------------------------------------------------------------- menu

    private static MinigameMenu BuildMenu(SceneObject hud, SceneObject gameplay, int minigameId, string titleKey, string controlsKey)
    {
        // The focus scope is added first but can only be filled in at the end, once the two
        // buttons it refers to have been built.
        var root = Stretched(hud, "Menu");
        root.AddComponent<FocusScope>();
        Stretched(root, "Shade").AddImage(null, new Color(0.1f, 0.06f, 0.14f, 0.25f));

        // The cards are stacked from the top edge: this one ends at 150 + 330 = 480, and the
        // controls card starts at 510, leaving a gap of 30. A change to this height or offset has
        // to be carried over to that card.
        var card = Element(root, "TitleCard", new(0.5f, 0), new(900, 330), new(0, 150), new Vector2(0.5f, 0));
        card.AddSkin(UiArt.Panel());
        var picture = Element(card, "Picture", new(0, 0.5f), new(250, 250), new(40, 0), new Vector2(0, 0.5f));
        picture.AddImage(MinigameArt.Card(minigameId)).PreserveAspect = true;
        var title = Element(card, "Title", new(0, 0), new(560, 150), new(310, 40), Vector2.Zero).AddLocalizedText(titleKey, 84, Color.White, TextAnchor.MiddleLeft);
        title.OutlineWidth = 5;
        var best = Element(card, "HighscorePanel", new(0, 0), new(540, 100), new(310, 200), Vector2.Zero);
        best.AddSkin(UiArt.BarTrack(), Color.White.WithAlpha(0.9f));
        Element(best, "Trophy", new(0, 0.5f), new(86, 86), new(8, 0), new Vector2(0, 0.5f)).AddImage(MinigameArt.Trophy()).PreserveAspect = true;
        var highscore = Element(best, "HighscoreText", new(0, 0), new(430, 100), new(100, 0), Vector2.Zero).AddText("", 46, Color.White, TextAnchor.MiddleLeft);
        highscore.OutlineWidth = 3;
        highscore.TabularDigits = true;

        // Under the title, clear of the creature and the course below.
        var controls = Element(root, "ControlsCard", new(0.5f, 0), new(900, 290), new(0, 510), new Vector2(0.5f, 0));
        controls.AddSkin(UiArt.Panel(), Color.Hex("#FFFDF8"));
        Element(controls, "Heading", new(0.5f, 0), new(800, 70), new(0, 24), new Vector2(0.5f, 0)).AddLocalizedText("_controls", 44, GameArt.TextDark);
        Element(controls, "Text", new(0.5f, 0), new(840, 70), new(0, 105), new Vector2(0.5f, 0)).AddLocalizedText(controlsKey, 38, GameArt.TextDark);
        Element(controls, "Pause", new(0.5f, 0), new(840, 70), new(0, 180), new Vector2(0.5f, 0)).AddLocalizedText("_pause_controls", 38, GameArt.TextDark);

        // Anchored to the bottom edge, so the offsets count upwards from there. The home button
        // covers 80 to 200 above the edge and this one starts at 230, which keeps them 30 apart
        // whatever the height of the canvas.
        var play = Element(root, "PlayButton", new(0.5f, 1), new(560, 150), new(0, -230), new Vector2(0.5f, 1));
        var playButton = play.AddPillButton(ButtonStyle.Primary);
        Element(play, "Icon", new(0, 0.5f), new(96, 96), new(40, -4), new Vector2(0, 0.5f)).AddImage(MinigameArt.Play());
        Stretched(play, "LabelArea", 120, 0, 30, 0).AddCaption("_play", 64);

        var home = Element(root, "HomeButton", new(0.5f, 1), new(460, 120), new(0, -80), new Vector2(0.5f, 1));
        var homeButton = home.AddPillButton(ButtonStyle.Secondary);
        home.AddCaption("_backtohouse", 46);

        var menu = root.AddComponent(new MinigameMenu { gameplayPanel = gameplay, highscoreText = highscore, minigameId = minigameId });
        // The click sound is looked up by name, so "ButtonClick" has to stay in the sounds table
        // above.
        playButton.OnClick.AddListener(() => { PlayerSoundBank.Play("ButtonClick"); menu.PlayButton(); });
        homeButton.OnClick.AddListener(menu.ExitButton);
        var scope = root.GetComponent<FocusScope>()!;
        scope.FirstSelected = playButton;
        // Cancelling in the menu does the same as the home button and leaves the minigame, whereas
        // in the pause panel cancel resumes the round.
        scope.CancelButton = homeButton;
        return menu;
    }

    /// <summary>
    /// Returns the parts that other builders need: the panel for the menu, the score text and its
    /// animation for the Shell, and the button for the pause wiring.
    /// </summary>
    private static (SceneObject Panel, Text Score, UiAnimationPlayer Anim, Button Pause) BuildGameplayPanel(SceneObject hud)
    {
        var panel = Stretched(hud, "GameplayPanel");
        var scoreObj = Element(panel, "Score", new(0.5f, 0), new(500, 200), new(0, 120), new Vector2(0.5f, 0));
        var score = scoreObj.AddText("0", 150, Color.White);
        score.OutlineWidth = 7;
        score.TabularDigits = true;
        var anim = scoreObj.AddComponent<UiAnimationPlayer>();
        // The scale peaks at 1.25 after 0.1 s and is back at 1 by 0.3 s. Ending on the starting
        // value leaves the score at its normal size between plays.
        anim.AddClip(new UiClip("EarnAnim", 0.3f, (UiChannel.Scale, new Curve((0, 1f), (0.1f, 1.25f), (0.3f, 1f)))));

        // Passing the best score so far, during the round.
        var best = Element(panel, "BestSoFar", new(0.5f, 0), new(620, 96), new(0, 330), new Vector2(0.5f, 0.5f));
        best.AddSkin(UiArt.Panel(), GameOverPanel.HighscoreGold);
        Stretched(best, "Label", 10, 0, 10, 8).AddLocalizedText("_newhighscore", 48, Color.White).OutlineWidth = 4;
        var bestGroup = best.AddComponent<CanvasGroup>();
        // The badge is only a notice, so pointer input passes through it to whatever lies beneath.
        bestGroup.BlocksRaycasts = false;
        panel.AddComponent(new HighscoreFlourish { badge = best, group = bestGroup });

        var pause = Element(panel, "PauseButton", new(1, 0), new(130, 130), new(-40, 60), new Vector2(1, 0));
        var pauseButton = pause.AddPillButton(ButtonStyle.Secondary);
        Stretched(pause, "Icon", 18, 14, 18, 24).AddImage(MinigameArt.Pause());
        // Hidden last, after its contents are complete, so that the start menu is what the player
        // sees first.
        panel.SetActive(false);
        return (panel, score, anim, pauseButton);
    }

    private static MinigamePause BuildPausePanel(World world)
    {
        var (root, body) = ModalPanel(world, "Pause", PauseSortOrder, new(820, 720), "_paused");
        Element(body, "Hint", new(0.5f, 0), new(700, 90), new(0, 190), new Vector2(0.5f, 0)).AddLocalizedText("_pause_hint", 38, GameArt.TextDark);
        var resume = Element(body, "ResumeButton", new(0.5f, 0), new(520, 140), new(0, 320), new Vector2(0.5f, 0));
        var resumeButton = resume.AddPillButton(ButtonStyle.Primary);
        resume.AddCaption("_resume", 58);
        var home = Element(body, "HomeButton", new(0.5f, 0), new(460, 120), new(0, 510), new Vector2(0.5f, 0));
        var homeButton = home.AddPillButton(ButtonStyle.Secondary);
        home.AddCaption("_backtohouse", 46);

        // The component goes on the canvas, not on the panel it controls, so switching the panel
        // off does not switch off the component as well.
        var canvas = root.Parent!;
        var pause = canvas.AddComponent(new MinigamePause { pausePanel = root });
        resumeButton.OnClick.AddListener(pause.Resume);
        homeButton.OnClick.AddListener(MinigameMenu.ReturnToMenu);
        var scope = root.GetComponent<FocusScope>()!;
        scope.FirstSelected = resumeButton;
        // Confirm and cancel both lead to Resume, so a stray key press cannot end the round;
        // leaving takes a deliberate move to the home button.
        scope.CancelButton = resumeButton;
        return pause;
    }

    // ---------------------------------------------------------------- game over

    private static SceneObject BuildGameOverPanel<TPanel>(World world, Random random) where TPanel : GameOverPanel, new()
    {
        // Builds two views under one root, the continue offer and the results, and passes both to
        // the TPanel component. This method leaves both active and hides only the root, so
        // choosing which one to show is up to that component.
        var canvas = CreateCanvas(world, "GameOverCanvas", GameOverSortOrder);
        var root = Stretched(canvas, "GameOverPanel");
        root.AddComponent<FocusScope>();
        Stretched(root, "Backdrop").AddImage(null, new Color(0.1f, 0.06f, 0.14f, 0.55f));

        // The continue offer.
        var more = Element(root, "MoreTimePanel", new(0.5f, 0.5f), new(880, 1000));
        more.AddSkin(UiArt.Panel());
        Element(more, "Title", new(0.5f, 0), new(780, 120), new(0, 50), new Vector2(0.5f, 0)).AddLocalizedText("_continueq", 76, Color.White);
        var ring = Element(more, "Countdown", new(0.5f, 0), new(300, 300), new(0, 200), new Vector2(0.5f, 0));
        ring.AddImage(GameArt.Badge, Color.Hex("#FF7A59"));
        // The 5 is only the starting text; the panel component receives this Text as
        // moreTimeTimer.
        var timer = Stretched(ring, "Number", 0, 0, 0, 10).AddText("5", 170, Color.White);
        timer.OutlineWidth = 6;
        var continueObj = Element(more, "ContinueButton", new(0.5f, 0), new(640, 140), new(0, 560), new Vector2(0.5f, 0));
        var continueButton = continueObj.AddPillButton(ButtonStyle.Reward);
        Element(continueObj, "Icon", new(0, 0.5f), new(86, 86), new(44, -4), new Vector2(0, 0.5f)).AddImage(MinigameArt.Play());
        Stretched(continueObj, "LabelArea", 110, 0, 20, 0).AddCaption("_continuead", 50);
        var skipObj = Element(more, "NoThanksButton", new(0.5f, 0), new(460, 120), new(0, 760), new Vector2(0.5f, 0));
        var skipButton = skipObj.AddPillButton(ButtonStyle.Secondary);
        skipObj.AddCaption("_nothanks", 46);

        // The results view.
        var over = Element(root, "OverPanel", new(0.5f, 0.5f), new(900, 1480));
        over.AddSkin(UiArt.Panel());
        Element(over, "Title", new(0.5f, 0), new(780, 120), new(0, 36), new Vector2(0.5f, 0)).AddLocalizedText("_gameover", 80, Color.White);
        // Rows are 120 high and 140 apart, which leaves gaps of 20. The last one ends at 680 + 120
        // = 800, above the first button at 860, so a fifth row at 820 would overlap that button.
        var scoreText = ResultRow(over, "ScoreRow", 260, "_score", null);
        var highscoreText = ResultRow(over, "HighscoreRow", 400, "_highscore", MinigameArt.Trophy());
        var moneyText = ResultRow(over, "MoneyRow", 540, "_res_coins", GameArt.Icon("icon-coin"));
        var happinessText = ResultRow(over, "HappinessRow", 680, "_res_happiness", GameArt.Icon("icon-happiness"));
        happinessText.Color = Color.White;

        // Between the title and the rows, shown when this round set the high score.
        var badge = Element(over, "NewHighscore", new(0.5f, 0), new(600, 84), new(0, 202), new Vector2(0.5f, 0.5f));
        badge.AddSkin(UiArt.Panel(), GameOverPanel.HighscoreGold);
        var badgeText = Stretched(badge, "Label", 10, 0, 10, 6).AddLocalizedText("_newhighscore", 48, Color.White);
        badgeText.OutlineWidth = 4;

        var doubleObj = Element(over, "DoubleMoneyButton", new(0.5f, 0), new(680, 140), new(0, 860), new Vector2(0.5f, 0));
        var doubleButton = doubleObj.AddPillButton(ButtonStyle.Reward);
        Element(doubleObj, "Icon", new(0, 0.5f), new(86, 86), new(44, -4), new Vector2(0, 0.5f)).AddImage(MinigameArt.Play());
        Stretched(doubleObj, "LabelArea", 110, 0, 20, 0).AddCaption("_doublecoins", 50);
        var restartObj = Element(over, "RestartButton", new(0.5f, 0), new(560, 140), new(0, 1060), new Vector2(0.5f, 0));
        var restartButton = restartObj.AddPillButton(ButtonStyle.Primary);
        restartObj.AddCaption("_playagain", 56);
        var homeObj = Element(over, "HomeButton", new(0.5f, 0), new(460, 120), new(0, 1250), new Vector2(0.5f, 0));
        var homeButton = homeObj.AddPillButton(ButtonStyle.Secondary);
        homeObj.AddCaption("_backtohouse", 46);

        var confetti = Element(root, "Confetti", new(0.5f, 0.3f), new(10, 10)).AddComponent<UiConfetti>();
        confetti.Random = random;

        var anim = root.AddComponent<UiAnimationPlayer>();
        // Both clips grow from 0.85, overshoot to 1.04 and settle at exactly 1, so the panel ends
        // at its true size. They differ only in name, which lets the two views be tuned
        // separately.
        anim.AddClip(new UiClip("5secondsTimerAnim", 0.3f, (UiChannel.Scale, new Curve((0, 0.85f), (0.18f, 1.04f), (0.3f, 1f)))));
        anim.AddClip(new UiClip("GameOverMenuAnim", 0.3f, (UiChannel.Scale, new Curve((0, 0.85f), (0.18f, 1.04f), (0.3f, 1f)))));

        var sfx = root.AddComponent<AudioSource>();
        var counting = CountingSource(root, "ScoreCounting");
        var moneyCounting = CountingSource(root, "MoneyCounting");
        // Unlike the counting sources, which are null when their clip is missing, this source is
        // always created and merely stays without a clip. The panel therefore always gets a
        // confettiSound.
        if (SoundLibrary.Contains("Confetti")) sfx.Clip = SoundLibrary.Get("Confetti");

        // The initializer fills the fields before AddComponent is called, so the component is
        // attached with its references in place. Everything listed here must therefore be built
        // earlier in the method.
        var panel = root.AddComponent(new TPanel
        {
            moreTimePanel = more,
            overPanel = over,
            doubleMoneyButton = doubleObj,
            moreTimeTimer = timer,
            scoreText = scoreText,
            highscoreText = highscoreText,
            moneyText = moneyText,
            happinessText = happinessText,
            scoreCounting = counting,
            moneyCounting = moneyCounting,
            confettiSound = sfx,
            confetti = confetti,
            anim = anim,
            newHighscoreBadge = badge,
            focusScope = root.GetComponent<FocusScope>(),
            declineButton = skipButton,
            resultsFirstSelected = restartButton,
            random = random,
        });
        // Listeners are added only now because they are bound to the panel instance. The home
        // button needs none, as it calls the same static method as the pause panel's.
        continueButton.OnClick.AddListener(panel.Revive);
        skipButton.OnClick.AddListener(panel.SkipTimer);
        doubleButton.OnClick.AddListener(panel.DuplicateMoney);
        restartButton.OnClick.AddListener(panel.OnRestartButtonClicked);
        homeButton.OnClick.AddListener(MinigameMenu.ReturnToMenu);
        // The continue offer is the view that takes focus first. The results view has its own
        // first button, passed to the panel above as resultsFirstSelected.
        root.GetComponent<FocusScope>()!.FirstSelected = continueButton;
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Returns null when the library lacks the clip, and checks this before creating anything so
    /// that no silent object is left behind. Each source sits on its own child, named after the
    /// clip, so the score and money loops can run independently.
    /// </summary>
    private static AudioSource? CountingSource(SceneObject parent, string clip)
    {
        if (!SoundLibrary.Contains(clip)) return null;
        var obj = parent.World.CreateObject(clip, parent);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = SoundLibrary.Get(clip);
        source.Loop = true;
        source.Volume = 0.6f;
        return source;
    }

    /// <summary>A results row: a label or an icon on the left and the counted number on the right.</summary>
    private static Text ResultRow(SceneObject panel, string name, float top, string? labelKey, Sprite? icon)
    {
        var row = Element(panel, name, new(0.5f, 0), new(760, 120), new(0, top), new Vector2(0.5f, 0));
        row.AddSkin(UiArt.BarTrack(), Color.White.WithAlpha(0.85f));
        if (icon != null) Element(row, "Icon", new(0, 0.5f), new(100, 100), new(14, 0), new Vector2(0, 0.5f)).AddImage(icon).PreserveAspect = true;
        // The label starts at 130 to clear the icon, which ends at 14 + 100 = 114; without an
        // icon, as in the score row, it moves left to 40.
        if (labelKey != null)
            Element(row, "Label", new(0, 0), new(360, 120), new(icon != null ? 130 : 40, 0), Vector2.Zero).AddLocalizedText(labelKey, 48, Color.White, TextAnchor.MiddleLeft);
        var value = Element(row, "Value", new(1, 0), new(380, 120), new(-40, 0), new Vector2(1, 0)).AddText("0", 64, Color.White, TextAnchor.MiddleRight);
        value.OutlineWidth = 4;
        // Digits of equal width keep the number from jittering while it counts up.
        value.TabularDigits = true;
        return value;
    }
}

/// <summary>Saves the store when the window closes or loses focus and when the scene ends, so nothing of a visit is lost.</summary>
public sealed class MinigameSaver : Component
{
    /// <summary>
    /// One exit can trigger several of these saves. Gaining focus or resuming writes nothing, since
    /// only the way out matters.
    /// </summary>
    protected override void OnApplicationQuit() => World.Prefs.Save();
    protected override void OnApplicationFocus(bool focused) { if (!focused) World.Prefs.Save(); }
    protected override void OnApplicationPause(bool paused) { if (paused) World.Prefs.Save(); }
    /// <summary>
    /// Covers leaving for another scene, when the application neither quits nor loses focus.
    /// </summary>
    protected override void OnDestroy() => World.Prefs.Save();
}

/// <summary>The arcade's pictures and icons as sprites, drawn once from their vector art.</summary>
public static class MinigameArt
{
    /// <summary>
    /// Static, so it outlives the scenes and nothing here removes entries. The name alone is the
    /// key: two pictures sharing a name would both show whichever was drawn first, and asking for
    /// another size under a known name returns the existing sprite.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> sprites = new();

    /// <summary>
    /// The art comes as a function so that the SVG is generated only when the name is not cached
    /// yet. If two threads ask at once the drawing may run twice, but GetOrAdd gives both the one
    /// sprite that was stored.
    /// </summary>
    private static Sprite Get(string name, Func<string> svg, int size) =>
        sprites.GetOrAdd(name, _ => new Sprite(GameArt.Texture(name, svg(), size, size)));

    /// <summary>
    /// The id is part of the key, so minigame 2 is cached as "arcade-card-2"; without it the
    /// minigames would share one card.
    /// </summary>
    public static Sprite Card(int minigameId) => Get("arcade-card-" + minigameId, () => ArcadeArt.CardPicture(minigameId), 256);
    public static Sprite ArcadeButton() => Get("arcade-button", ArcadeArt.ArcadeButtonIcon, GameArt.IconPixels);
    public static Sprite Pause() => Get("arcade-pause", ArcadeArt.PauseIcon, GameArt.IconPixels);
    public static Sprite Play() => Get("arcade-play", ArcadeArt.PlayIcon, GameArt.IconPixels);
    public static Sprite Trophy() => Get("arcade-trophy", ArcadeArt.TrophyIcon, GameArt.IconPixels);
}
