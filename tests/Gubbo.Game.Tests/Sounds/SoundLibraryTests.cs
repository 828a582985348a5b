/*
 * Checks the game's generated sounds by measuring their samples: loudness, peaks, silence, pitch,
 * loop seams and timing, along with the note plans behind the minigame songs. Theories take their
 * clip names from the static lists at the top, and each test fetches its clip from SoundLibrary
 * and decodes it. Pitch tests cut a stretch with Segment and search it with StrongestHz, which
 * calls Amplitude for each candidate frequency. The remaining tests cover the sound banks, how
 * long clips stay in memory, and the export to wav files.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;
using Xunit;

namespace Gubbo.Game.Tests.Sounds;

/// <summary>
/// The lifetime test depends on no one else holding a song, and SoundLibrary is shared by the whole
/// process. The common collection keeps its test classes from running at the same time.
/// </summary>
[Collection("Game")]
public class SoundLibraryTests
{
    /// <summary>
    /// Segment and Amplitude convert between seconds and samples with this one rate, so each clip
    /// they measure must use it.
    /// </summary>
    private const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>Every name the game's sound banks, pop-ups, economy and interface play.</summary>
    public static TheoryData<string> EffectsTheGamePlays => new()
    {
        "Munching", "BadFood", "ExplosionSound", "Move", "Confetti", "error", "newevolutionshow", "levelUp", "Revived", "Giggle", "Scrub", "Splash",
        "point", "Click", "sfx_point", "sfx_wing", "ButtonClick", "CoinGain", "CoinLose", "TicketGain", "SkipperGain",
        "PopUpOpen", "PopUpClose", "sfx_hit", "sfx_die", "ScoreCounting", "MoneyCounting",
    };

    public static TheoryData<string> Songs => new(SoundLibrary.SongNames);

    public static TheoryData<string> MinigameSongs => new(MinigameMusic.Plans.Select(p => p.Name));

    [Theory]
    [MemberData(nameof(EffectsTheGamePlays))]
    public void Every_effect_is_short_audible_unclipped_and_equally_loud(string name)
    {
        Assert.True(SoundLibrary.TryGet(name, out var clip));
        Assert.Equal(name, clip.Name);
        Assert.Equal(Rate, clip.SampleRate);
        Assert.InRange(clip.Length, SoundLibrary.MinEffectSeconds - 1e-4, SoundLibrary.MaxEffectSeconds + 1e-4); // float rounding of the length

        ReadOnlySpan<float> s = clip.DecodeSamples();
        Assert.True(Synth.Rms(s) > 0.01, "not silent");
        Assert.True(Synth.Peak(s) <= 1f);
        // The peak limit alone would let a quiet effect pass; this keeps each one within 2 of the
        // common loudness.
        Assert.InRange(Synth.Loudness(s), SoundLibrary.EffectLoudness - 2, SoundLibrary.EffectLoudness + 2);
        // Starts and ends at rest, so it never clicks on or off.
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3);
        Assert.Contains(name, SoundLibrary.EffectNames);
    }

    [Fact]
    public void House_song_is_a_calm_loop_about_6_dB_under_the_effects()
    {
        var song = SoundLibrary.Get(SoundLibrary.HouseSong);
        // Four beats at 96 per minute last 2.5 seconds, so 8 to 16 bars means a song of 20 to 40
        // seconds.
        double barSeconds = 4 * 60.0 / 96;
        Assert.InRange(song.Length / barSeconds, 8 - 1e-6, 16 + 1e-6);
        Assert.Equal(Math.Round(song.Length / barSeconds), song.Length / barSeconds, 1e-4); // whole bars
        Assert.True(Synth.Peak(song.DecodeSamples()) <= 1f);
        double loudness = Synth.Loudness(song.DecodeSamples());
        Assert.InRange(SoundLibrary.EffectLoudness - loudness, 4, 8);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_song_end_joins_its_start_without_a_jump(string name)
    {
        ReadOnlySpan<float> s = SoundLibrary.Get(name).DecodeSamples();
        double maxStep = 0, maxBend = 0;
        for (int i = 2; i < s.Length; i++)
        {
            // The step is the change between neighbouring samples and the bend is the change of
            // that step. A seam can have a tiny step and still click when the slope breaks, so
            // both are measured.
            maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
            maxBend = Math.Max(maxBend, Math.Abs(s[i] - 2 * s[i - 1] + s[i - 2]));
        }
        double seamStep = Math.Abs(s[0] - s[^1]);
        // The song is treated as a circle: one bend is centred on the last sample and the other on
        // the first, so together they cover each triple that crosses the seam.
        double seamBend = Math.Max(Math.Abs(s[0] - 2 * s[^1] + s[^2]), Math.Abs(s[1] - 2 * s[0] + s[^1]));
        // The seam may reach only half of the largest change found inside, which leaves it well
        // hidden in the song's own movement.
        Assert.True(seamStep <= maxStep * 0.5, $"seam step {seamStep} vs largest inner step {maxStep}");
        Assert.True(seamBend <= maxBend * 0.5, $"seam bend {seamBend} vs largest inner bend {maxBend}");
    }

    [Theory]
    [MemberData(nameof(MinigameSongs))]
    public void Minigame_songs_are_whole_bars_of_60_to_120_seconds_about_6_dB_under_the_effects(string name)
    {
        var plan = MinigameMusic.Plans.Single(p => p.Name == name);
        var song = SoundLibrary.Get(name);
        Assert.InRange(song.Length, 60, 120);
        Assert.InRange(plan.Bpm, 100, 140);
        // At 120 beats per minute a bar lasts 2 seconds, so a 90-second song would have 45 bars. A
        // fraction here would make the beat stumble at each loop.
        double bars = song.Length / (4 * 60.0 / plan.Bpm);
        Assert.Equal(Math.Round(bars), bars, 1e-3);
        Assert.True(Synth.Peak(song.DecodeSamples()) <= 1f);
        Assert.InRange(SoundLibrary.EffectLoudness - Synth.Loudness(song.DecodeSamples()), 4, 8);
        // Loud all the way through: no stretch of a second or more falls silent.
        ReadOnlySpan<float> s = song.DecodeSamples();
        int second = Rate;
        // Windows of one second follow each other without overlap, and only full ones are
        // measured.
        for (int start = 0; start + second <= s.Length; start += second)
            Assert.True(Synth.Rms(s.Slice(start, second)) > 0.01, $"silence at {start / (double)Rate:0} s");
    }

    [Theory]
    [MemberData(nameof(MinigameSongs))]
    public void Minigame_songs_stay_in_their_key_and_turn_round_to_the_home_chord(string name)
    {
        var plan = MinigameMusic.Plans.Single(p => p.Name == name);
        var score = MinigameMusic.Score(plan);
        // Notes are compared without their octave: with tonic 60 and a scale step of 7, note 67
        // becomes 7, and so does 79.
        var scale = plan.Scale.Select(d => (plan.Tonic + d) % 12).ToHashSet();
        var pitched = score.Where(n => n.Voice is Voice.Lead or Voice.Bass or Voice.Arp).ToList();
        Assert.All(pitched, n => Assert.True(scale.Contains(n.Midi % 12), $"{n.Voice} note {n.Midi} at beat {n.Beat} is out of the key"));
        // Notes of all voices must begin inside the loop. With 8 bars the allowed beats run from 0
        // to just under 32, as beat 32 is already the next round.
        Assert.All(score, n => Assert.InRange(n.Beat, 0, MinigameMusic.Bars(plan) * 4 - 1e-9));

        // The loop starts on the home chord and its last bar sits on the dominant, which leads back into it.
        var bass = score.Where(n => n.Voice == Voice.Bass).OrderBy(n => n.Beat).ToList();
        Assert.Equal(plan.Tonic % 12, bass[0].Midi % 12);
        // The first beat of the last bar: 8 bars give beat 28.
        int lastBar = MinigameMusic.Bars(plan) * 4 - 4;
        // The dominant lies seven semitones above the tonic, again compared without the octave.
        Assert.Equal((plan.Tonic + 7) % 12, bass.First(n => n.Beat >= lastBar).Midi % 12);

        // A singable lead: within two octaves, and never a leap of more than an octave.
        var lead = pitched.Where(n => n.Voice == Voice.Lead && n.Gain > 0.2f).OrderBy(n => n.Beat).ToList();
        Assert.InRange(lead.Max(n => n.Midi) - lead.Min(n => n.Midi), 5, 24);
        Assert.All(lead.Zip(lead.Skip(1)), p => Assert.InRange(Math.Abs(p.Second.Midi - p.First.Midi), 0, 12));
        // The lead plays through most of the loop: at most a bar in eight without a note starting.
        int barsWithLead = lead.Select(n => (int)(n.Beat / 4)).Distinct().Count();
        // Integer division rounds the limit down: 16 bars need 14 with a lead note, and 12 bars
        // need 10.
        Assert.True(barsWithLead >= MinigameMusic.Bars(plan) * 7 / 8, $"the lead plays in {barsWithLead} of {MinigameMusic.Bars(plan)} bars");
    }

    [Fact]
    public void Every_minigame_has_two_songs_or_more_in_its_own_key_and_tempo()
    {
        var byGame = Enumerable.Range(1, 4).Select(id => (Id: id, Names: SoundLibrary.MinigameSongNames(id))).ToList();
        foreach (var (id, names) in byGame)
        {
            Assert.True(names.Count >= 2, $"minigame {id} has {names.Count} songs");
            // Songs are numbered from 1 without gaps and listed in that order, for example
            // Minigame1Song1, then Minigame1Song2.
            Assert.Equal(names.Select((_, i) => $"Minigame{id}Song{i + 1}"), names);
            Assert.All(names, n => Assert.Contains(n, SoundLibrary.SongNames));
        }
        // The numbers just outside 1 to 4 give an empty list rather than an exception.
        Assert.Empty(SoundLibrary.MinigameSongNames(0));
        Assert.Empty(SoundLibrary.MinigameSongNames(5));

        // Reduces each game's songs to their distinct pairs of key and tempo. A single pair left
        // means that all songs of that game share both, and the checks below then compare the
        // games by that pair.
        var feel = byGame.Select(g => g.Names.Select(n => MinigameMusic.Plans.Single(p => p.Name == n)).Select(p => (p.Tonic % 12, p.Bpm)).Distinct().ToList()).ToList();
        Assert.All(feel, f => Assert.Single(f));
        Assert.Equal(4, feel.Select(f => f[0].Item1).Distinct().Count());
        var tempos = feel.Select(f => f[0].Bpm).ToList();
        Assert.Equal(4, tempos.Distinct().Count());
        Assert.DoesNotContain(Gubbo.Game.Content.Songs.HouseBpm, tempos);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Looping_a_song_through_the_mixer_has_no_click_at_the_wrap(string name)
    {
        using var host = new HeadlessHost();
        var song = SoundLibrary.Get(name);
        var source = host.World.CreateObject("music").AddComponent<AudioSource>();
        source.MixerGroup = "Music";
        source.Clip = song;
        source.Loop = true;
        // Playback starts 0.1 seconds before the end, so the wrap falls in the middle of the 0.2
        // seconds mixed below.
        source.Time = song.Length - 0.1f;
        source.Play();
        // The mixer writes left and right samples in turn, so each frame takes two floats.
        var stereo = new float[(int)(0.2 * Rate) * 2];
        host.World.Audio.Mix(stereo);

        double StepsIn(int from, int to)
        {
            double m = 0;
            // Index 2 * i picks the left sample of frame i, so the step is taken within one
            // channel and never between left and right.
            for (int i = from + 1; i < to; i++) m = Math.Max(m, Math.Abs(stereo[2 * i] - stereo[2 * (i - 1)]));
            return m;
        }
        int wrap = (int)(0.1 * Rate);
        double aroundWrap = StepsIn(wrap - 32, wrap + 32);
        double elsewhere = StepsIn(256, stereo.Length / 2);
        Assert.True(aroundWrap <= elsewhere, $"step at the wrap {aroundWrap} vs {elsewhere} elsewhere");
    }

    /// <summary>
    /// Strength of one frequency by the Goertzel recurrence, under a Hann window that fades both
    /// ends so that the cut edges do not smear into neighbouring frequencies. Dividing by the
    /// window's sum makes the result independent of length: a steady sine of amplitude 0.5 measured
    /// at its own frequency gives about 0.5.
    /// </summary>
    private static double Amplitude(ReadOnlySpan<float> s, double hz)
    {
        int n = s.Length;
        double c = 2 * Math.Cos(2 * Math.PI * hz / Rate), s1 = 0, s2 = 0, windowSum = 0;
        for (int i = 0; i < n; i++)
        {
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            windowSum += w;
            double s0 = s[i] * w + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // Rounding can push the power slightly below zero, which would turn the square root into
        // NaN.
        return 2 * Math.Sqrt(Math.Max(0, s1 * s1 + s2 * s2 - c * s1 * s2)) / windowSum;
    }

    /// <summary>The strongest frequency between two limits, searched in 0.1 % steps.</summary>
    private static double StrongestHz(ReadOnlySpan<float> s, double from, double to)
    {
        double best = 0, bestHz = from;
        // Multiplying keeps the steps equal in pitch, at about 1,600 tries from 400 to 2000 Hz. If
        // nothing has any strength, the lower limit is returned.
        for (double f = from; f <= to; f *= 1.001)
        {
            double a = Amplitude(s, f);
            if (a > best) { best = a; bestHz = f; }
        }
        return bestHz;
    }

    /// <summary>
    /// Takes a start and a duration, not an end; a stretch running past the clip's last sample
    /// throws.
    /// </summary>
    private static ReadOnlySpan<float> Segment(string name, double from, double seconds) =>
        SoundLibrary.Get(name).DecodeSamples().AsSpan((int)(from * Rate), (int)(seconds * Rate));

    [Fact]
    public void Coin_notes_are_a_fifth_apart()
    {
        // The windows stay inside one note each, 5 to 60 ms and 80 to 180 ms. A fifth is a ratio
        // of 1.5, so 880 Hz should be followed by about 1320 Hz.
        double first = StrongestHz(Segment("CoinGain", 0.005, 0.055), 400, 2000);
        double second = StrongestHz(Segment("CoinGain", 0.08, 0.1), 400, 2000);
        Assert.Equal(880, first, 880 * 0.01);
        Assert.Equal(1.5, second / first, 0.01);

        double high = StrongestHz(Segment("CoinLose", 0.005, 0.06), 300, 1500);
        double low = StrongestHz(Segment("CoinLose", 0.09, 0.08), 300, 1500);
        Assert.InRange(high / low, 1.45, 1.6); // the same fifth going down (the low note sags a little)
    }

    [Fact]
    public void Level_up_climbs_a_major_arpeggio_and_confetti_too()
    {
        // The notes start 80 ms apart and each is measured from 10 ms after its start for 60 ms,
        // so the third is read from 170 to 230 ms and never touches the fourth.
        double[] levelUp = Enumerable.Range(0, 4).Select(i => StrongestHz(Segment("levelUp", i * 0.08 + 0.01, 0.06), 400, 1200)).ToArray();
        // Semitones 0, 4, 7 and 12 as frequency ratios: about 1, 1.26, 1.5 and 2. Comparing ratios
        // to the first note checks the chord without fixing its key.
        double[] major = [1, Math.Pow(2, 4 / 12.0), Math.Pow(2, 7 / 12.0), 2];
        for (int i = 0; i < 4; i++) Assert.Equal(major[i], levelUp[i] / levelUp[0], 0.01);
        Assert.Equal(Synth.NoteHz("C5"), levelUp[0], 3.0);

        double[] confetti = Enumerable.Range(0, 4).Select(i => StrongestHz(Segment("Confetti", i * 0.06 + 0.005, 0.05), 900, 2400)).ToArray();
        for (int i = 0; i < 4; i++) Assert.Equal(major[i], confetti[i] / confetti[0], 0.015);
    }

    [Fact]
    public void Bad_food_falls_in_pitch_and_the_explosion_darkens()
    {
        double early = StrongestHz(Segment("BadFood", 0.05, 0.1), 100, 600);
        double late = StrongestHz(Segment("BadFood", 0.45, 0.1), 60, 600);
        // The pitch must drop by more than 40 percent: from 400 Hz it would have to end below 240
        // Hz.
        Assert.True(late < early * 0.6, $"{early:0} Hz then {late:0} Hz");

        double Brightness(double from)
        {
            var segment = Segment("ExplosionSound", from, 0.1).ToArray();
            // The filter changes its array in place, so it works on a copy and the untouched
            // segment remains for the comparison.
            var treble = (float[])segment.Clone();
            Synth.HighPass(treble, 1500);
            return Synth.Rms(treble) / Synth.Rms(segment); // share of the sound above 1.5 kHz
        }
        double start = Brightness(0.0), end = Brightness(0.5);
        Assert.True(start > end * 10, $"the low-pass closes over the burst: {start:0.000} then {end:0.000}");
    }

    [Theory]
    [InlineData("ScoreCounting", 4)]
    [InlineData("MoneyCounting", 4)]
    public void Counting_sounds_tick_evenly_even_across_the_loop(string name, int ticks)
    {
        // The results view loops these while a number rolls: the gap over the wrap equals the gaps inside.
        var s = SoundLibrary.Get(name).DecodeSamples();
        int period = s.Length / ticks;
        var loudest = Enumerable.Range(0, ticks).Select(k =>
        {
            int best = k * period;
            for (int i = k * period; i < (k + 1) * period; i++) if (Math.Abs(s[i]) > Math.Abs(s[best])) best = i;
            return best;
        }).ToList();
        // The added last gap runs from the final tick over the wrap to the first. With 4000
        // samples and ticks at 10, 1010, 2010 and 3010, it is 10 + 4000 - 3010 = 1000, like the
        // others.
        var gaps = loudest.Zip(loudest.Skip(1), (a, b) => b - a).Append(loudest[0] + s.Length - loudest[^1]).ToList();
        // One five-hundredth of the rate is 2 ms of drift either way.
        Assert.All(gaps, g => Assert.InRange(g, period - Rate / 500, period + Rate / 500));
    }

    [Fact]
    public void Sound_banks_hold_effects_at_sensible_volumes_and_the_minigames_have_what_they_play()
    {
        foreach (var bank in new[] { SoundBankContents.House(), SoundBankContents.Minigame() })
            Assert.All(bank, s =>
            {
                Assert.Contains(s.clip.Name, SoundLibrary.EffectNames);
                Assert.InRange(s.volume, 0.3f, 1f);
            });
        var minigame = SoundBankContents.Minigame().Select(s => s.clip.Name).ToList();
        Assert.Equal(minigame.Count, minigame.Distinct().Count());
        // The first argument is the larger set: each name listed here must be in the bank, which
        // may hold more.
        Assert.Subset(minigame.ToHashSet(), new HashSet<string> { "sfx_wing", "sfx_point", "sfx_hit", "sfx_die", "ExplosionSound", "Revived", "Confetti", "ScoreCounting", "MoneyCounting" });
    }

    [Fact]
    public void Clips_are_made_once()
    {
        Assert.Same(SoundLibrary.Get("Click"), SoundLibrary.Get("Click"));
        Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("Honk"));
        Assert.False(SoundLibrary.TryGet("Honk", out _));
        Assert.Equal(SoundLibrary.Names.Count, SoundLibrary.Names.Distinct().Count());
    }

    [Fact]
    public void A_minigame_song_is_let_go_once_nothing_holds_it_and_made_again_the_same_while_the_house_song_stays()
    {
        string song = SoundLibrary.MinigameSongNames(1)[0];
        var (gone, frames, pcm) = MakeAndDrop(song);
        // Only a weak reference is kept here, so the house song can survive the collections below
        // only if the library itself holds it.
        var house = new WeakReference<AudioClip>(SoundLibrary.Get(SoundLibrary.HouseSong));
        // The second collection picks up objects that were kept until their finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.TryGetTarget(out _), "the song no one plays is still in memory");
        Assert.False(SoundLibrary.IsMade(song));
        var again = SoundLibrary.Get(song);
        Assert.True(SoundLibrary.IsMade(song));
        Assert.Equal(frames, again.Frames);
        Assert.True(again.Pcm.SequenceEqual(pcm), "the song came out different the second time");
        Assert.True(house.TryGetTarget(out _) && SoundLibrary.IsMade(SoundLibrary.HouseSong), "the house song was let go");
    }

    /// <summary>
    /// Kept out of line so that the strong reference to the clip lives only in this method's frame.
    /// Inlined into the test, it could stay reachable and the clip would never be collected. The
    /// samples are returned as a copy, which does not hold the clip.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference<AudioClip> Clip, int Frames, short[] Pcm) MakeAndDrop(string name)
    {
        var clip = SoundLibrary.Get(name);
        Assert.Same(clip, SoundLibrary.Get(name));
        return (new WeakReference<AudioClip>(clip), clip.Frames, clip.Pcm.ToArray());
    }

    [Fact]
    public void WriteAll_writes_every_clip_as_a_wav_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gubbo-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var written = SoundLibrary.WriteAll(dir);
            Assert.Equal(SoundLibrary.Names.Count, written.Count);
            foreach (var name in SoundLibrary.Names)
            {
                var file = new FileInfo(Path.Combine(dir, name + ".wav"));
                Assert.True(file.Exists, name);
                // A 44-byte header plus two bytes for each 16-bit sample: 1000 samples make 2044
                // bytes.
                Assert.Equal(44 + 2L * SoundLibrary.Get(name).Pcm.Length, file.Length);
            }
        }
        finally
        {
            // The folder may be missing if writing failed early, and deleting it blindly would
            // then hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each replaced character becomes one underscore, so the three in "../" give "___up.wav". An
    /// empty name still yields a usable file name.
    /// </summary>
    [Theory]
    [InlineData("levelUp", "levelUp.wav")]
    [InlineData("sfx_wing", "sfx_wing.wav")]
    [InlineData("a b/c:d", "a_b_c_d.wav")]
    [InlineData("../up", "___up.wav")]
    [InlineData("", "_.wav")]
    public void File_names_keep_only_safe_characters(string name, string file) => Assert.Equal(file, SoundLibrary.FileNameFor(name));
}
