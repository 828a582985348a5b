namespace Gubbo.Game.Content;

/// <summary>Which effects each scene's sound bank holds, and how loud.</summary>
public static class SoundBankContents
{
    private static readonly (string Name, float Volume)[] house =
    {
        ("Munching", 0.9f), ("BadFood", 0.9f), ("ExplosionSound", 1f), ("Move", 0.7f), ("Confetti", 0.9f),
        ("error", 0.8f), ("newevolutionshow", 0.9f), ("levelUp", 0.9f), ("ButtonClick", 0.7f),
        ("PopUpOpen", 0.7f), ("PopUpClose", 0.7f), ("Giggle", 0.8f), ("Scrub", 0.7f), ("Splash", 0.7f),
    };

    /// <summary>What every minigame scene plays: flaps, points, crashes, falls, the explosion, a continue, and the results view's counters and coins.</summary>
    private static readonly (string Name, float Volume)[] minigame =
    {
        ("sfx_wing", 0.8f), ("sfx_point", 0.9f), ("sfx_hit", 1f), ("sfx_die", 0.9f), ("ExplosionSound", 1f),
        ("Revived", 0.9f), ("Confetti", 0.9f), ("ScoreCounting", 0.6f), ("MoneyCounting", 0.7f), ("CoinGain", 0.9f),
        ("ButtonClick", 0.7f), ("PopUpOpen", 0.7f), ("PopUpClose", 0.7f),
    };

    public static SoundInfo[] House() => Make(house);

    public static SoundInfo[] Minigame() => Make(minigame);

    private static SoundInfo[] Make((string Name, float Volume)[] list) =>
        list.Select(s => new SoundInfo(s.Volume, SoundLibrary.Get(s.Name))).ToArray();
}
