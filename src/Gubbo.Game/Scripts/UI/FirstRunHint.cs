using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// What to do first: a new creature starts dirty, so while it is dirty and the player has never reached the
/// bathroom, a one-line tip shows and the arrow towards the bathroom pulses. Once the bathroom is reached the tip
/// goes for good ("BathroomHintDone").
/// </summary>
public sealed class FirstRunHint : Component
{
    public const string DoneKey = "BathroomHintDone";
    public const int BathroomIndex = 2;
    /// <summary>Dirtier than this (cleanliness below it) and the tip shows.</summary>
    public const float DirtyBelow = 0.5f;

    public RoomChanging rooms = null!;
    public SceneObject tip = null!;
    public Transform previousArrow = null!;
    public Transform nextArrow = null!;

    private float time;

    public bool Showing => tip.ActiveSelf;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (World.Prefs.HasKey(DoneKey))
        {
            Hide();
            return;
        }
        if (rooms.roomIndex == BathroomIndex)
        {
            // Followed: never again.
            World.Prefs.SetInt(DoneKey, 1);
            Hide();
            return;
        }
        var needs = PlayerStatusBars.instance;
        bool dirty = needs != null && needs.Clean < DirtyBelow;
        bool hidden = UIHider.instance?.IsHidden == true;
        if (!dirty || hidden)
        {
            Hide();
            return;
        }
        if (!tip.ActiveSelf) tip.SetActive(true);
        time += World.Time.UnscaledDeltaTime;
        var towards = rooms.roomIndex < BathroomIndex ? nextArrow : previousArrow;
        var other = towards == nextArrow ? previousArrow : nextArrow;
        float pulse = GameSettingsStore.ReduceMotion ? 1f : 1f + 0.12f * (0.5f + 0.5f * MathF.Sin(time * MathF.PI * 2 * 1.2f));
        towards.LocalScale = new Vector3(pulse, pulse, 1);
        other.LocalScale = Vector3.One;
    }

    private void Hide()
    {
        if (tip.ActiveSelf) tip.SetActive(false);
        previousArrow.LocalScale = Vector3.One;
        nextArrow.LocalScale = Vector3.One;
    }
}
