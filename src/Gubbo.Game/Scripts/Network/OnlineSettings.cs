namespace Gubbo.Game;

/// <summary>One public IP-geolocation service: its full address and the JSON member that carries the country code.</summary>
public sealed record GeoService(string Url, string Member);

/// <summary>Where the online features look and how patient they are. The desktop host points the server address at its embedded data server.</summary>
public sealed record OnlineSettings
{
    /// <summary>Base address of the data server, ending in "/"; empty means no server (every download fails softly).</summary>
    public string ServerBase { get; init; } = "";
    /// <summary>The game's folder on the data server and its id in the revenue reports.</summary>
    public string GameTag { get; init; } = "Gubbo";
    /// <summary>Game ids whose lines of the revenue reports count as ours.</summary>
    public IReadOnlyList<string> ReportGameIds { get; init; } = new[] { "Gubbo", "com.Velloran.Morvalet" };
    /// <summary>The platform column of the revenue reports that counts as ours.</summary>
    public string ReportPlatform { get; init; } = "ANDROID";
    public string CodesPath { get; init; } = "Gubbo/GiftCodes.csv";
    public string HouseAdsPath { get; init; } = "Gubbo/HouseAds.csv";
    /// <summary>The news text, "{0}" replaced by "es" or "en".</summary>
    public string NewsPath { get; init; } = "Gubbo/news_{0}.txt";
    /// <summary>Probe address; null means the data server's /health.</summary>
    public string? ProbeUrl { get; init; }
    public float ProbeIntervalSeconds { get; init; } = 10;
    public double ProbeTimeoutSeconds { get; init; } = 5;
    public double TextTimeoutSeconds { get; init; } = 15;
    public double VideoTimeoutSeconds { get; init; } = 120;
    /// <summary>How long the version, news and console checks wait for the first probe result before reading the flag.</summary>
    public float FirstProbeWaitSeconds { get; init; } = 10;
    /// <summary>Waits between attempts to download the settings file; the last one repeats.</summary>
    public IReadOnlyList<float> SettingsRetrySeconds { get; init; } = new[] { 5f, 10f, 30f, 60f };
    /// <summary>Geolocation services asked in order; none by default, so the country stays unset and nothing leaves for a third party.</summary>
    public IReadOnlyList<GeoService> GeoServices { get; init; } = Array.Empty<GeoService>();
    public double GeoTimeoutSeconds { get; init; } = 5;
    /// <summary>The server settings key that can switch the log console on.</summary>
    public string DebugConsoleKey { get; init; } = "ShowDebugConsole-Android";
    /// <summary>Whether the server may switch the log console on at all.</summary>
    public bool AllowRemoteDebugConsole { get; init; }
    /// <summary>The installed build number, compared with the server's "CurrentVer".</summary>
    public int BuildVersion { get; init; } = 3;
    public string StoreLink { get; init; } = "https://gubbo.example/download";
    public string IosStoreLink { get; init; } = "https://gubbo.example/download";
    public string PrivacyLink { get; init; } = "https://gubbo.example/privacy";
    /// <summary>Longest server text shown to the player, in characters.</summary>
    public int MaxServerTextLength { get; init; } = 600;

    public string Url(string path) => ServerBase.Length == 0 ? "" : ServerBase + path;
    public string EffectiveProbeUrl => ProbeUrl ?? Url("health");
    public string SettingsUrl => Url(GameTag + "/AdData.csv");
    public string GlobalReportUrl => Url("quordata/cpm_report.csv");
    public string CountryReportUrl => Url("quordata/country_cpm_report.csv");
}
