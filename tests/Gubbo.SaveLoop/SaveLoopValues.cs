using Gubbo.Engine;

namespace Gubbo.SaveLoop;

/// <summary>The values the save loop stores for a counter; the kill test reads them back to check a file.</summary>
public static class SaveLoopValues
{
    public const string CounterKey = "Counter";
    public const int Slots = 8;

    public static void Set(Prefs prefs, int counter)
    {
        prefs.SetInt(CounterKey, counter);
        for (var i = 0; i < Slots; i++) prefs.SetInt("Slot" + i, counter + i);
        prefs.SetFloat("Half", counter * 0.5f);
        prefs.SetFloat("Third", counter / 3f);
        prefs.SetString("Name", Name(counter));
        // Makes the file span several disk blocks, so a torn write would show.
        prefs.SetString("Filler", Filler(counter));
    }

    /// <summary>Null when the store holds exactly the values of its counter, else what differs.</summary>
    public static string? Mismatch(Prefs prefs)
    {
        var counter = prefs.GetInt(CounterKey);
        for (var i = 0; i < Slots; i++)
            if (prefs.GetInt("Slot" + i) != counter + i) return $"Slot{i} is {prefs.GetInt("Slot" + i)} for counter {counter}";
        if (prefs.GetFloat("Half") != counter * 0.5f) return $"Half is {prefs.GetFloat("Half")} for counter {counter}";
        if (prefs.GetFloat("Third") != counter / 3f) return $"Third is {prefs.GetFloat("Third")} for counter {counter}";
        if (prefs.GetString("Name") != Name(counter)) return $"Name is {prefs.GetString("Name")} for counter {counter}";
        if (prefs.GetString("Filler") != Filler(counter)) return $"Filler does not match counter {counter}";
        return null;
    }

    private static string Name(int counter) => $"Gübbo 🐾 ギュボ #{counter}";

    private static string Filler(int counter) => new((char)('a' + counter % 26), 12_000);
}
