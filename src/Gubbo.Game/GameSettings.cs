namespace Gubbo.Game;

/// <summary>How fast each need runs down: fraction of a full bar per second of real time.</summary>
public sealed record NeedSpeeds(
    float Energy,
    float Clean,
    float Hunger,
    float Health,
    float Happiness)
{
    /// <summary>During play a full bar empties in 4 h (energy), 6 h (cleanliness), 3 h (fullness), 12 h (health), 3 h (happiness).</summary>
    public static NeedSpeeds ForRealPlay { get; } = new(
        Energy: 1f / (4 * 3600),
        Clean: 1f / (6 * 3600),
        Hunger: 1f / (3 * 3600),
        Health: 1f / (12 * 3600),
        Happiness: 1f / (3 * 3600));
}

/// <summary>Every value the scenes give that the code only reads. Defaults suit real play.</summary>
public sealed record GameSettings
{
    public NeedSpeeds Needs { get; init; } = NeedSpeeds.ForRealPlay;
    /// <summary>Fraction of the normal decay charged for the time the game was closed.</summary>
    public float ClosedGameDecayScale { get; init; } = 0.25f;
    public int CheatCoins { get; init; } = 1000;
    public int CheatTickets { get; init; } = 5;
    public int CheatSkippers { get; init; } = 1;
    /// <summary>Seeds the arcade rounds' randomness (obstacles, looks, songs); none for a new course every time.</summary>
    public int? MinigameSeed { get; init; }
    /// <summary>Data server, probe, geolocation and version values of the online features.</summary>
    public OnlineSettings Online { get; init; } = new();
    /// <summary>Ad network ids, house-ad share and the waiting limits of the ads.</summary>
    public AdSettings Ads { get; init; } = new();
}

/// <summary>The advertising values the scenes give.</summary>
public sealed record AdSettings
{
    /// <summary>The game's id at the ad network: its description is adnet/&lt;id&gt;.json on the data server.</summary>
    public string AppId { get; init; } = "gubbo-desktop";
    public string InterstitialUnitId { get; init; } = "gubbo-interstitial";
    public string RewardedUnitId { get; init; } = "gubbo-rewarded";
    /// <summary>The house-ad share until the server's "FakeAdFrequency" is read.</summary>
    public float HouseAdFrequency { get; init; } = 0.01f;
    /// <summary>Longest real-time wait for a network video before a house ad stands in or the request ends.</summary>
    public float RewardedWaitSeconds { get; init; } = 15f;
    /// <summary>Longest real-time wait for a video to become ready to play.</summary>
    public float PrepareTimeoutSeconds { get; init; } = 5f;
    /// <summary>Folders of the data folder that hold the house-ad cache and the network's videos.</summary>
    public string HouseAdCacheFolder { get; init; } = "HouseAds";
    public string NetworkCacheFolder { get; init; } = "AdNetwork";
    /// <summary>The start-up loading screen; the desktop host turns it on for interactive runs.</summary>
    public bool StartupLoadingScreen { get; init; }
    /// <summary>"network" or "house": one rewarded video is asked for as soon as it can be served (to look at the ad screens).</summary>
    public string? ShowAdAtStart { get; init; }
}

/// <summary>What the host was asked on the command line.</summary>
public sealed record GameOptions
{
    public string? DataDir { get; init; }
    public int Scene { get; init; }
    public bool Debug { get; init; }
    /// <summary>"es" or "en", or null to keep the stored or system language.</summary>
    public string? Lang { get; init; }
    public GameSettings Settings { get; init; } = new();
}
