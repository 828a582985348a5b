/*
 * Checks that samples survive the trip into a clip and back, and that the clip holds its own copy.
 */
using Xunit;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests.Audio;

/// <summary>Clips keep their samples as 16-bit PCM: what goes in comes back within one step, bad values made safe.</summary>
public sealed class AudioClipTests
{
    /// <summary>
    /// Finite values beyond the range go to the nearest limit, so 1.7 becomes 1, but NaN and
    /// infinity become silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.25f, -0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(-3f, -1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_sample_comes_back_within_one_pcm_step_and_out_of_range_values_are_clamped(float made, float heard)
    {
        var clip = new AudioClip("one", [made, made]);
        var back = clip.DecodeSamples();
        Assert.All(back, s => Assert.InRange(s, heard - AudioClip.SampleScale, heard + AudioClip.SampleScale));
        // Needed besides the check above, whose tolerance would let a full-scale sample come back
        // slightly over 1.
        Assert.All(back, s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void The_clip_does_not_share_the_array_it_was_made_from()
    {
        var samples = new float[] { 0.1f, 0.2f, 0.3f, 0.4f };
        var clip = new AudioClip("stereo", samples, channels: 2);
        samples[0] = 0.9f;
        // Four interleaved samples over two channels make two frames, so Pcm[3] is the second
        // channel of the last frame.
        Assert.Equal(2, clip.Frames);
        Assert.InRange(clip.DecodeSamples()[0], 0.1f - AudioClip.SampleScale, 0.1f + AudioClip.SampleScale);
        Assert.Equal(WavWriter.ToPcm16(0.4f), clip.Pcm[3]);
    }
}
