using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>How the bass moves under each chord.</summary>
internal enum BassStyle { Octaves, Pump, RootFifth, Walk }

/// <summary>The drum pattern of a bar.</summary>
internal enum DrumStyle { Backbeat, FourOnTheFloor, HalfTime, Bounce }

/// <summary>How the quiet arpeggio runs through each chord.</summary>
internal enum ArpStyle { Eighths, Sixteenths, Offbeats }

/// <summary>The instruments of a minigame song.</summary>
internal enum Voice { Lead, Bass, Arp, Kick, Snare, Hat, Crash }

/// <summary>One note of a song: when (in beats) and how long, which instrument, its pitch (MIDI) and level.</summary>
internal readonly record struct ScoreNote(Voice Voice, double Beat, double Beats, int Midi, float Gain, double Duty = 0.5, int Variant = 0);

/// <summary>
/// One minigame tune: its key (a tonic as a MIDI note and a seven-note scale), tempo, the chords of its sections as
/// scale degrees (0 = the tonic's chord, 4 = the dominant's), the order the sections play in, and the feel.
/// Sections are eight bars; the last chord of the form leads back into the first, so the loop turns round cleanly.
/// </summary>
internal sealed record TunePlan(
    string Name, double Bpm, int Tonic, int[] Scale,
    Dictionary<char, int[]> Sections, string Form, int Seed,
    BassStyle Bass, DrumStyle Drums, ArpStyle Arp, double LeadDuty = 0.5, double BridgeDuty = 0.25);

/// <summary>
/// The minigame songs: cheerful chiptune loops of square lead, triangle bass, a thin square arpeggio and noise drums,
/// each minigame in a key and tempo of its own. The tunes are composed from a plan: each section gets a melody motif
/// (a rhythm and a contour, drawn from the plan's seed) that is fitted to the chords bar by bar, landing on chord
/// tones on the strong beats, so repeated sections sing the same tune and the harmony keeps it in key.
/// </summary>
internal static class MinigameMusic
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    /// <summary>Major with a lowered seventh: bright, with a heroic flattened-seven chord.</summary>
    public static readonly int[] Mixolydian = [0, 2, 4, 5, 7, 9, 10];

    /// <summary>The plans by minigame: 1 Flappy, 2 Spider catch, 3 Titan sniper, 4 Dash.</summary>
    public static IReadOnlyList<TunePlan> Plans { get; } =
    [
        // Flappy: G major, 124 BPM, light and bouncy.
        new("Minigame1Song1", 124, Synth.Midi("G4"), Major,
            new() { ['A'] = [0, 4, 5, 3, 0, 4, 3, 4], ['B'] = [3, 4, 2, 5, 3, 4, 1, 4] },
            "AABABA", Seed: 11, BassStyle.Octaves, DrumStyle.Backbeat, ArpStyle.Eighths),
        new("Minigame1Song2", 124, Synth.Midi("G4"), Major,
            new() { ['A'] = [0, 5, 3, 4, 0, 5, 1, 4], ['B'] = [5, 3, 0, 4, 5, 3, 1, 4], ['C'] = [3, 3, 0, 0, 3, 3, 4, 4] },
            "AABACB", Seed: 12, BassStyle.RootFifth, DrumStyle.Bounce, ArpStyle.Sixteenths, LeadDuty: 0.25, BridgeDuty: 0.5),
        // Spider catch: D major, 112 BPM, a sneaky, playful scamper.
        new("Minigame2Song1", 112, Synth.Midi("D4"), Major,
            new() { ['A'] = [0, 0, 3, 4, 0, 0, 3, 4], ['B'] = [5, 2, 3, 0, 5, 2, 1, 4] },
            "AABAB", Seed: 21, BassStyle.Walk, DrumStyle.Bounce, ArpStyle.Offbeats),
        new("Minigame2Song2", 112, Synth.Midi("D4"), Major,
            new() { ['A'] = [0, 3, 0, 4, 0, 3, 1, 4], ['B'] = [3, 4, 5, 5, 3, 4, 1, 4] },
            "AABBA", Seed: 22, BassStyle.Octaves, DrumStyle.Backbeat, ArpStyle.Eighths, LeadDuty: 0.25, BridgeDuty: 0.125),
        // Titan sniper: E flat mixolydian, 104 BPM, a brave march.
        new("Minigame3Song1", 104, Synth.Midi("Eb4"), Mixolydian,
            new() { ['A'] = [0, 6, 3, 0, 0, 6, 3, 4], ['B'] = [3, 0, 6, 3, 5, 3, 6, 4] },
            "AABAB", Seed: 31, BassStyle.Pump, DrumStyle.HalfTime, ArpStyle.Sixteenths),
        new("Minigame3Song2", 104, Synth.Midi("Eb4"), Mixolydian,
            new() { ['A'] = [0, 3, 6, 0, 0, 3, 6, 4], ['B'] = [5, 6, 0, 3, 5, 6, 1, 4] },
            "ABAB", Seed: 32, BassStyle.RootFifth, DrumStyle.Backbeat, ArpStyle.Offbeats, LeadDuty: 0.25, BridgeDuty: 0.5),
        // Dash: A major, 140 BPM, running flat out.
        new("Minigame4Song1", 140, Synth.Midi("A3"), Major,
            new() { ['A'] = [0, 4, 5, 3, 0, 4, 3, 4], ['B'] = [3, 0, 4, 5, 3, 0, 1, 4], ['C'] = [5, 3, 0, 4, 5, 3, 4, 4] },
            "AABACAB", Seed: 41, BassStyle.Octaves, DrumStyle.FourOnTheFloor, ArpStyle.Sixteenths),
        new("Minigame4Song2", 140, Synth.Midi("A3"), Major,
            new() { ['A'] = [0, 3, 0, 4, 5, 3, 1, 4], ['B'] = [5, 4, 3, 4, 5, 4, 3, 4] },
            "AABABAB", Seed: 42, BassStyle.Pump, DrumStyle.FourOnTheFloor, ArpStyle.Eighths, LeadDuty: 0.25, BridgeDuty: 0.5),
    ];

    /// <summary>The song names of a minigame (1 Flappy, 2 Spider catch, 3 Titan sniper, 4 Dash); empty for any other id.</summary>
    public static IReadOnlyList<string> NamesFor(int minigameId) =>
        Plans.Where(p => p.Name.StartsWith("Minigame" + minigameId + "Song", StringComparison.Ordinal)).Select(p => p.Name).ToArray();

    public const int BarsPerSection = 8;

    /// <summary>The lead's lowest note (A4); it reaches a tenth higher.</summary>
    public const int LeadFloor = 69;

    /// <summary>The highest root of the arpeggio's chords (F#4).</summary>
    private const int ArpTop = 66;

    public static int Bars(TunePlan plan) => plan.Form.Length * BarsPerSection;

    public static double Seconds(TunePlan plan) => Bars(plan) * 4 * 60.0 / plan.Bpm;

    /// <summary>Synthesizes a plan into one loop of raw samples (the library sets the loudness).</summary>
    public static float[] Make(TunePlan plan)
    {
        var loop = new LoopBuilder(plan.Bpm, Bars(plan));
        var sounds = new NoteCache(loop.SecondsPerBeat);
        foreach (var n in Score(plan)) loop.Add(sounds.For(n), n.Beat, n.Gain);
        var song = loop.Buffer;
        FilterLooped(song, FilterKind.LowPass, 7500);
        FilterLooped(song, FilterKind.HighPass, 30);
        return song;
    }

    /// <summary>
    /// Filters a loop as if it had been playing forever, so its end joins its start without a step: the filter first
    /// runs over the loop's last quarter second, by which time it has settled, then over the whole loop.
    /// </summary>
    private static void FilterLooped(Span<float> loop, FilterKind kind, double hz)
    {
        var filter = Biquad.Create(kind, Synth.SampleRate, hz);
        int settle = Math.Min(loop.Length, Synth.SampleRate / 4);
        for (int i = loop.Length - settle; i < loop.Length; i++) filter.Process(loop[i]);
        filter.Process(loop);
    }

    /// <summary>Every note of one pass through the loop, in beats from its start; notes near the end ring on into the start.</summary>
    public static List<ScoreNote> Score(TunePlan plan)
    {
        var score = new List<ScoreNote>();
        var melodies = new Dictionary<char, List<Note>>();
        foreach (var (name, chords) in plan.Sections) melodies[name] = Compose(plan, chords, plan.Seed * 31 + name);

        for (int s = 0; s < plan.Form.Length; s++)
        {
            char section = plan.Form[s];
            var chords = plan.Sections[section];
            bool bridge = section != 'A';
            bool lastSection = s == plan.Form.Length - 1;
            int firstBar = s * BarsPerSection;
            // A section heard again comes back in another colour: the lead swaps between a hollow and a round square.
            bool again = plan.Form[..s].Count(c => c == section) % 2 == 1;
            double duty = bridge ? plan.BridgeDuty : plan.LeadDuty;
            if (again) duty = duty == 0.5 ? 0.25 : 0.5;

            var melody = melodies[section];
            int nextStart = melodies[plan.Form[(s + 1) % plan.Form.Length]][0].Step;
            foreach (var n in melody)
            {
                double beat = firstBar * 4 + n.Beat;
                int step = n.Step;
                if (n.Pickup)
                {
                    // Two steps that walk from the held note into the next section's first note.
                    int side = n.Step > nextStart ? 1 : -1;
                    step = nextStart + side * (n.Beat % 1 == 0 ? 2 : 1);
                }
                int midi = Pitch(plan, step);
                score.Add(new(Voice.Lead, beat, n.Beats, midi, 0.36f, duty));
                // Bridges get a thin harmony a third under the tune, still in key.
                if (bridge) score.Add(new(Voice.Lead, beat, n.Beats, Pitch(plan, step - 2), 0.13f, 0.125));
                // A chip-style echo a dotted eighth later, quiet; the last one sounds at the start of the loop.
                score.Add(new(Voice.Lead, (beat + 0.75) % (Bars(plan) * 4), Math.Min(n.Beats, 0.5), midi, 0.09f, duty));
            }

            for (int bar = 0; bar < BarsPerSection; bar++)
            {
                int degree = chords[bar];
                int next = bar + 1 < BarsPerSection ? chords[bar + 1] : plan.Sections[plan.Form[(s + 1) % plan.Form.Length]][0];
                double b0 = (firstBar + bar) * 4;
                AddBass(score, plan, degree, next, b0);
                AddArp(score, plan, degree, b0, bridge);
                bool fill = bar == BarsPerSection - 1 && (lastSection || plan.Form[(s + 1) % plan.Form.Length] != section);
                AddDrums(score, plan.Drums, b0, firstBar + bar, fill);
                // A soft crash where a new section starts.
                if (bar == 0 && (s == 0 || plan.Form[s - 1] != section)) score.Add(new(Voice.Crash, b0, 0, 0, 0.16f));
            }
        }

        return score;
    }

    /// <summary>A melody note: start in beats from the section's start, length in beats, pitch as a scale step.</summary>
    private readonly record struct Note(double Beat, double Beats, int Step, bool Pickup = false);

    /// <summary>Rhythms of one bar as (start, length) in beats; the motif of a section picks two of them.</summary>
    private static readonly (double Beat, double Beats)[][] rhythms =
    [
        [(0, 1), (1, 0.5), (1.5, 0.5), (2, 1.5), (3.5, 0.5)],
        [(0, 0.5), (0.5, 0.5), (1, 1), (2, 0.5), (2.5, 0.5), (3, 1)],
        [(0, 1.5), (1.5, 0.5), (2, 1), (3, 1)],
        [(0, 0.5), (0.5, 1), (1.5, 0.5), (2, 0.5), (2.5, 1.5)],
        [(0, 1), (1, 1), (2, 0.5), (2.5, 0.5), (3, 0.5), (3.5, 0.5)],
        [(0.5, 0.5), (1, 0.5), (1.5, 0.5), (2, 1), (3, 1)],
        [(0, 0.75), (0.75, 0.75), (1.5, 0.5), (2, 2)],
    ];

    /// <summary>
    /// Eight bars of melody over the chords: a two-bar motif (rhythm and contour) that is sung three times, each
    /// time fitted to its own chords, then a cadence bar and a pick-up. Strong beats land on chord tones.
    /// </summary>
    private static List<Note> Compose(TunePlan plan, int[] chords, int seed)
    {
        var random = new Random(seed);
        var first = rhythms[random.Next(rhythms.Length)];
        var second = rhythms[random.Next(rhythms.Length)];
        int onsets = first.Length + second.Length;
        // Mostly steps, some skips of a third: a singable line.
        int[] moves = [1, 1, 1, -1, -1, -1, 2, -2, 0, 2, -2];
        var contour = new int[onsets];
        for (int i = 0; i < onsets; i++) contour[i] = moves[random.Next(moves.Length)];
        // A motif that wanders off is pulled back a step at a time, so each phrase ends near where it began.
        for (int guard = 0; Math.Abs(contour.Sum()) > 1 && guard < 64; guard++)
        {
            int i = random.Next(onsets), sign = Math.Sign(contour.Sum());
            if (contour[i] * sign > -2) contour[i] -= sign;
        }

        // Every tune sings in the same register whatever its key: from the first scale note at or above A4, up a tenth.
        int low = 0;
        while (Pitch(plan, low) < LeadFloor) low++;
        int high = low + 9;
        int anchor = low + 2 + random.Next(3);
        var notes = new List<Note>();
        int step = anchor;
        for (int pair = 0; pair < 4; pair++)
        {
            // Every phrase starts on the same note (the third a little higher, for lift), so the motif is heard again;
            // after a phrase that ended far from there it starts nearer instead of leaping.
            int start = anchor + (pair == 2 ? 2 : 0);
            if (pair > 0 && Math.Abs(start - step) > 3) start = step + Math.Sign(start - step) * 3;
            step = start - contour[0]; // so the phrase's first note lands on its start
            for (int half = 0; half < 2; half++)
            {
                int bar = pair * 2 + half;
                int chord = chords[bar];
                if (bar == 7)
                {
                    // The last bar: a held chord tone, then a short pick-up into the next section.
                    step = NearestChordTone(chord, step, 0, low, high);
                    notes.Add(new(bar * 4, 2.5, step));
                    // Placeholders: the pick-up is fitted to whatever section comes next (see Score).
                    notes.Add(new(bar * 4 + 3, 0.5, step, Pickup: true));
                    notes.Add(new(bar * 4 + 3.5, 0.5, step, Pickup: true));
                    continue;
                }
                var rhythm = half == 0 ? first : second;
                int offset = half == 0 ? 0 : first.Length;
                for (int k = 0; k < rhythm.Length; k++)
                {
                    var (beat, beats) = rhythm[k];
                    int move = contour[offset + k];
                    int target = step + move;
                    if (target > high || target < low) target = step - move; // turn back at the edge of the range
                    bool strong = beat == 0 || beat == 2 || beats >= 1.5;
                    step = strong ? NearestChordTone(chord, target, Math.Sign(move), low, high) : Math.Clamp(target, low, high);
                    notes.Add(new(bar * 4 + beat, beats, step));
                }
            }
        }
        return notes;
    }

    /// <summary>The chord tone (root, third or fifth of the chord on <paramref name="degree"/>) nearest a scale step.</summary>
    private static int NearestChordTone(int degree, int near, int direction, int low, int high)
    {
        int best = near, bestDistance = int.MaxValue;
        for (int s = low; s <= high; s++)
        {
            int rel = ((s - degree) % 7 + 7) % 7;
            if (rel != 0 && rel != 2 && rel != 4) continue;
            int d = Math.Abs(s - near) * 2 + (direction != 0 && Math.Sign(s - near) == -direction ? 1 : 0);
            if (d < bestDistance) { bestDistance = d; best = s; }
        }
        return best;
    }

    /// <summary>The MIDI note of a scale step above the tonic (7 steps make an octave).</summary>
    private static int Pitch(TunePlan plan, int step)
    {
        int octave = (int)Math.Floor(step / 7.0);
        int within = step - octave * 7;
        return plan.Tonic + octave * 12 + plan.Scale[within];
    }

    /// <summary>The bass root of a chord, in the octave from E1 up.</summary>
    private static int BassRoot(TunePlan plan, int degree)
    {
        int midi = Pitch(plan, degree) - 24;
        while (midi > Synth.Midi("D#3")) midi -= 12;
        while (midi < Synth.Midi("E2")) midi += 12;
        return midi;
    }

    private static void AddBass(List<ScoreNote> score, TunePlan plan, int degree, int next, double b0)
    {
        int root = BassRoot(plan, degree);
        int fifth = Pitch(plan, degree + 4) - Pitch(plan, degree) + root;
        int third = Pitch(plan, degree + 2) - Pitch(plan, degree) + root;
        switch (plan.Bass)
        {
            case BassStyle.Octaves:
                for (int e = 0; e < 8; e++) score.Add(new(Voice.Bass, b0 + e * 0.5, 0.42, root + (e % 2) * 12, e % 2 == 0 ? 0.42f : 0.3f));
                break;
            case BassStyle.Pump:
                for (int e = 0; e < 8; e++) score.Add(new(Voice.Bass, b0 + e * 0.5, 0.4, e == 6 ? fifth : root, e % 2 == 0 ? 0.42f : 0.32f));
                break;
            case BassStyle.RootFifth:
                score.Add(new(Voice.Bass, b0, 0.9, root, 0.44f));
                score.Add(new(Voice.Bass, b0 + 1, 0.45, fifth, 0.34f));
                score.Add(new(Voice.Bass, b0 + 1.5, 0.45, root + 12, 0.28f));
                score.Add(new(Voice.Bass, b0 + 2, 0.9, root, 0.4f));
                score.Add(new(Voice.Bass, b0 + 3, 0.9, fifth, 0.34f));
                break;
            default:
                // Walking: root, third, fifth, then the scale step next to the next chord's root, from the side it is coming from.
                int target = BassRoot(plan, next);
                int side = target > root ? -1 : 1;
                int approach = target + Pitch(plan, next + side) - Pitch(plan, next);
                int[] walk = [root, third, fifth, approach];
                for (int q = 0; q < 4; q++) score.Add(new(Voice.Bass, b0 + q, 0.85, walk[q], q == 0 ? 0.44f : 0.36f));
                break;
        }
    }

    private static void AddArp(List<ScoreNote> score, TunePlan plan, int degree, double b0, bool bridge)
    {
        int root = Pitch(plan, degree);
        // Under the lead and over the bass: roots from G3 to F#4.
        while (root > ArpTop) root -= 12;
        while (root < ArpTop - 11) root += 12;
        int[] tones = [root, Pitch(plan, degree + 2) - Pitch(plan, degree) + root, Pitch(plan, degree + 4) - Pitch(plan, degree) + root, root + 12];
        float gain = bridge ? 0.12f : 0.1f;
        switch (plan.Arp)
        {
            case ArpStyle.Sixteenths:
                int[] up = [0, 1, 2, 3, 2, 1, 2, 1];
                for (int i = 0; i < 16; i++) score.Add(new(Voice.Arp, b0 + i * 0.25, 0.22, tones[up[i % 8]], gain * 0.85f));
                break;
            case ArpStyle.Offbeats:
                for (int i = 0; i < 4; i++)
                {
                    score.Add(new(Voice.Arp, b0 + i + 0.5, 0.3, tones[1], gain));
                    score.Add(new(Voice.Arp, b0 + i + 0.5, 0.3, tones[2], gain * 0.8f));
                }
                break;
            default:
                int[] order = [0, 1, 2, 1, 3, 2, 1, 2];
                for (int e = 0; e < 8; e++) score.Add(new(Voice.Arp, b0 + e * 0.5, 0.45, tones[order[e]], gain));
                break;
        }
    }

    private static void AddDrums(List<ScoreNote> score, DrumStyle style, double b0, int bar, bool fill)
    {
        double[] kicks = style switch
        {
            DrumStyle.FourOnTheFloor => [0, 1, 2, 3],
            DrumStyle.HalfTime => [0, 1.5, 2.5],
            DrumStyle.Bounce => [0, 0.75, 2, 2.5],
            _ => [0, 1.5, 2],
        };
        double[] snares = style == DrumStyle.HalfTime ? [2] : [1, 3];
        foreach (double k in kicks) score.Add(new(Voice.Kick, b0 + k, 0, 0, k == 0 ? 0.55f : 0.45f));
        foreach (double s in snares)
            if (!(fill && s == 3)) score.Add(new(Voice.Snare, b0 + s, 0, 0, 0.32f, Variant: bar % 4));
        int hats = style == DrumStyle.FourOnTheFloor ? 8 : style == DrumStyle.HalfTime ? 16 : 8;
        for (int h = 0; h < hats; h++)
        {
            double at = h * 4.0 / hats;
            bool off = Math.Abs(at % 1 - 0.5) < 1e-9;
            float gain = style == DrumStyle.FourOnTheFloor ? (off ? 0.2f : 0.07f) : (off ? 0.15f : 0.09f);
            score.Add(new(Voice.Hat, b0 + at, 0, 0, gain, Variant: h % 4));
        }
        if (fill)
        {
            // A little roll into the next section.
            for (int i = 0; i < 4; i++) score.Add(new(Voice.Snare, b0 + 3 + i * 0.25, 0, 0, 0.16f + i * 0.05f, Variant: i));
        }
    }

    /// <summary>
    /// Notes made once per song and mixed in wherever they recur: a tune repeats its pitches and lengths, so this
    /// keeps synthesis of a whole song to a small fraction of a second.
    /// </summary>
    private sealed class NoteCache(double secondsPerBeat)
    {
        private readonly Dictionary<(int Kind, int Midi, int Sixteenths, int Duty), float[]> notes = new();
        private readonly float[][] snares = new float[4][];
        private readonly float[][] hats = new float[4][];

        public float[] Kick { get; } = ChipInstruments.Kick();

        public float[] Crash => crash ??= ChipInstruments.Crash(seed: 700);

        private float[]? crash;

        private float[] Get(int kind, int midi, double beats, double duty, Func<double, double, float[]> make)
        {
            int sixteenths = Math.Max(1, (int)Math.Round(beats * 16));
            var key = (kind, midi, sixteenths, (int)Math.Round(duty * 1000));
            if (!notes.TryGetValue(key, out var note))
                notes[key] = note = make(Synth.NoteHz(midi), sixteenths / 16.0 * secondsPerBeat);
            return note;
        }

        public float[] For(ScoreNote n) => n.Voice switch
        {
            Voice.Lead => Lead(n.Midi, n.Beats, n.Duty),
            Voice.Bass => Bass(n.Midi, n.Beats),
            Voice.Arp => Arp(n.Midi, n.Beats),
            Voice.Kick => Kick,
            Voice.Snare => Snare(n.Variant),
            Voice.Crash => Crash,
            _ => Hat(n.Variant),
        };

        public float[] Lead(int midi, double beats, double duty) =>
            Get(0, midi, beats * 0.92, duty, (hz, s) => ChipInstruments.Lead(hz, s, duty));

        public float[] Bass(int midi, double beats) => Get(1, midi, beats, 0, ChipInstruments.Bass);

        public float[] Arp(int midi, double beats) => Get(2, midi, beats, 0, ChipInstruments.Arp);

        public float[] Snare(int variant) => snares[variant] ??= ChipInstruments.Snare(seed: 500 + variant);

        public float[] Hat(int variant) => hats[variant] ??= ChipInstruments.Hat(seed: 600 + variant);
    }
}
