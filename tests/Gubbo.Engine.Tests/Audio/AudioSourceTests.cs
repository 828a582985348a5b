/*
 * Plays generated tones through audio sources in a headless world and measures the mixed samples.
 * Two clocks matter: `host.Step` and `host.Advance` move game state such as `IsPlaying` and
 * `Time`, while `Mix` pulls sound out of the audio system and carries on where the preceding call
 * ended. A test sets up a source, starts it, mixes, then measures with the helpers of
 * `AudioTestKit`. Many measurements skip the start of a buffer, because stops, restarts and seeks
 * take a short time to settle. Each test builds its own host, so no voices or log lines carry
 * over.
 */
using Xunit;
using Gubbo.Engine;
using static Gubbo.Engine.Tests.Audio.AudioTestKit;

namespace Gubbo.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Overlapping_one_shots_each_keep_the_pitch_set_just_before_them()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var clip = Sine(440, 1, 0.3f);
        var source = AddSource(host);

        source.Pitch = 1f;
        source.PlayOneShot(clip);
        source.Pitch = 1.5f; // a random pitch chosen just before the second shot
        source.PlayOneShot(clip);
        source.Pitch = 3f;   // later changes reach neither of the running shots

        var left = Mix(audio, 0.4);
        // The window runs from 0.1 s to 0.35 s, where both shots still sound: the faster one lasts
        // 1 / 1.5, about 0.67 s.
        var segment = left.AsSpan((int)(0.1 * Rate), (int)(0.25 * Rate));
        Assert.Equal(0.3, ToneAmplitude(segment, 440), 0.03);
        Assert.Equal(0.3, ToneAmplitude(segment, 660), 0.03);
        // 1320 Hz would mean that a running shot had picked up the later pitch of 3.
        Assert.True(ToneAmplitude(segment, 1320) < 0.01);
        Assert.True(ToneAmplitude(segment, 880) < 0.01);
    }

    [Fact]
    public void One_shot_ends_after_its_length_divided_by_its_pitch()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host);
        source.Pitch = 2f;
        source.PlayOneShot(Sine(500, 0.4, 0.5f));
        var left = Mix(audio, 0.4);
        var playing = left.AsSpan((int)(0.05 * Rate), (int)(0.1 * Rate));
        Assert.Equal(1000, ZeroCrossingHz(playing), 5.0);
        // Starts 10 ms after the expected end of 0.4 / 2 = 0.2 s.
        Assert.True(Synth.Peak(left.AsSpan((int)(0.21 * Rate))) < 1e-3, "a 0.4 s clip at double speed lasts 0.2 s");
    }

    [Fact]
    public void Main_voice_follows_live_pitch_changes()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host, clip: Sine(400, 2, 0.5f));
        source.Play();
        // Both mixes belong to one running voice, and only the last 0.1 s of each is measured, so
        // the change of pitch itself stays out of the window.
        Assert.Equal(400, ZeroCrossingHz(Tail(Mix(audio, 0.2), 0.1)), 4.0);
        source.Pitch = 1.5f;
        Assert.Equal(600, ZeroCrossingHz(Tail(Mix(audio, 0.2), 0.1)), 6.0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Loop_wraps_to_the_start_and_a_plain_clip_ends(bool loop)
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var clip = Sine(441, 0.1, 0.5f); // 4410 frames
        var source = AddSource(host, clip: clip);
        source.Loop = loop;
        source.Play();
        var left = Mix(audio, 0.5);

        // Covers 0.35 s to 0.5 s, long after a single pass of the 0.1 s clip.
        var tail = Tail(left, 0.15);
        if (!loop)
        {
            Assert.Equal(0f, Synth.Peak(tail), 1e-3f);
            return;
        }
        Assert.Equal(0.5, SineAmplitude(tail), 0.01);
        // 441 Hz over 0.1 s is 44.1 periods, so the wave jumps at each wrap. Samples one clip
        // length (4410 frames) apart must still match: a loop one frame too long or short would
        // shift them by up to 0.03, far over the tolerance.
        for (int i = (int)(0.2 * Rate); i < (int)(0.3 * Rate); i++)
            Assert.Equal(left[i], left[i + clip.Frames], 1e-3f);
    }

    [Fact]
    public void Stop_ends_every_voice_quickly()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host, clip: Sine(500, 1, 0.5f));
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Sine(700, 1, 0.5f));
        // Gets both voices sounding, so that `Stop` has something to fade out and not just queued
        // requests.
        Mix(audio, 0.1);
        Assert.True(source.IsPlaying);

        source.Stop();
        // The state changes at once, without a step or a mix. The voices themselves are only faded
        // and released by the next mix, so their count is read after it.
        Assert.False(source.IsPlaying);
        var after = Mix(audio, 0.1);
        Assert.True(Synth.Peak(after.AsSpan(256)) < 1e-3, "silent once the fade-out (one block) is over");
        Assert.Equal(0, audio.ActiveVoiceCount);
    }

    /// <summary>
    /// Each string picks a case in the switch below; one without a case would leave the source
    /// playing and fail the asserts.
    /// </summary>
    public static TheoryData<string> Removals => new() { "destroy object", "destroy component", "disable component", "deactivate object", "deactivate parent" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_removed_or_disabled_source_falls_silent(string how)
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var parent = host.World.CreateObject("parent");
        var source = AddSource(host, clip: Sine(500, 1, 0.5f));
        // Lets the last case silence the source from above, without touching its own object.
        source.SceneObject.SetParent(parent);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Sine(900, 1, 0.5f));
        host.Step();
        // Two sines of 0.5 at different frequencies add in power, to about 0.5 * √2 = 0.71, so 0.3
        // shows clearly that there is sound to remove.
        Assert.True(SineAmplitude(Tail(Mix(audio, 0.1), 0.05)) > 0.3);

        switch (how)
        {
            case "destroy object": host.World.Destroy(source.SceneObject); break;
            case "destroy component": host.World.Destroy(source); break;
            case "disable component": source.Enabled = false; break;
            case "deactivate object": source.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        host.Step();

        Assert.False(source.IsPlaying);
        var after = Mix(audio, 0.1);
        Assert.True(Synth.Peak(after.AsSpan(256)) < 1e-3);
        Assert.Equal(0, audio.ActiveVoiceCount);
    }

    [Fact]
    public void Playing_on_an_inactive_source_is_ignored_with_one_warning()
    {
        using var host = new HeadlessHost();
        var source = AddSource(host, clip: Sine(500, 1));
        source.SceneObject.SetActive(false);
        source.Play();
        source.Play();
        source.PlayOneShot(Sine(500, 1));
        Assert.False(source.IsPlaying);
        // Compared without a tolerance: a refused call may not leave even a fading voice behind.
        Assert.Equal(0f, Synth.Peak(Mix(host.World.Audio, 0.1)));
        // Three refused calls share one warning; `Assert.Single` fails on none as well as on two.
        Assert.Single(host.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("inactive audio source"));
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_object_becomes_active()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host);
        source.Clip = Sine(500, 1, 0.5f); // set after adding, as scenes do
        source.Loop = true;
        source.PlayOnAwake = true;
        // Nothing here calls `Play`: this step has to notice the flag and start the sound.
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.True(Synth.Peak(Mix(audio, 0.05)) > 0.3);

        // The step between the two `SetActive` calls takes the source through an inactive frame,
        // so the second start comes from a new activation and not from sound that never stopped.
        source.SceneObject.SetActive(false);
        host.Step();
        Assert.False(source.IsPlaying);
        source.SceneObject.SetActive(true);
        host.Step();
        Assert.True(source.IsPlaying);
        Assert.True(Synth.Peak(Tail(Mix(audio, 0.1), 0.05)) > 0.3);

        var quiet = AddSource(host, "quiet", Sine(500, 1));
        host.Step();
        Assert.False(quiet.IsPlaying); // off by default
    }

    [Fact]
    public void Play_restarts_the_main_voice_without_stacking_it()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host, clip: Sine(500, 1, 0.5f));
        source.Play();
        Mix(audio, 0.1);
        source.Play();
        source.Play();
        // The first 0.05 s is left out so that the replaced voice can fade. Voices restarted
        // together would be in phase, and two of them would already add up to 1.0.
        var tail = Tail(Mix(audio, 0.1), 0.05);
        Assert.Equal(0.5, SineAmplitude(tail), 0.01); // one voice, not three
        Assert.Equal(1, audio.ActiveVoiceCount);
    }

    [Fact]
    public void Pause_holds_the_voices_and_unpause_resumes_them()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host, clip: Sine(500, 1, 0.5f));
        source.Play();
        host.Advance(0.25);
        float before = source.Time;

        source.Pause();
        Assert.False(source.IsPlaying);
        host.Advance(0.5);
        // Exact on purpose: paused time may not creep by even one frame.
        Assert.Equal(before, source.Time);
        Assert.True(Synth.Peak(Mix(audio, 0.1).AsSpan(256)) < 1e-3);

        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.True(SineAmplitude(Tail(Mix(audio, 0.1), 0.05)) > 0.45);
        host.Advance(0.25);
        // Only the 0.25 s since resuming count, less some room for frame rounding.
        Assert.True(source.Time > before + 0.2f);
    }

    [Theory]
    [InlineData(false, 1f, 1.2, false)]
    [InlineData(false, 1f, 0.8, true)]
    [InlineData(false, 2f, 0.6, false)] // 1 s at double speed is over after 0.5 s
    [InlineData(true, 1f, 2.5, true)]
    public void IsPlaying_and_Time_follow_the_frame_clock(bool loop, float pitch, double after, bool playing)
    {
        using var host = new HeadlessHost(); // no output: the state must not depend on mixing
        var source = AddSource(host, clip: Sine(500, 1));
        source.Loop = loop;
        source.Pitch = pitch;
        source.Play();
        host.Advance(after);
        Assert.Equal(playing, source.IsPlaying);
        // The position is elapsed time times pitch, wrapped at the clip's 1 s: looping for 2.5 s
        // gives 2.5 % 1 = 0.5. A clip that ran out reports exactly 0. The tolerance leaves room
        // for a clock that moves in whole frames.
        if (playing) Assert.Equal(after * pitch % 1.0, source.Time, 0.05);
        else Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void IsPlaying_covers_one_shots_and_time_seeks_the_main_voice()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host);
        source.PlayOneShot(Sine(500, 0.5));
        // Renders past the end of the 0.5 s shot, yet `IsPlaying` must hold until the game clock
        // gets there: 0.3 s is too early, 0.3 + 0.3 is past it.
        Mix(audio, 0.6);
        host.Advance(0.3);
        Assert.True(source.IsPlaying);
        host.Advance(0.3);
        Assert.False(source.IsPlaying);

        // A clip that is silent for its first half: seeking past it makes it sound at once.
        var samples = new float[Rate];
        for (int i = Rate / 2; i < Rate; i++) samples[i] = 0.5f * (float)Math.Sin(2 * Math.PI * 500 * i / Rate);
        var late = AddSource(host, "late", new AudioClip("late", samples));
        // Seeking before `Play` chooses where it starts, here in the audible half. The later seek
        // to 0.1 s lands in the silent half, and the 512 skipped frames let the jump settle.
        late.Time = 0.6f;
        late.Play();
        Assert.True(SineAmplitude(Mix(audio, 0.1).AsSpan(512)) > 0.45);
        late.Time = 0.1f;
        Assert.True(Synth.Peak(Mix(audio, 0.1).AsSpan(512)) < 1e-3);
    }

    [Fact]
    public void Voices_are_capped_and_the_oldest_one_shot_is_stolen_before_any_music()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var music = AddSource(host, "music", Sine(150, 2, 0.3f));
        music.Loop = true;
        music.Play();                                     // older still, but a main voice
        var source = AddSource(host);
        source.PlayOneShot(Sine(200, 2, 0.3f));          // the oldest one-shot
        // Starts these two voices ahead of the shots below, which makes them the oldest.
        Mix(audio, 0.05);
        // With the music and the 200 Hz shot this asks for `MaxVoices` + 1 voices, so exactly one
        // has to give way.
        for (int i = 0; i < AudioSystem.MaxVoices - 1; i++) source.PlayOneShot(Sine(3000, 2, 0.01f));
        var left = Mix(audio, 0.2);
        Assert.Equal(AudioSystem.MaxVoices, audio.ActiveVoiceCount);
        var tail = Tail(left, 0.1);
        Assert.True(ToneAmplitude(tail, 200) < 1e-3, "the oldest one-shot made room");
        Assert.Equal(0.3, ToneAmplitude(tail, 150), 0.02);
        // Shots started in the same mix are in phase and add up: 31 of 0.01 give 0.31, with the
        // music as the 32nd voice. The figure has to follow any change of `MaxVoices`.
        Assert.Equal(0.31, ToneAmplitude(tail, 3000), 0.02);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels()
    {
        using var host = new HeadlessHost();
        // Interleaved, with left at even and right at odd indexes. Each side has its own frequency
        // and level, so swapped, averaged or leaking channels would all show.
        var samples = new float[Rate * 2];
        for (int i = 0; i < Rate; i++)
        {
            samples[2 * i] = 0.5f * (float)Math.Sin(2 * Math.PI * 300 * i / Rate);
            samples[2 * i + 1] = 0.25f * (float)Math.Sin(2 * Math.PI * 800 * i / Rate);
        }
        AddSource(host).PlayOneShot(new AudioClip("stereo", samples, channels: 2));
        var stereo = MixStereo(host.World.Audio, 0.3);
        var left = Channel(stereo, 0).AsSpan(4410, 8820);
        var right = Channel(stereo, 1).AsSpan(4410, 8820);
        Assert.Equal(0.5, ToneAmplitude(left, 300), 0.02);
        Assert.True(ToneAmplitude(left, 800) < 0.005);
        Assert.Equal(0.25, ToneAmplitude(right, 800), 0.02);
        Assert.True(ToneAmplitude(right, 300) < 0.005);
    }

    [Fact]
    public void Unknown_mixer_group_is_refused()
    {
        using var host = new HeadlessHost();
        var source = AddSource(host);
        // The setter has to throw before it stores the name, so the default group is still in
        // place afterwards.
        Assert.Throws<ArgumentException>(() => source.MixerGroup = "Voice");
        Assert.Equal("Sfx", source.MixerGroup);
    }
}
