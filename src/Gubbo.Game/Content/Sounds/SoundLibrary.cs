using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// Every sound the game plays, synthesized on first use. Effects are normalised to <see cref="EffectLoudness"/>,
/// songs to <see cref="MusicLoudness"/> (about 6 dB under the effects).
/// <para>
/// The cache is shared by all worlds on purpose: clips are immutable and come out the same every time they are
/// made, so sharing them carries no state from one world to the next and spares rebuilding them per scene or test.
/// Effects, the house song and the creature's song are kept for the life of the process. The minigames' songs (a
/// minute and a half each, 8 MB) are kept only while something holds them — the scene playing one — and made
/// again, off the main thread, on a later visit: a run through every minigame would otherwise keep them all.
/// </para>
/// </summary>
public static class SoundLibrary
{
    public const double EffectLoudness = -16;
    public const double MusicLoudness = -22;
    public const double MinEffectSeconds = 0.05;
    public const double MaxEffectSeconds = 0.8;

    public const string HouseSong = "HouseSong";
    /// <summary>The song the creature sings, with its backing; played from the model.</summary>
    public const string CreatureSong = "GubboSong";
    public const double SungLoudness = -17;

    private static readonly (string Name, Func<float[]> Make)[] effects =
    [
        ("Munching", SoundRecipes.Munching),
        ("BadFood", SoundRecipes.BadFood),
        ("ExplosionSound", SoundRecipes.Explosion),
        ("Move", SoundRecipes.Move),
        ("Confetti", SoundRecipes.Confetti),
        ("error", SoundRecipes.Error),
        ("newevolutionshow", SoundRecipes.NewEvolutionShow),
        ("levelUp", SoundRecipes.LevelUp),
        ("Revived", SoundRecipes.Revived),
        ("Giggle", SoundRecipes.Giggle),
        ("Scrub", SoundRecipes.Scrub),
        ("Splash", SoundRecipes.Splash),
        ("point", SoundRecipes.Point),
        ("Click", SoundRecipes.Click),
        ("sfx_point", SoundRecipes.FlappyPoint),
        ("sfx_wing", SoundRecipes.Wing),
        ("ButtonClick", SoundRecipes.ButtonClick),
        ("CoinGain", SoundRecipes.CoinGain),
        ("CoinLose", SoundRecipes.CoinLose),
        ("TicketGain", SoundRecipes.TicketGain),
        ("SkipperGain", SoundRecipes.SkipperGain),
        ("PopUpOpen", SoundRecipes.PopUpOpen),
        ("PopUpClose", SoundRecipes.PopUpClose),
        ("sfx_hit", SoundRecipes.Hit),
        ("sfx_die", SoundRecipes.Die),
        ("ScoreCounting", SoundRecipes.ScoreCounting),
        ("MoneyCounting", SoundRecipes.MoneyCounting),
    ];

    private static readonly (string Name, Func<float[]> Make)[] songs =
    [
        (HouseSong, Songs.House),
        .. MinigameMusic.Plans.Select(plan => (plan.Name, (Func<float[]>)(() => MinigameMusic.Make(plan)))),
    ];

    /// <summary>Performances: longer than effects, not looped, about as loud as the effects.</summary>
    private static readonly (string Name, Func<float[]> Make)[] performances =
    [
        (CreatureSong, CreatureVoice.Song),
    ];

    private static readonly Dictionary<string, Entry> clips = Build();

    public static IReadOnlyList<string> EffectNames { get; } = effects.Select(e => e.Name).ToArray();
    public static IReadOnlyList<string> SongNames { get; } = songs.Select(s => s.Name).ToArray();
    public static IReadOnlyList<string> PerformanceNames { get; } = performances.Select(p => p.Name).ToArray();
    public static IReadOnlyList<string> Names { get; } = EffectNames.Concat(SongNames).Concat(PerformanceNames).ToArray();

    /// <summary>
    /// The songs of a minigame, in play order (1 Flappy, 2 Spider catch, 3 Titan sniper, 4 Dash), named
    /// "Minigame" + id + "Song" + n; empty for an unknown id.
    /// </summary>
    public static IReadOnlyList<string> MinigameSongNames(int minigameId) => MinigameMusic.NamesFor(minigameId);

    public static bool Contains(string name) => clips.ContainsKey(name);

    /// <summary>The clip of a sound name; made on first use (thread-safe).</summary>
    public static AudioClip Get(string name) =>
        clips.TryGetValue(name, out var clip) ? clip.Get() : throw new KeyNotFoundException($"No sound named '{name}'");

    /// <summary>True while the clip of a sound name is made and in memory, so <see cref="Get"/> returns it at once.</summary>
    public static bool IsMade(string name) => clips.TryGetValue(name, out var entry) && entry.TryPeek(out _);

    /// <summary>
    /// The clip of a sound name without making it on the calling thread: an already completed task when it is made,
    /// otherwise one that makes it on the thread pool. Frame code polls the task instead of waiting for it.
    /// </summary>
    public static Task<AudioClip> GetAsync(string name) =>
        clips.TryGetValue(name, out var entry) && entry.TryPeek(out var clip) ? Task.FromResult(clip) : Task.Run(() => Get(name));

    public static bool TryGet(string name, out AudioClip clip)
    {
        if (clips.TryGetValue(name, out var entry)) { clip = entry.Get(); return true; }
        clip = null!;
        return false;
    }

    /// <summary>Writes every clip as &lt;name&gt;.wav (16-bit PCM) into a folder, creating it; returns the files written.</summary>
    public static IReadOnlyList<string> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var name in Names)
        {
            var path = Path.Combine(directory, FileNameFor(name));
            WavWriter.Write(path, Get(name));
            written.Add(path);
        }
        return written;
    }

    /// <summary>A file name for a sound: letters, digits, '_' and '-' are kept, anything else becomes '_'.</summary>
    public static string FileNameFor(string name)
    {
        var chars = name.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray();
        return (chars.Length == 0 ? "_" : new string(chars)) + ".wav";
    }

    private static Dictionary<string, Entry> Build()
    {
        var all = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (var (name, make) in effects) all[name] = new Entry(() => Finish(name, make(), EffectLoudness), keep: true);
        foreach (var (name, make) in songs)
            all[name] = new Entry(() => Finish(name, make(), MusicLoudness, loop: true), keep: name == HouseSong);
        foreach (var (name, make) in performances) all[name] = new Entry(() => Finish(name, make(), SungLoudness), keep: true);
        return all;
    }

    /// <summary>One sound: made once at a time (callers asking meanwhile wait for it), then kept, or held weakly.</summary>
    private sealed class Entry(Func<AudioClip> make, bool keep)
    {
        private readonly Lock gate = new();
        private volatile AudioClip? kept;
        private readonly WeakReference<AudioClip?> held = new(null);

        /// <summary>The clip if it is in memory now; never waits and never makes it.</summary>
        public bool TryPeek(out AudioClip clip)
        {
            clip = kept!;
            if (clip != null) return true;
            return held.TryGetTarget(out clip!) && clip != null;
        }

        public AudioClip Get()
        {
            if (TryPeek(out var clip)) return clip;
            lock (gate)
            {
                if (TryPeek(out clip)) return clip;
                clip = make();
                if (keep) kept = clip;
                else held.SetTarget(clip);
                return clip;
            }
        }
    }

    private static AudioClip Finish(string name, float[] samples, double loudness, bool loop = false)
    {
        if (!loop)
        {
            // No clicks at either end, whatever the recipe did.
            Synth.FadeIn(samples, 0.001);
            Synth.FadeOut(samples, 0.004);
        }
        Synth.Normalize(samples, loudness);
        return Synth.ToClip(name, samples);
    }
}
