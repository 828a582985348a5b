using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// The creature's state machine: idle breathing, waking up, sleeping (also the faint before an explosion),
/// a happy bounce and a sad slump on the base layer; a forward lean on the "EatingPos" layer whose weight follows
/// how far the mouth is open; and the song on a layer of its own above them, which fades the base layer out while it
/// plays so the song alone moves the body.
/// </summary>
public static class CreatureAnimations
{
    public const string Sleeping = "Sleeping", Song = "Song", Happy = "Happy", Sad = "Sad", Eat = "Eat", Faint = "Faint";
    public const string BaseLayer = "Base Layer", EatingLayer = "EatingPos", SongLayer = "Singing";
    public const string SingState = "Sing";

    private static ClipCurve Root(ClipChannel channel, params (float, float)[] keys) => new("", channel, new Curve(keys));

    /// <summary>
    /// The controller for a body whose heads are the objects at <paramref name="headPaths"/> below the root and whose
    /// arms are on the skinned meshes at <paramref name="armPaths"/>.
    /// </summary>
    public static AnimatorController Build(IReadOnlyList<string>? headPaths = null, IReadOnlyList<string>? armPaths = null)
    {
        var c = new AnimatorController()
            .Parameter(Sleeping, AnimatorParameterType.Bool)
            .Parameter(Song, AnimatorParameterType.Trigger)
            .Parameter(Happy, AnimatorParameterType.Trigger)
            .Parameter(Sad, AnimatorParameterType.Trigger)
            .Parameter(Eat, AnimatorParameterType.Trigger)
            .Parameter(Faint, AnimatorParameterType.Trigger);

        // Slow breathing at 0.3 Hz: taller on the in-breath, a touch wider on the out-breath.
        var idle = new AnimationClip("Idle", 3.333f, loop: true,
            Root(ClipChannel.ScaleY, (0, 1f), (1.667f, 1.03f), (3.333f, 1f)),
            Root(ClipChannel.ScaleX, (0, 1.012f), (1.667f, 1f), (3.333f, 1.012f)),
            Root(ClipChannel.ScaleZ, (0, 1.012f), (1.667f, 1f), (3.333f, 1.012f)));
        // Pops up from a squash, overshoots and settles.
        var wakeUp = new AnimationClip("WakeUp", 0.8f, loop: false,
            Root(ClipChannel.ScaleY, (0, 0.6f), (0.25f, 1.15f), (0.45f, 0.94f), (0.65f, 1.03f), (0.8f, 1f)),
            Root(ClipChannel.ScaleX, (0, 1.25f), (0.25f, 0.92f), (0.45f, 1.05f), (0.8f, 1.012f)),
            Root(ClipChannel.ScaleZ, (0, 1.25f), (0.25f, 0.92f), (0.45f, 1.05f), (0.8f, 1.012f)),
            Root(ClipChannel.PositionY, (0, 0f), (0.25f, 0.18f), (0.45f, 0f)));
        // Slumped to one side, breathing deep and slow.
        var sleep = new AnimationClip("Sleep", 5f, loop: true,
            Root(ClipChannel.ScaleY, (0, 0.92f), (2.5f, 0.96f), (5f, 0.92f)),
            Root(ClipChannel.ScaleX, (0, 1.05f), (2.5f, 1.03f), (5f, 1.05f)),
            Root(ClipChannel.ScaleZ, (0, 1.05f), (2.5f, 1.03f), (5f, 1.05f)),
            Root(ClipChannel.RotationZ, (0, 7f), (2.5f, 8f), (5f, 7f)));
        var happy = new AnimationClip("Happy", 0.9f, loop: false,
            Root(ClipChannel.PositionY, (0, 0f), (0.2f, 0.35f), (0.4f, 0f), (0.55f, 0.15f), (0.7f, 0f)),
            Root(ClipChannel.ScaleY, (0, 0.85f), (0.2f, 1.1f), (0.4f, 0.88f), (0.55f, 1.04f), (0.7f, 0.95f), (0.9f, 1f)));
        var sad = new AnimationClip("Sad", 2f, loop: false,
            Root(ClipChannel.ScaleY, (0, 1f), (0.5f, 0.9f), (1.5f, 0.9f), (2f, 1f)),
            Root(ClipChannel.RotationX, (0, 0f), (0.5f, 8f), (1.5f, 8f), (2f, 0f)));
        // A chew bob per bite: squash down, stretch up, three times.
        var eating = new AnimationClip("Eating", 0.9f, loop: false,
            Root(ClipChannel.ScaleY, (0, 1f), (0.15f, 0.93f), (0.3f, 1.04f), (0.45f, 0.94f), (0.6f, 1.03f), (0.75f, 0.96f), (0.9f, 1f)),
            Root(ClipChannel.ScaleX, (0, 1.012f), (0.15f, 1.05f), (0.3f, 0.99f), (0.45f, 1.04f), (0.6f, 1f), (0.9f, 1.012f)));
        // Keels over to the side and lies still until told otherwise.
        var faint = new AnimationClip("Faint", 1.2f, loop: false,
            Root(ClipChannel.RotationZ, (0, 0f), (0.25f, -8f), (0.8f, 78f), (1f, 72f), (1.2f, 75f)),
            Root(ClipChannel.PositionY, (0, 0f), (0.25f, 0.1f), (0.8f, 0.35f), (1.2f, 0.32f)),
            Root(ClipChannel.PositionX, (0, 0f), (0.8f, 0.45f), (1.2f, 0.45f)));
        var lean = new AnimationClip("EatingPos", 1f, loop: true,
            Root(ClipChannel.RotationX, (0, 12f)),
            Root(ClipChannel.PositionZ, (0, 0.12f)));

        var b = c.AddLayer(BaseLayer);
        var sleepingIf = new AnimatorCondition(Sleeping, ConditionMode.If);
        b.AddState("Idle", idle);
        b.AddState("WakeUp", wakeUp).To("Idle", 0.2f, exitTime: 1f);
        b.AddState("Sleeping", sleep).To("WakeUp", 0.3f, null, new AnimatorCondition(Sleeping, ConditionMode.IfNot));
        b.AddState("Happy", happy).To("Idle", 0.2f, exitTime: 1f);
        b.AddState("Sad", sad).To("Idle", 0.3f, exitTime: 1f);
        b.AddState("Eating", eating).To("Idle", 0.15f, exitTime: 1f);
        b.AddState("Faint", faint).To("WakeUp", 0.4f, exitTime: 2f);
        b.Find("WakeUp")!.Behaviours.Add(new PlayPlayerAudioOnAnim { audioName = "Move" });
        b.DefaultState = "Idle";
        foreach (var name in new[] { "Idle", "WakeUp", "Happy", "Sad" })
            b.Find(name)!.To("Sleeping", 0.6f, null, sleepingIf);
        b.Find("Idle")!.To("Happy", 0.1f, null, new AnimatorCondition(Happy, ConditionMode.If));
        b.Find("Idle")!.To("Sad", 0.2f, null, new AnimatorCondition(Sad, ConditionMode.If));
        b.Find("Idle")!.To("Eating", 0.1f, null, new AnimatorCondition(Eat, ConditionMode.If));
        b.AnyStateTransitions.Add(new AnimatorTransition("Faint", 0.1f, null, new AnimatorCondition(Faint, ConditionMode.If)));

        var eatingLayer = c.AddLayer(EatingLayer, 0f);
        eatingLayer.AddState("EatingPos", lean);

        // Waits in a state without motion; the trigger starts the song from wherever the base layer is.
        var song = c.AddLayer(SongLayer);
        song.AddState("NotSinging", null);
        song.DefaultState = "NotSinging";
        var sing = song.AddState(SingState, CreatureSong.Build(headPaths ?? Array.Empty<string>(), armPaths));
        sing.Behaviours.Add(new SingingAnim());
        sing.To("NotSinging", 0.3f, exitTime: 1f);
        song.Find("NotSinging")!.To(SingState, 0.15f, null, new AnimatorCondition(Song, ConditionMode.If));
        return c;
    }
}
