/*
 * Follows the creature's song from the button press to the return of the interface. Bedroom
 * prepares a house with a set happiness, and the small properties below read the live state of the
 * interface, voice, animation and warning. Most timing is counted from SongLength: a test checks
 * just before and just after the end, so a song that stops early or late fails. The tests also
 * cover a refused song, a missing voice, interruptions and the two bodies.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Rooms;

[Collection("Game")]
public sealed class SingingTests
{
    /// <summary>The house in the bedroom with needs that do not run down, so a happiness set stays exact.</summary>
    private static HeadlessHost Bedroom(float happiness, bool fiveHeads = false)
    {
        // Both songs are made before the scene opens, so the music and the voice start on their first frame
        // instead of whenever the thread pool gets round to making them.
        SoundLibrary.Get(SoundLibrary.HouseSong);
        SoundLibrary.Get(SoundLibrary.CreatureSong);
        var prefs = Prefs.InMemory();
        prefs.SetInt(RoomChanging.RoomIndexKey, 3);
        // The model is chosen through prefs as well, so it has to be written before the house
        // starts. 1 selects the body with five heads.
        if (fiveHeads) prefs.SetInt(PlayerAppereance.ModelKey, 1);
        var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(3);
        HouseFixture.Bars.happinessBar.fillAmount = happiness;
        return host;
    }

    private static bool Hidden => UIHider.instance!.IsHidden;
    /// <summary>
    /// Looked up afresh on each use, so it needs a running house whose model still has its
    /// AudioSource.
    /// </summary>
    private static AudioSource Voice => PlayerAnimator.anim!.SceneObject.GetComponent<AudioSource>()!;
    private static string SongState => PlayerAnimator.anim!.GetCurrentAnimatorStateInfo(PlayerAnimator.anim.GetLayerIndex(CreatureAnimations.SongLayer)).Name;
    private static float WarningAlpha => WarningMessageDisplay.instance!.warningPanel.Alpha;

    /// <summary>
    /// The two values lie on either side of the limit: exactly half a bar is enough to sing, a
    /// hundredth less is not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.49f, false)]
    public void A_happy_enough_creature_sings_and_an_unhappy_one_only_warns(float happiness, bool sings)
    {
        using var host = Bedroom(happiness);
        HouseClicks.Click(host, "SingButton");
        host.Step(2);

        // One expected value drives all these checks, so the song, the hidden interface, the voice
        // and the animation must start together or not at all. The warning is the reverse, visible
        // only when the song is refused.
        Assert.Equal(sings, PlayerSinging.isSinging);
        Assert.Equal(sings, Hidden);
        Assert.Equal(sings, Voice.IsPlaying);
        Assert.Equal(sings ? CreatureAnimations.SingState : "NotSinging", SongState);
        Assert.Equal(sings, WarningAlpha == 0);
        if (!sings) Assert.Equal(LocalizationSystem.GetLocalizedText("_nothappywarning"), WarningMessageDisplay.instance!.warningText.Value);
    }

    [Fact]
    public void The_song_is_the_animation_and_the_voice_together_and_ends_with_the_interface_back()
    {
        using var host = Bedroom(1);
        host.Step(2);
        var music = host.World.FindObject("Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        float length = PlayerSinging.instance!.SongLength;
        Assert.InRange(length, 6f, 10f);

        HouseClicks.Click(host, "SingButton");
        // The clip may differ from the song's length by 0.05 seconds at most, which keeps voice
        // and animation ending together.
        Assert.Equal(length, Voice.Clip!.Length, 0.05f);
        Assert.False(music.IsPlaying, "the house music makes way for the song");
        var baseLayer = BaseLayerModifier.instance!;
        // The desired weight is the target and the layer's actual weight moves towards it, so a
        // second passes before both are read.
        host.Advance(1);
        Assert.Equal(0f, baseLayer.desiredBaseLayerWeight);
        Assert.True(PlayerAnimator.anim!.GetLayerWeight(0) < 0.01f, "the base layer fades out while the song plays");
        Assert.False(PlayerHappiness.instance!.Enabled, "the lip-sync has the face");

        var notes = PlayerAnimator.anim.SceneObject.Find("MusicNotes")!.GetComponent<ParticleSystem>()!;
        Assert.True(notes.ParticleCount > 0, "no music notes rise while it sings");

        // One second has been played already, so this stops a tenth of a second after the end.
        host.Advance(length - 1 + 0.1);
        Assert.False(PlayerSinging.isSinging);
        Assert.False(Hidden);
        Assert.True(music.IsPlaying);
        // The mood face and the base layer are given a little longer than the interface and the
        // music, which are checked right at the end.
        host.Advance(0.6);
        Assert.True(PlayerHappiness.instance.Enabled, "the mood face is back after the song");
        Assert.Equal(1f, baseLayer.desiredBaseLayerWeight);
        Assert.Equal("NotSinging", SongState);
        host.Advance(3);
        Assert.Equal(0, notes.ParticleCount);   // the last notes have faded and no more come
    }

    [Fact]
    public void A_model_without_a_voice_sings_silently_for_the_same_time()
    {
        using var host = Bedroom(1);
        // Read before the voice is destroyed, so the silent song is measured against the length it
        // had with a voice.
        float length = PlayerSinging.instance!.SongLength;
        host.World.Destroy(Voice);
        host.Step();

        HouseClicks.Click(host, "SingButton");
        Assert.True(PlayerSinging.isSinging);
        Assert.Null(PlayerSinging.instance.audioSource);
        // The end is bracketed: still singing 0.2 seconds before it, finished 0.1 after, since
        // -0.2 + 0.3 = 0.1.
        host.Advance(length - 0.2);
        Assert.True(PlayerSinging.isSinging);
        Assert.True(Hidden);
        host.Advance(0.3);
        Assert.False(PlayerSinging.isSinging);
        Assert.False(Hidden);
    }

    /// <summary>
    /// The strings must match the case labels in the test below word for word.
    /// </summary>
    public static TheoryData<string> MidSongChanges => new() { "light off", "room changed", "sing pressed again" };

    /// <summary>Whatever happens to the button during the song, the interface comes back when the song ends, not later or earlier.</summary>
    [Theory]
    [MemberData(nameof(MidSongChanges))]
    public void The_interface_comes_back_at_the_end_of_the_song_whatever_happens_to_the_button(string change)
    {
        using var host = Bedroom(1);
        float length = PlayerSinging.instance!.SongLength;
        HouseClicks.Click(host, "SingButton");
        host.Advance(length / 2);
        // Kept as a baseline: a voice that started over would report an earlier time than this.
        float voiceTime = Voice.Time;
        // Each change calls its component directly, because the hidden interface would ignore a
        // click.
        switch (change)
        {
            case "light off":
                host.World.FindObject("LightSwitch")!.GetComponent<BedroomLight>()!.TurnOnOff();
                Assert.False(host.World.FindObject("SingButton")!.ActiveSelf);
                break;
            case "room changed":
                host.World.FindObject("View")!.GetComponent<RoomChanging>()!.MoveLeft();
                // A room change hides the button through its parent, so the whole hierarchy is
                // asked. The light switches off the button itself, and there ActiveSelf is enough.
                Assert.False(host.World.FindObject("SingButton")!.ActiveInHierarchy);
                break;
            case "sing pressed again":
                host.World.FindObject("SingButton")!.GetComponent<PlayerSingOption>()!.TrySing();
                Assert.True(Voice.Time >= voiceTime, "the voice does not start over");
                break;
        }
        host.Step();
        Assert.True(Hidden);
        // Clicks (by a scripted pointer) do nothing while the interface is hidden.
        host.Advance(length / 2 - 0.3);
        Assert.True(Hidden);
        Assert.True(PlayerSinging.isSinging);
        // The halves add up to 0.3 seconds before the end, so this step crosses it and stops about
        // 0.1 after.
        host.Advance(0.4);
        Assert.False(Hidden);
        Assert.False(PlayerSinging.isSinging);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_bodies_sing_with_their_own_heads_and_arms(bool fiveHeads)
    {
        using var host = Bedroom(1, fiveHeads);
        Assert.Equal(fiveHeads ? CreatureModel.FiveHeadRootName : CreatureModel.NormalRootName, PlayerAppereance.instance!.CurrentModel!.Name);
        HouseClicks.Click(host, "SingButton");
        host.Step(2);
        Assert.Equal(CreatureAnimations.SingState, SongState);
        Assert.True(Voice.IsPlaying);
        Assert.False(host.LogLines.Contains(LogLevel.Warning, "no object at"), "the song animates this body's own heads and arms");
        // FinaleBeat counts beats, so it is converted to seconds. The extra 0.8 of a beat gives
        // the arms time to rise.
        host.Advance(CreatureSong.Seconds(CreatureSong.FinaleBeat + 0.8));
        // A body can have several meshes, and it is enough that one of them has its arms raised
        // above 90.
        Assert.True(BlendshapeModifiers.instance!.meshRenderers.Max(r => r.GetBlendShapeWeight(CreatureBlendShapes.ArmsUp)) > 90, "arms up for the last note");
    }
}
