using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Pauses a running round for real: P or Escape, the pause button, or the window losing focus. Game time stops (the
/// previous time scale is kept and given back), so physics, routines and the round's input stop; the music muffles.
/// Resume, Escape or P again goes on.
/// </summary>
public sealed class MinigamePause : Component
{
    public static MinigamePause? instance => SingleInstance.Of<MinigamePause>();

    public SceneObject pausePanel = null!;
    /// <summary>The in-round pause button: shown only while a round runs.</summary>
    public SceneObject? pauseButton;
    /// <summary>Whether a round is running now (the scene says what that means for its game).</summary>
    public Func<bool> isRoundRunning = () => false;

    private float previousTimeScale = 1;

    public static bool isPaused => instance is { IsDestroyed: false, Paused: true };

    public bool Paused { get; private set; }

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        pausePanel.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
        // Leaving the scene, paused or sped up, must not leave the next scene frozen or fast.
        World.Time.TimeScale = 1;
    }

    protected override void Update()
    {
        pauseButton?.SetActive(Paused || isRoundRunning());
        if (World.Ui.Focus.ConsumedKeys) return; // Escape on the pause panel pressed its Resume button
        bool toggle = World.Input.GetKeyDown(Key.P) || World.Input.GetKeyDown(Key.Escape);
        if (!toggle) return;
        if (Paused) Resume();
        else Pause();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) Pause();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Pause();
    }

    /// <summary>Stops the round if one is running; does nothing under the menu or the game-over panel.</summary>
    public void Pause()
    {
        if (Paused || !isRoundRunning()) return;
        Paused = true;
        previousTimeScale = World.Time.TimeScale;
        World.Time.TimeScale = 0;
        MinigameSongs.instance?.MenuEffects(0);
        pausePanel.SetActive(true);
        PlayerSoundBank.Play("Click");
    }

    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        World.Time.TimeScale = previousTimeScale;
        pausePanel.SetActive(false);
        MinigameSongs.instance?.GameEffects(0.3f);
    }
}
