/*
 * Measures the mixer by sending known tones through it and comparing what comes out with what went
 * in. Most tests loop a sine of amplitude 0.5, set a parameter, render a stretch and judge only
 * its tail, because changes glide in and the start would still show the old setting. Others
 * compare neighbouring samples, different buffer sizes or the peak of many loud voices. The last
 * two need no sound and check parameter storage and the decibel conversion directly.
 */
using Xunit;
using Gubbo.Engine;
using static Gubbo.Engine.Tests.Audio.AudioTestKit;

namespace Gubbo.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// The ratio is 10^(dB/20), so -6 dB gives 0.501 and -20 dB gives 0.1. The bottom of the range,
    /// -80 dB, counts as silence and not as the 0.0001 of the formula.
    /// </summary>
    [Theory]
    [InlineData("MASTERVOLUME", -6f, 0.501)]
    [InlineData("MASTERVOLUME", 0f, 1.0)]
    [InlineData("MASTERVOLUME", -20f, 0.1)]
    [InlineData("MASTERVOLUME", -80f, 0.0)]
    [InlineData("SfxVolume", -6f, 0.501)]
    [InlineData("SfxVolume", -80f, 0.0)]
    [InlineData("MusicVolume", -80f, 1.0)] // an Sfx source does not go through the music group
    public void Volume_parameters_scale_a_tone_by_their_decibels(string parameter, float db, double expectedRatio)
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host, clip: Sine(1000, 1, 0.5f));
        source.Loop = true;
        source.Play();
        Assert.True(audio.Mixer.SetFloat(parameter, db));

        var left = Mix(audio, 0.4);
        var tail = Tail(left, 0.1);
        double ratio = SineAmplitude(tail) / 0.5;
        Assert.Equal(expectedRatio, ratio, 0.005);
        // The tolerance of 0.005 would accept a faint remainder, so silence is also checked as
        // exactly zero.
        if (expectedRatio == 0) Assert.Equal(0f, Synth.Peak(tail));
    }

    /// <summary>
    /// Only the first row pairs a group with its own volume; the others must come through unchanged
    /// at 1.0.
    /// </summary>
    [Theory]
    [InlineData("Music", "MusicVolume", 0.501)]
    [InlineData("Music", "SfxVolume", 1.0)]
    [InlineData("Master", "MusicVolume", 1.0)]
    [InlineData("Master", "SfxVolume", 1.0)]
    public void Each_group_answers_only_to_its_own_volume(string group, string parameter, double expectedRatio)
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host, clip: Sine(1000, 1, 0.5f));
        source.MixerGroup = group;
        source.Loop = true;
        source.Play();
        audio.Mixer.SetFloat(parameter, -6f);

        var tail = Tail(Mix(audio, 0.4), 0.1);
        Assert.Equal(expectedRatio, SineAmplitude(tail) / 0.5, 0.005);
    }

    [Fact]
    public void Source_volume_mute_and_master_mute_apply_to_the_signal()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host, clip: Sine(1000, 1, 0.5f));
        source.Loop = true;
        source.Volume = 0.5f;
        source.Play();
        // Source volume 0.5 times the tone's amplitude 0.5 gives 0.25, the level that must return
        // after each mute below.
        Assert.Equal(0.25, SineAmplitude(Tail(Mix(audio, 0.3), 0.1)), 0.002);

        source.Mute = true;
        Assert.Equal(0f, Synth.Peak(Tail(Mix(audio, 0.1), 0.05)));
        source.Mute = false;
        Assert.Equal(0.25, SineAmplitude(Tail(Mix(audio, 0.1), 0.05)), 0.002);

        audio.Mixer.Mute = true;
        Assert.Equal(0f, Synth.Peak(Tail(Mix(audio, 0.2), 0.05)));
        audio.Mixer.Mute = false;
        Assert.Equal(0.25, SineAmplitude(Tail(Mix(audio, 0.2), 0.05)), 0.002);
    }

    /// <summary>
    /// The last two columns are read in two ways. With negative infinity at the end, maxDb is an
    /// upper limit: the first row must lose at least 20 dB. With a finite number, maxDb is the
    /// lower bound and the last column the upper one: the second row must stay between -1 and 1 dB.
    /// </summary>
    [Theory]
    [InlineData("lowPassCutoff", 500f, 5000.0, -20.0, double.NegativeInfinity)]
    [InlineData("lowPassCutoff", 500f, 100.0, -1.0, 1.0)]
    [InlineData("highPassCutoff", 500f, 100.0, -20.0, double.NegativeInfinity)]
    [InlineData("highPassCutoff", 500f, 5000.0, -1.0, 1.0)]
    [InlineData("lowPassCutoff", 22000f, 10000.0, -0.5, 0.5)] // the defaults are open
    [InlineData("highPassCutoff", 10f, 60.0, -0.5, 0.5)]
    public void Master_filters_shape_the_spectrum(string parameter, float cutoff, double toneHz, double maxDb, double minDbOrUpper)
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host, clip: Sine(toneHz, 1, 0.5f));
        source.Loop = true;
        source.Play();
        audio.Mixer.SetFloat(parameter, cutoff);

        var tail = Tail(Mix(audio, 0.6), 0.2);
        double db = Db(SineAmplitude(tail) / 0.5);
        if (double.IsNegativeInfinity(minDbOrUpper))
            Assert.True(db <= maxDb, $"{toneHz} Hz through {parameter} {cutoff}: {db:0.0} dB, expected at most {maxDb} dB");
        else
            Assert.InRange(db, maxDb, minDbOrUpper);
    }

    [Fact]
    public void Filter_and_volume_changes_are_smoothed_without_clicks()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var source = AddSource(host, clip: Sine(300, 1, 0.5f));
        source.Loop = true;
        source.Play();
        // Lets the tone settle first, so its start is not mistaken for a click.
        Mix(audio, 0.2);
        // A sine of amplitude A and frequency f rises at most 2πfA per second; dividing by the
        // sample rate gives the largest step from one sample to the next.
        double naturalStep = 2 * Math.PI * 300 / Rate * 0.5; // the tone's own largest step between samples

        audio.Mixer.SetFloat("lowPassCutoff", 200f);
        audio.Mixer.SetFloat("highPassCutoff", 1000f);
        audio.Mixer.SetFloat("MASTERVOLUME", -30f);
        // Small buffers spread the glide over many of them, so a jump at a buffer boundary would
        // be caught as well.
        var after = Mix(audio, 0.2, bufferFrames: 512);
        double maxStep = 0;
        for (int i = 1; i < after.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(after[i] - after[i - 1]));
        Assert.True(maxStep <= naturalStep * 1.05, $"largest step {maxStep:0.0000} vs the tone's {naturalStep:0.0000}");
        // and the change did arrive
        Assert.True(SineAmplitude(Tail(after, 0.05)) < 0.5 * 0.03 * 0.5);
    }

    [Fact]
    public void Output_does_not_depend_on_how_the_output_slices_its_buffers()
    {
        // A new host for each rendering gives all three the same starting state. Half a second
        // runs past both the 0.3 s loop point and the end of the 0.25 s one-shot.
        float[] Render(int bufferFrames)
        {
            using var host = new HeadlessHost();
            var audio = host.World.Audio;
            audio.Mixer.SetFloat("lowPassCutoff", 800f);
            audio.Mixer.SetFloat("highPassCutoff", 200f);
            var a = AddSource(host, "a", Sine(330, 0.3f, 0.4f));
            a.Loop = true;
            a.Play();
            AddSource(host, "b").PlayOneShot(Sine(1200, 0.25, 0.3f));
            return Mix(audio, 0.5, bufferFrames);
        }

        var whole = Render(4096);
        var pieces = Render(64 * 7);
        var odd = Render(37);
        // Filter state carries over buffers: once settled, every slicing gives the same samples.
        int from = (int)(0.1 * Rate);
        // The first 0.1 s is left out because the parameters are still gliding there, and the
        // slicing may affect how they do so.
        for (int i = from; i < whole.Length; i++)
        {
            Assert.Equal(whole[i], pieces[i], 1e-4f);
            Assert.Equal(whole[i], odd[i], 2e-3f);
        }
    }

    [Fact]
    public void Limiter_keeps_32_full_scale_voices_within_range()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        // +20 dB is a gain of ten on top of the summed voices, far more than the output range can
        // hold.
        audio.Mixer.SetFloat("MASTERVOLUME", 20f);
        var square = new float[Rate];
        // The sign flips every 50 samples and the value is always at full scale, so the identical
        // voices add up without cancelling.
        for (int i = 0; i < square.Length; i++) square[i] = (i / 50 % 2 == 0) ? 1f : -1f;
        var clip = new AudioClip("loud", square);
        var source = AddSource(host);
        for (int v = 0; v < AudioSystem.MaxVoices; v++) source.PlayOneShot(clip);

        var stereo = MixStereo(audio, 0.5);
        Assert.All(stereo, s => Assert.InRange(s, -1f, 1f));
        Assert.True(Synth.Peak(stereo) <= AudioSystem.LimiterCeiling + 1e-6f);
        Assert.True(Synth.Rms(stereo.AsSpan(stereo.Length / 2)) > 0.5, "the limiter turns it down, not off");
        // The clip lasts one second and only half of it was rendered, so no voice may have ended
        // or been dropped.
        Assert.Equal(AudioSystem.MaxVoices, audio.ActiveVoiceCount);
    }

    [Fact]
    public void Parameters_are_exposed_by_name_only_and_kept_in_range()
    {
        var mixer = new AudioMixer();
        Assert.True(mixer.GetFloat("MASTERVOLUME", out float master));
        Assert.Equal(0f, master);
        Assert.True(mixer.GetFloat("lowPassCutoff", out float low));
        Assert.Equal(22000f, low);
        Assert.True(mixer.GetFloat("highPassCutoff", out float high));
        Assert.Equal(10f, high);

        Assert.False(mixer.SetFloat("masterVolume", -10f)); // names are exact
        // A failed read returns false and sets the out value to 0, so 0 alone does not prove that
        // a parameter exists.
        Assert.False(mixer.GetFloat("Reverb", out float unknown));
        Assert.Equal(0f, unknown);
        // NaN is refused outright, while finite values out of range, as below, are stored at the
        // nearest limit.
        Assert.False(mixer.SetFloat("MASTERVOLUME", float.NaN));

        mixer.SetFloat("MASTERVOLUME", -200f);
        mixer.GetFloat("MASTERVOLUME", out master);
        Assert.Equal(-80f, master);
        mixer.SetFloat("lowPassCutoff", 1e6f);
        mixer.GetFloat("lowPassCutoff", out low);
        Assert.Equal(22000f, low);
        // Clearing returns the parameter to its default of 0 dB, not to the value set before.
        Assert.True(mixer.ClearFloat("MASTERVOLUME"));
        mixer.GetFloat("MASTERVOLUME", out master);
        Assert.Equal(0f, master);
    }

    /// <summary>
    /// Positive decibels amplify, so +6 dB nearly doubles the signal; from -80 dB down the gain is
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6f, 0.50119f)]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(6f, 1.99526f)]
    public void Decibels_convert_to_gain(float db, float gain) => Assert.Equal(gain, AudioMixer.DbToGain(db), 1e-4f);
}
