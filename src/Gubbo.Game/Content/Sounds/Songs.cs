using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>Chiptune instruments for the song loops: each returns one note's samples, ending in silence.</summary>
internal static class ChipInstruments
{
    /// <summary>The lead: a square with a soft attack, a slight delayed vibrato and its top end rounded off.</summary>
    public static float[] Lead(double hz, double seconds, double duty = 0.5)
    {
        var note = Synth.Oscillate(Waveform.Square, seconds + 0.08,
            t => hz * Math.Pow(2, Math.Min(1, t / 0.35) * 0.12 * Math.Sin(2 * Math.PI * 5.2 * t) / 12), duty);
        Synth.LowPass(note, 3200);
        Synth.ApplyAdsr(note, new Adsr(0.012, 0.12, 0.65, 0.09));
        return note;
    }

    /// <summary>The bass: a triangle, plucked and held.</summary>
    public static float[] Bass(double hz, double seconds)
    {
        var note = Synth.Tone(Waveform.Triangle, seconds + 0.04, hz);
        Synth.ApplyAdsr(note, new Adsr(0.006, 0.2, 0.7, 0.05));
        return note;
    }

    /// <summary>A soft arpeggio note: a thin square, short and quiet.</summary>
    public static float[] Arp(double hz, double seconds)
    {
        var note = Synth.Tone(Waveform.Square, seconds, hz, duty: 0.125);
        Synth.LowPass(note, 2500);
        Synth.ApplyPercussive(note, 0.004, seconds * 0.45);
        return note;
    }

    /// <summary>A kick: a triangle dropping from 130 to 45 Hz with a noise click.</summary>
    public static float[] Kick()
    {
        var kick = Synth.Oscillate(Waveform.Triangle, 0.18, Synth.Glide(130, 45, 0.1));
        Synth.ApplyPercussive(kick, 0.002, 0.06);
        var click = Synth.Noise(0.01, seed: 71);
        Synth.LowPass(click, 3000);
        Synth.ApplyPercussive(click, 0.0005, 0.002);
        Synth.MixInto(kick, click, 0, 0.3f);
        return kick;
    }

    /// <summary>A snare: band-passed noise over a short 200 Hz body.</summary>
    public static float[] Snare(int seed)
    {
        var snare = Synth.Noise(0.16, seed);
        Synth.BandPass(snare, 1900, q: 0.8);
        Synth.ApplyPercussive(snare, 0.002, 0.045);
        var body = Synth.Tone(Waveform.Triangle, 0.06, 200);
        Synth.ApplyPercussive(body, 0.001, 0.02);
        Synth.MixInto(snare, body, 0, 0.4f);
        return snare;
    }

    /// <summary>A soft crash: a long breath of bright noise that marks the start of a section.</summary>
    public static float[] Crash(int seed)
    {
        var crash = Synth.Noise(0.9, seed);
        Synth.HighPass(crash, 4500);
        Synth.LowPass(crash, 11000);
        Synth.ApplyPercussive(crash, 0.002, 0.25);
        return crash;
    }

    /// <summary>A closed hat: a tick of high-passed noise.</summary>
    public static float[] Hat(int seed)
    {
        var hat = Synth.Noise(0.05, seed);
        Synth.HighPass(hat, 7000);
        Synth.ApplyPercussive(hat, 0.001, 0.012);
        return hat;
    }
}

/// <summary>The song loops.</summary>
internal static class Songs
{
    public const double HouseBpm = 96;
    public const int HouseBars = 16;

    private static readonly Dictionary<string, string[]> chordTones = new()
    {
        ["F"] = ["F", "A", "C"], ["Am"] = ["A", "C", "E"], ["Bb"] = ["Bb", "D", "F"], ["C"] = ["C", "E", "G"],
        ["Dm"] = ["D", "F", "A"], ["Gm"] = ["G", "Bb", "D"],
    };

    /// <summary>
    /// The house: calm, in F major at 96 BPM, 16 bars (40 s). A square lead over a triangle bass, a quiet square
    /// arpeggio, and soft noise drums (kick on 1 and 3, snare on 2 and 4, hats on the off-beats).
    /// </summary>
    public static float[] House()
    {
        var loop = new LoopBuilder(HouseBpm, HouseBars);
        double beat = loop.SecondsPerBeat;
        string[] chords = ["F", "Am", "Bb", "C", "F", "Am", "Bb", "C", "Dm", "Bb", "F", "C", "Gm", "Bb", "C", "C"];
        // (bar, beat in bar, note, beats)
        (int Bar, double Beat, string Note, double Beats)[] melody =
        [
            (0, 0, "A4", 1), (0, 1, "C5", 1), (0, 2, "F5", 1.5), (0, 3.5, "E5", 0.5),
            (1, 0, "E5", 1), (1, 1, "C5", 1), (1, 2, "A4", 2),
            (2, 0, "D5", 1), (2, 1, "F5", 1), (2, 2, "D5", 1), (2, 3, "Bb4", 1),
            (3, 0, "C5", 1.5), (3, 1.5, "D5", 0.5), (3, 2, "E5", 1), (3, 3, "G5", 1),
            (4, 0, "A5", 1.5), (4, 1.5, "G5", 0.5), (4, 2, "F5", 1), (4, 3, "C5", 1),
            (5, 0, "E5", 1), (5, 1, "C5", 0.5), (5, 1.5, "E5", 0.5), (5, 2, "A5", 2),
            (6, 0, "F5", 1), (6, 1, "D5", 1), (6, 2, "Bb4", 1), (6, 3, "D5", 1),
            (7, 0, "C5", 1), (7, 1, "E5", 1), (7, 2, "G5", 2),
            (8, 0, "F5", 1.5), (8, 1.5, "E5", 0.5), (8, 2, "D5", 2),
            (9, 0, "D5", 1), (9, 1, "F5", 1), (9, 2, "Bb5", 1.5), (9, 3.5, "A5", 0.5),
            (10, 0, "A5", 1), (10, 1, "G5", 1), (10, 2, "F5", 1), (10, 3, "C5", 1),
            (11, 0, "E5", 1.5), (11, 1.5, "D5", 0.5), (11, 2, "C5", 2),
            (12, 0, "Bb4", 1), (12, 1, "D5", 1), (12, 2, "G5", 1.5), (12, 3.5, "F5", 0.5),
            (13, 0, "F5", 1), (13, 1, "D5", 1), (13, 2, "D5", 2),
            (14, 0, "E5", 1), (14, 1, "G5", 1), (14, 2, "C6", 1), (14, 3, "Bb5", 1),
            (15, 0, "G5", 2), (15, 2, "E5", 1), (15, 3, "C5", 1),
        ];

        foreach (var (bar, at, note, beats) in melody)
            loop.Add(ChipInstruments.Lead(Synth.NoteHz(note), beats * beat * 0.92), bar * 4 + at, 0.42f);

        for (int bar = 0; bar < HouseBars; bar++)
        {
            var tones = chordTones[chords[bar]];
            double root = Synth.NoteHz(tones[0] + "2");
            double fifth = Synth.NoteHz(tones[2] + "2");
            if (fifth < root) fifth *= 2;
            double b0 = bar * 4;
            loop.Add(ChipInstruments.Bass(root, 1.4 * beat), b0, 0.4f);
            loop.Add(ChipInstruments.Bass(fifth, 0.45 * beat), b0 + 1.5, 0.32f);
            loop.Add(ChipInstruments.Bass(root, 0.9 * beat), b0 + 2, 0.36f);
            loop.Add(ChipInstruments.Bass(root * 2, 0.9 * beat), b0 + 3, 0.28f);

            // Eighth-note arpeggio: root, third, fifth, third, an octave over the bass's register.
            int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
            for (int e = 0; e < 8; e++)
            {
                double hz = Synth.NoteHz(tones[order[e]] + "4");
                loop.Add(ChipInstruments.Arp(hz, 0.45 * beat), b0 + e * 0.5, 0.12f);
            }

            loop.Add(ChipInstruments.Kick(), b0, 0.55f);
            loop.Add(ChipInstruments.Kick(), b0 + 2, 0.45f);
            loop.Add(ChipInstruments.Snare(seed: 100 + bar), b0 + 1, 0.3f);
            loop.Add(ChipInstruments.Snare(seed: 200 + bar), b0 + 3, 0.3f);
            for (int h = 0; h < 4; h++) loop.Add(ChipInstruments.Hat(seed: 300 + bar * 4 + h), b0 + h + 0.5, 0.14f);
        }

        var song = loop.Buffer;
        Synth.FilterLooped(song, FilterKind.LowPass, 7000);
        Synth.FilterLooped(song, FilterKind.HighPass, 30);
        return song;
    }
}
