using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// The effect recipes: each returns raw mono samples at the synth's rate; the library fades the ends and sets the
/// loudness. Seeds are fixed, so every run sounds the same.
/// </summary>
internal static class SoundRecipes
{
    /// <summary>A struck note: oscillator with a fast attack and an exponential decay.</summary>
    private static float[] Pluck(Waveform wave, double hz, double seconds, double decay, double duty = 0.5, double attack = 0.003)
    {
        var note = Synth.Tone(wave, seconds, hz, duty);
        Synth.ApplyPercussive(note, attack, decay);
        return note;
    }

    /// <summary>A bell: inharmonic sine partials, the higher ones dying faster.</summary>
    private static float[] Bell(double hz, double seconds, double decay)
    {
        var bell = new float[Synth.Frames(seconds)];
        (double Ratio, float Gain, double Decay)[] partials = [(1, 1f, 1), (2.0, 0.35f, 0.6), (2.76, 0.3f, 0.45), (5.4, 0.15f, 0.25)];
        foreach (var (ratio, gain, share) in partials)
        {
            if (hz * ratio > 16000) continue;
            var p = Pluck(Waveform.Sine, hz * ratio, seconds, decay * share, attack: 0.002);
            Synth.MixInto(bell, p, 0, gain);
        }
        return bell;
    }

    /// <summary>A short bright ping for sparkles.</summary>
    private static float[] Ping(double hz) => Pluck(Waveform.Sine, hz, 0.05, 0.012, attack: 0.001);

    private static float[] Sparkles(double seconds, double from, double to, int count, int seed, float gain)
    {
        var output = new float[Synth.Frames(seconds)];
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            double at = from + (to - from) * random.NextDouble();
            double hz = 3000 + 3500 * random.NextDouble();
            Synth.MixInto(output, Ping(hz), at, gain * (float)(0.6 + 0.4 * random.NextDouble()));
        }
        return output;
    }

    // ---------------------------------------------------------------- care and room

    /// <summary>Three chews: low-passed noise bursts, each with a soft low thump under it.</summary>
    public static float[] Munching()
    {
        var output = Synth.Silence(0.46);
        double[] starts = [0, 0.15, 0.3];
        double[] cutoffs = [2200, 1600, 1900];
        float[] gains = [1f, 0.75f, 0.9f];
        for (int k = 0; k < starts.Length; k++)
        {
            var burst = Synth.Noise(0.11, seed: 11 + k);
            Synth.LowPass(burst, cutoffs[k], q: 0.9);
            Synth.ApplyPercussive(burst, 0.006, 0.03);
            var thump = Synth.Sweep(Waveform.Sine, 0.08, 150, 60);
            Synth.ApplyPercussive(thump, 0.003, 0.025);
            Synth.MixInto(output, burst, starts[k], gains[k]);
            Synth.MixInto(output, thump, starts[k], 0.4f * gains[k]);
        }
        return output;
    }

    /// <summary>A descending wobble: a soft square falling from 420 to 140 Hz with a fast vibrato.</summary>
    public static float[] BadFood()
    {
        const double seconds = 0.62;
        var wobble = Synth.Oscillate(Waveform.Square, seconds,
            Synth.Vibrato(Synth.Glide(420, 140, seconds), rateHz: 9, semitones: 1.3));
        Synth.LowPass(wobble, 1600);
        var body = Synth.Oscillate(Waveform.Triangle, seconds, Synth.Glide(210, 70, seconds));
        Synth.MixInto(wobble, body, 0, 0.6f);
        Synth.ApplyAdsr(wobble, new Adsr(0.01, 0.1, 0.8, 0.18));
        return wobble;
    }

    /// <summary>A noise burst through a low-pass falling from 6 kHz to 150 Hz, over a low sine boom.</summary>
    public static float[] Explosion()
    {
        const double seconds = 0.8;
        var noise = Synth.Noise(seconds, seed: 5);
        Synth.FilterSweep(noise, FilterKind.LowPass, Synth.Glide(6000, 150, 0.7));
        Synth.ApplyPercussive(noise, 0.004, 0.22);
        var boom = Synth.Sweep(Waveform.Sine, seconds, 90, 35);
        Synth.ApplyPercussive(boom, 0.005, 0.25);
        Synth.MixInto(noise, boom, 0, 0.9f);
        return noise;
    }

    /// <summary>A soft whoosh: noise through a band-pass sweeping up from 450 Hz to 2.4 kHz, swelling and fading.</summary>
    public static float[] Move()
    {
        const double seconds = 0.35;
        var whoosh = Synth.Noise(seconds, seed: 21);
        Synth.FilterSweep(whoosh, FilterKind.BandPass, Synth.Glide(450, 2400, seconds), q: 1.4);
        Synth.ApplyEnvelope(whoosh, t =>
        {
            double x = t / seconds;
            return x < 0.35 ? Math.Sin(Math.PI / 2 * x / 0.35) : Math.Pow(Math.Cos(Math.PI / 2 * (x - 0.35) / 0.65), 2);
        });
        return whoosh;
    }

    /// <summary>A bright arpeggio up C6–E6–G6–C7 on a thin square, then a sprinkle of high pings.</summary>
    public static float[] Confetti()
    {
        var output = Synth.Silence(0.68);
        string[] notes = ["C6", "E6", "G6", "C7"];
        for (int i = 0; i < notes.Length; i++)
            Synth.MixInto(output, Pluck(Waveform.Square, Synth.NoteHz(notes[i]), 0.2, 0.07, duty: 0.25), i * 0.06, 0.6f);
        Synth.MixInto(output, Sparkles(0.68, 0.14, 0.56, count: 10, seed: 3, gain: 0.35f), 0);
        return output;
    }

    // ---------------------------------------------------------------- pop-ups and progress

    /// <summary>Two low buzzes: a saw and a detuned square around 110 Hz, darkened.</summary>
    public static float[] Error()
    {
        var output = Synth.Silence(0.34);
        for (int i = 0; i < 2; i++)
        {
            var buzz = Synth.Tone(Waveform.Saw, 0.13, 110);
            Synth.MixInto(buzz, Synth.Tone(Waveform.Square, 0.13, 116.5), 0, 0.5f);
            Synth.LowPass(buzz, 1400);
            Synth.ApplyAdsr(buzz, new Adsr(0.005, 0.02, 0.85, 0.03));
            Synth.MixInto(output, buzz, i * 0.19);
        }
        return output;
    }

    /// <summary>A magical rising sweep: three sines an octave-and-fifth apart gliding up with a shimmering tremolo, over airy noise.</summary>
    public static float[] NewEvolutionShow()
    {
        const double seconds = 0.8;
        var output = Synth.Silence(seconds);
        double[] ratios = [1, 1.5, 2];
        for (int i = 0; i < ratios.Length; i++)
        {
            var voice = Synth.Sweep(Waveform.Sine, seconds, 320 * ratios[i], 1280 * ratios[i]);
            double rate = 12 + 3 * i;
            Synth.ApplyEnvelope(voice, t => 0.6 + 0.4 * Math.Sin(2 * Math.PI * rate * t));
            Synth.MixInto(output, voice, 0, 0.45f / (1 + i * 0.4f));
        }
        var air = Synth.Noise(seconds, seed: 8);
        Synth.FilterSweep(air, FilterKind.BandPass, Synth.Glide(2500, 8000, seconds), q: 2);
        Synth.MixInto(output, air, 0, 0.25f);
        Synth.MixInto(output, Sparkles(seconds, 0.35, 0.7, count: 6, seed: 12, gain: 0.2f), 0);
        Synth.ApplyAdsr(output, new Adsr(0.3, 0.1, 0.85, 0.25));
        return output;
    }

    /// <summary>A rising major arpeggio C5–E5–G5–C6 on a square with a triangle an octave under, the top note held.</summary>
    public static float[] LevelUp()
    {
        var output = Synth.Silence(0.58);
        string[] notes = ["C5", "E5", "G5", "C6"];
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            double hz = Synth.NoteHz(notes[i]);
            double length = last ? 0.34 : 0.12;
            var note = Synth.Tone(Waveform.Square, length, hz, duty: 0.25);
            Synth.MixInto(note, Synth.Tone(Waveform.Triangle, length, hz / 2), 0, 0.7f);
            Synth.ApplyAdsr(note, new Adsr(0.004, 0.04, 0.7, last ? 0.2 : 0.03));
            Synth.MixInto(output, note, i * 0.08, 0.55f);
        }
        return output;
    }

    /// <summary>An uplifting chime: a bell on G5, then C6 and E6 together.</summary>
    public static float[] Revived()
    {
        var output = Synth.Silence(0.8);
        Synth.MixInto(output, Bell(Synth.NoteHz("G5"), 0.8, 0.25), 0, 0.6f);
        Synth.MixInto(output, Bell(Synth.NoteHz("C6"), 0.68, 0.28), 0.12, 0.5f);
        Synth.MixInto(output, Bell(Synth.NoteHz("E6"), 0.68, 0.28), 0.12, 0.4f);
        return output;
    }

    // ---------------------------------------------------------------- minigames and interface

    /// <summary>The soap's squeak: three quick rubs of band-passed noise sweeping up and down, with a soft wet squeak on top.</summary>
    public static float[] Scrub()
    {
        var output = Synth.Silence(0.3);
        for (int k = 0; k < 3; k++)
        {
            var rub = Synth.Noise(0.09, seed: 41 + k);
            bool up = k % 2 == 0;
            Synth.FilterSweep(rub, FilterKind.BandPass, t => up ? 1800 + t * 16000 : 3200 - t * 16000, q: 2.2);
            Synth.ApplyPercussive(rub, 0.012, 0.04);
            var squeak = Synth.Oscillate(Waveform.Sine, 0.06, Synth.Glide(up ? 1500 : 1900, up ? 1900 : 1500, 0.05));
            Synth.ApplyPercussive(squeak, 0.005, 0.02);
            Synth.MixInto(output, rub, k * 0.095, 0.9f);
            Synth.MixInto(output, squeak, k * 0.095 + 0.01, 0.25f);
        }
        return output;
    }

    /// <summary>The shower's splash: a burst of noise falling through a low-pass, with three water drops plinking down.</summary>
    public static float[] Splash()
    {
        var output = Synth.Silence(0.45);
        var rush = Synth.Noise(0.4, seed: 57);
        Synth.FilterSweep(rush, FilterKind.LowPass, t => 6000 - t * 11000, q: 0.8);
        Synth.ApplyPercussive(rush, 0.01, 0.16);
        Synth.MixInto(output, rush, 0, 0.8f);
        double[] at = [0.05, 0.14, 0.24];
        double[] hz = [1320, 990, 1180];
        for (int i = 0; i < at.Length; i++)
        {
            var drop = Synth.Oscillate(Waveform.Sine, 0.08, Synth.Glide(hz[i] * 0.7, hz[i], 0.03));
            Synth.ApplyPercussive(drop, 0.002, 0.03);
            Synth.MixInto(output, drop, at[i], 0.35f);
        }
        return output;
    }

    /// <summary>A happy "hee-hee": two quick chirps gliding up, a sine with a touch of triangle and a little vibrato.</summary>
    public static float[] Giggle()
    {
        var output = Synth.Silence(0.36);
        for (int i = 0; i < 2; i++)
        {
            double from = i == 0 ? 660 : 740, to = i == 0 ? 990 : 1110;
            var chirp = Synth.Oscillate(Waveform.Sine, 0.13, Synth.Glide(from, to, 0.1));
            Synth.MixInto(chirp, Synth.Oscillate(Waveform.Triangle, 0.13, Synth.Glide(from * 2, to * 2, 0.1)), 0, 0.18f);
            Synth.ApplyAdsr(chirp, new Adsr(0.006, 0.03, 0.6, 0.05));
            Synth.MixInto(output, chirp, i * 0.16, 0.8f);
        }
        Synth.LowPass(output, 5000);
        return output;
    }

    /// <summary>A bright blip: a short square chirping up from 1400 to 1800 Hz.</summary>
    public static float[] Point()
    {
        var blip = Synth.Oscillate(Waveform.Square, 0.12, Synth.Glide(1400, 1800, 0.03));
        Synth.LowPass(blip, 6000);
        Synth.ApplyPercussive(blip, 0.002, 0.035);
        return blip;
    }

    /// <summary>A 30 ms tick: band-passed noise with a tiny 1.8 kHz ping, in a 50 ms clip.</summary>
    public static float[] Click()
    {
        var output = Synth.Silence(0.05);
        var tick = Synth.Noise(0.03, seed: 31);
        Synth.BandPass(tick, 3500, q: 1.5);
        Synth.ApplyPercussive(tick, 0.0005, 0.004);
        var ping = Pluck(Waveform.Sine, 1800, 0.03, 0.006, attack: 0.0005);
        Synth.MixInto(output, tick, 0);
        Synth.MixInto(output, ping, 0, 0.5f);
        return output;
    }

    /// <summary>The flappy score: a two-tone ding, B5 then E6, on triangle and sine.</summary>
    public static float[] FlappyPoint()
    {
        var output = Synth.Silence(0.3);
        var first = Pluck(Waveform.Triangle, Synth.NoteHz("B5"), 0.08, 0.04);
        var second = Pluck(Waveform.Triangle, Synth.NoteHz("E6"), 0.22, 0.08);
        Synth.MixInto(second, Pluck(Waveform.Sine, Synth.NoteHz("E7"), 0.22, 0.05), 0, 0.2f);
        Synth.MixInto(output, first, 0);
        Synth.MixInto(output, second, 0.07);
        return output;
    }

    /// <summary>A wing flap: a short burst of noise through a band-pass sweeping up.</summary>
    public static float[] Wing()
    {
        var flap = Synth.Noise(0.14, seed: 41);
        Synth.FilterSweep(flap, FilterKind.BandPass, Synth.Glide(700, 2500, 0.1), q: 0.9);
        Synth.ApplyPercussive(flap, 0.012, 0.035);
        return flap;
    }

    /// <summary>A button press: a soft pop falling from 1.2 kHz to 700 Hz with a faint high tick.</summary>
    public static float[] ButtonClick()
    {
        var pop = Synth.Sweep(Waveform.Sine, 0.06, 1200, 700);
        Synth.ApplyPercussive(pop, 0.001, 0.012);
        var tick = Synth.Noise(0.02, seed: 51);
        Synth.HighPass(tick, 2500);
        Synth.ApplyPercussive(tick, 0.0005, 0.003);
        Synth.MixInto(pop, tick, 0, 0.4f);
        return pop;
    }

    /// <summary>Coins: two quick square notes a fifth apart, 880 then 1320 Hz.</summary>
    public static float[] CoinGain()
    {
        var output = Synth.Silence(0.3);
        Synth.MixInto(output, Pluck(Waveform.Square, 880, 0.07, 0.05, attack: 0.002), 0);
        Synth.MixInto(output, Pluck(Waveform.Square, 1320, 0.23, 0.08, attack: 0.002), 0.065);
        Synth.LowPass(output, 7000);
        return output;
    }

    /// <summary>Coins spent: the fifth going down, 660 then 440 Hz, the second note sagging a little.</summary>
    public static float[] CoinLose()
    {
        var output = Synth.Silence(0.34);
        Synth.MixInto(output, Pluck(Waveform.Square, 660, 0.08, 0.05, duty: 0.25), 0);
        var low = Synth.Oscillate(Waveform.Square, 0.26, Synth.Glide(440, 400, 0.26), duty: 0.25);
        Synth.ApplyPercussive(low, 0.003, 0.09);
        Synth.MixInto(output, low, 0.075);
        Synth.LowPass(output, 5000);
        return output;
    }

    /// <summary>A ticket: three quick rising notes G5–C6–G6 on a triangle and square, with a sparkle.</summary>
    public static float[] TicketGain()
    {
        var output = Synth.Silence(0.42);
        string[] notes = ["G5", "C6", "G6"];
        for (int i = 0; i < notes.Length; i++)
        {
            double hz = Synth.NoteHz(notes[i]);
            var note = Pluck(Waveform.Triangle, hz, 0.2, i == 2 ? 0.09 : 0.05);
            Synth.MixInto(note, Pluck(Waveform.Square, hz, 0.2, 0.03, duty: 0.125), 0, 0.3f);
            Synth.MixInto(output, note, i * 0.055);
        }
        Synth.MixInto(output, Sparkles(0.42, 0.15, 0.3, count: 4, seed: 17, gain: 0.3f), 0);
        return output;
    }

    /// <summary>A skip: a rising whoosh into a bright two-note ding (E6 and B6).</summary>
    public static float[] SkipperGain()
    {
        var output = Synth.Silence(0.5);
        var whoosh = Synth.Noise(0.18, seed: 61);
        Synth.FilterSweep(whoosh, FilterKind.BandPass, Synth.Glide(600, 4000, 0.18), q: 1.2);
        Synth.ApplyEnvelope(whoosh, t => Math.Sin(Math.PI * Math.Min(1, t / 0.18)));
        Synth.MixInto(output, whoosh, 0, 0.8f);
        Synth.MixInto(output, Bell(Synth.NoteHz("E6"), 0.34, 0.1), 0.14, 0.5f);
        Synth.MixInto(output, Bell(Synth.NoteHz("B6"), 0.3, 0.09), 0.18, 0.35f);
        return output;
    }

    /// <summary>A pop-up opening: a round "bloop" gliding up from 350 to 900 Hz.</summary>
    public static float[] PopUpOpen()
    {
        const double seconds = 0.18;
        var bloop = Synth.Sweep(Waveform.Sine, seconds, 350, 900);
        Synth.MixInto(bloop, Synth.Sweep(Waveform.Triangle, seconds, 700, 1800), 0, 0.2f);
        Synth.ApplyAdsr(bloop, new Adsr(0.008, 0.05, 0.6, 0.09));
        return bloop;
    }

    /// <summary>A pop-up closing: the same bloop gliding down from 800 to 320 Hz, a little shorter.</summary>
    public static float[] PopUpClose()
    {
        const double seconds = 0.15;
        var bloop = Synth.Sweep(Waveform.Sine, seconds, 800, 320);
        Synth.MixInto(bloop, Synth.Sweep(Waveform.Triangle, seconds, 1600, 640), 0, 0.2f);
        Synth.ApplyAdsr(bloop, new Adsr(0.006, 0.04, 0.6, 0.08));
        return bloop;
    }
    // ---------------------------------------------------------------- minigame crashes and counters

    /// <summary>A crash: a soft "bonk" square falling from 320 to 140 Hz over a low thump and a crunchy noise burst.</summary>
    public static float[] Hit()
    {
        var output = Synth.Silence(0.36);
        var crunch = Synth.Noise(0.2, seed: 81);
        Synth.FilterSweep(crunch, FilterKind.LowPass, Synth.Glide(4500, 500, 0.15));
        Synth.ApplyPercussive(crunch, 0.001, 0.045);
        var thump = Synth.Sweep(Waveform.Sine, 0.3, 170, 50);
        Synth.ApplyPercussive(thump, 0.002, 0.09);
        var bonk = Synth.Oscillate(Waveform.Square, 0.22, Synth.Glide(320, 140, 0.18), duty: 0.25);
        Synth.LowPass(bonk, 1800);
        Synth.ApplyPercussive(bonk, 0.002, 0.06);
        Synth.MixInto(output, crunch, 0, 0.8f);
        Synth.MixInto(output, thump, 0, 1f);
        Synth.MixInto(output, bonk, 0.005, 0.5f);
        return output;
    }

    /// <summary>Falling: a slide whistle on a soft square gliding down from 880 to 160 Hz with a wobble, fading out.</summary>
    public static float[] Die()
    {
        const double seconds = 0.76;
        var slide = Synth.Oscillate(Waveform.Square, seconds,
            Synth.Vibrato(Synth.Glide(880, 160, seconds * 0.9), rateHz: 7, semitones: 0.5), duty: 0.3);
        Synth.LowPass(slide, 2200);
        var body = Synth.Oscillate(Waveform.Triangle, seconds, Synth.Glide(440, 80, seconds * 0.9));
        Synth.MixInto(slide, body, 0, 0.5f);
        Synth.ApplyAdsr(slide, new Adsr(0.015, 0.1, 0.8, 0.3));
        return slide;
    }

    /// <summary>
    /// Counting up: four soft ticks (a 1.6 kHz triangle blip with a breath of noise), evenly 0.1 s apart, so the clip
    /// loops as an even ticking for as long as a counter runs.
    /// </summary>
    public static float[] ScoreCounting()
    {
        var output = Synth.Silence(0.4);
        for (int i = 0; i < 4; i++)
        {
            var blip = Pluck(Waveform.Triangle, i % 2 == 0 ? 1600 : 1500, 0.05, 0.01, attack: 0.001);
            var tick = Synth.Noise(0.02, seed: 91 + i);
            Synth.BandPass(tick, 4000, q: 1.2);
            Synth.ApplyPercussive(tick, 0.0005, 0.003);
            Synth.MixInto(output, blip, 0.01 + i * 0.1, 0.8f);
            Synth.MixInto(output, tick, 0.01 + i * 0.1, 0.3f);
        }
        return output;
    }

    /// <summary>
    /// Coins counting in: quick square pings alternating a fifth apart (1320 and 1980 Hz), 0.09 s apart, four to a
    /// clip that loops evenly.
    /// </summary>
    public static float[] MoneyCounting()
    {
        var output = Synth.Silence(0.36);
        for (int i = 0; i < 4; i++)
        {
            var ping = Pluck(Waveform.Square, i % 2 == 0 ? 1320 : 1980, 0.07, 0.02, duty: 0.25, attack: 0.001);
            Synth.MixInto(ping, Pluck(Waveform.Sine, i % 2 == 0 ? 2640 : 3960, 0.05, 0.01, attack: 0.001), 0, 0.3f);
            Synth.MixInto(output, ping, 0.005 + i * 0.09, 0.7f);
        }
        Synth.LowPass(output, 7000);
        return output;
    }
}
