using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Bench;

/// <summary>
/// How the creature looks in a bench run, so its shader effects and bodies can be pictured and measured: a new
/// player's creature is filthy and good with one head; "clean", "evil", "five" (the five-headed body) and "soap"
/// (foam, as while it is scrubbed) change that. Given as words after a mode's own arguments or, for the timing
/// modes, as a comma-separated list in GUBBO_BENCH_LOOK.
/// </summary>
public sealed class CreatureLook
{
    public static readonly string[] Words = ["clean", "evil", "five", "soap"];

    private readonly HashSet<string> words;

    private CreatureLook(IEnumerable<string> words) => this.words = new HashSet<string>(words, StringComparer.Ordinal);

    public static CreatureLook From(IEnumerable<string> args) => new(args.Where(a => Words.Contains(a)));

    public static CreatureLook FromEnvironment() =>
        From((Environment.GetEnvironmentVariable("GUBBO_BENCH_LOOK") ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));

    public bool IsDefault => words.Count == 0;

    public override string ToString() => IsDefault ? "new player's" : string.Join(", ", words.Order());

    /// <summary>A fresh preference store holding the look's stored parts (cleanliness, evil, body).</summary>
    public Prefs NewPrefs()
    {
        var prefs = Prefs.InMemory();
        if (words.Contains("clean")) prefs.SetFloat(PlayerStatusBars.CleanKey, 1f);
        if (words.Contains("evil")) prefs.SetInt(PlayerEvilness.EvilnessKey, 1);
        if (words.Contains("five")) prefs.SetInt(PlayerAppereance.ModelKey, 1);
        return prefs;
    }

    /// <summary>Call after every frame: keeps the foam on (the bathroom's scrubbing is what puts it on in play).</summary>
    public void AfterFrame()
    {
        if (words.Contains("soap") && PlayerCleaning.instance is { } cleaning) cleaning.soapLevel = 0.7f;
    }
}
