using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Sounds;

[Collection("Game")]
public sealed class CreatureSongTests
{
    private static readonly float[] song = SoundLibrary.Get(SoundLibrary.CreatureSong).DecodeSamples();

    /// <summary>Amplitude of one frequency over a stretch of samples (Goertzel).</summary>
    private static double Level(ReadOnlySpan<float> s, double hz)
    {
        double w = 2 * Math.PI * hz / Synth.SampleRate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        foreach (var v in s)
        {
            double s0 = v + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2)) / s.Length;
    }

    /// <summary>The held middle of a note, past its consonant and scoop.</summary>
    private static ReadOnlySpan<float> Middle(SungNote n)
    {
        int from = Synth.Frames(CreatureSong.Seconds(n.Beat) + 0.08);
        int to = Synth.Frames(CreatureSong.Seconds(n.Beat + n.Beats * 0.8));
        return song.AsSpan(from, to - from);
    }

    [Fact]
    public void The_song_is_as_long_as_its_animation_written_with_the_other_sounds_and_never_clips()
    {
        Assert.Contains(SoundLibrary.CreatureSong, SoundLibrary.Names);
        Assert.Equal(CreatureSong.Length, song.Length / (float)Synth.SampleRate, 0.01f);
        Assert.Equal(CreatureSong.Length, CreatureSong.Build(new[] { "Head" }).Length, 0.001f);
        Assert.True(Synth.Peak(song) <= 1f);
        Assert.InRange(Synth.Loudness(song), SoundLibrary.SungLoudness - 2, SoundLibrary.SungLoudness + 2);
        Assert.True(Math.Abs(song[0]) < 1e-3 && Math.Abs(song[^1]) < 1e-3);
    }

    [Fact]
    public void Every_note_is_sung_at_its_pitch()
    {
        foreach (var n in CreatureSong.Score)
        {
            var mid = Middle(n);
            double hz = Synth.NoteHz(n.Pitch);
            double on = Level(mid, hz);
            double below = Level(mid, hz / Math.Pow(2, 1 / 12.0)), above = Level(mid, hz * Math.Pow(2, 1 / 12.0));
            Assert.True(on > 3 * Math.Max(below, above), $"{n.Pitch} at beat {n.Beat}: {on:F4} vs {below:F4}/{above:F4}");
        }
    }

    [Fact]
    public void The_vowels_differ_like_a_voice_ee_is_bright_and_oo_is_dark()
    {
        // The same pitch (C6) sung as "kii" and as "dop": the "ii" carries its second resonance near 3 kHz.
        var kii = CreatureSong.Score.First(n => n.Shape == SungShape.Kii && n.Pitch == "C6");
        var dop = CreatureSong.Score.First(n => n.Shape == SungShape.Dop && n.Pitch == "C6");
        double Bright(SungNote n)
        {
            var mid = Middle(n);
            double f0 = Synth.NoteHz(n.Pitch);
            double high = Level(mid, 3 * f0), low = Level(mid, f0);
            return high / low;
        }
        Assert.True(Bright(kii) > 4 * Bright(dop), $"ii {Bright(kii):F3} vs oo {Bright(dop):F3}");
    }

    [Fact]
    public void Held_notes_have_a_vibrato()
    {
        // The longest note: its pitch wobbles around the note a few times a second, never far from it.
        var n = CreatureSong.Score.MaxBy(x => x.Beats);
        double hz = Synth.NoteHz(n.Pitch);
        var mid = Middle(n);
        int window = Synth.Frames(0.04);
        var offsets = new List<double>();
        for (int at = mid.Length / 2; at + window <= mid.Length; at += window / 2)
        {
            var w = mid.Slice(at, window).ToArray();
            // The strongest of a fine grid of pitches around the note, in cents.
            offsets.Add(Enumerable.Range(-40, 81).MaxBy(c => Level(w, hz * Math.Pow(2, c / 1200.0))));
        }
        Assert.InRange(offsets.Max() - offsets.Min(), 20, 90);
        Assert.InRange(offsets.Average(), -15, 15);
    }
}
