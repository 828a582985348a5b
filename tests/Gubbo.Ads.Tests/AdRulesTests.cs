/*
 * Checks how raw outside input becomes a decision: a device region, served reports and settings, a
 * link address and the ad network's JSON. Each test is a table of inputs with the result expected.
 * The region and link tests need only a headless host, the server-value test builds an AdsWorld
 * and steps it until the configuration is ready, and the parser test runs on bytes alone. The game
 * is reached through static members, so the class joins the "Game" collection, which does not run
 * in parallel.
 */
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Ads.Tests;

/// <summary>The rules the ad manager reads from the device and the server configuration.</summary>
[Collection("Game")]
public sealed class AdRulesTests
{
    /// <summary>
    /// Rows mix upper and lower case and pair two codes for one country, such as "el" with "GR" and
    /// "uk" with "gb", so dropping either spelling fails a row.
    /// </summary>
    [Theory]
    [InlineData("ES", true)]
    [InlineData("el", true)]
    [InlineData("GR", true)]
    [InlineData("uk", true)]
    [InlineData("gb", true)]
    [InlineData("NO", true)]
    [InlineData("US", false)]
    [InlineData("MX", false)]
    [InlineData("", true)]     // a region that cannot be read asks for consent
    [InlineData("1x", true)]
    public void Consent_is_asked_in_the_listed_regions_with_both_spellings_and_where_the_region_is_unknown(string region, bool asked)
    {
        using var host = new HeadlessHost(Prefs.InMemory(), platform: new HeadlessPlatform { LocaleRegion = region });
        Assert.Equal(asked, AdsManagement.IsFromEU());
    }

    /// <summary>
    /// Goes in front of the global report's rows only. The country report is served without a
    /// header, and its rows carry a country column after the platform.
    /// </summary>
    private const string Head = "app_id,platform,format,ecpm,impressions,revenue\n";

    /// <summary>
    /// Shares are percentages clamped to 0..1: 5 gives 0.05, 250 gives 1, -3 gives 0. Rows without
    /// settings get 0 because the fixture then serves a frequency of 0, while "ten" is unreadable
    /// and gives 0.01. In the second row the ES interstitial at 4.0 beats the global rewarded at
    /// 3.0. In the fifth the ES value is unreadable, so the global 9 against 3 decides. A tie, or a
    /// missing side, leaves interstitial not better.
    /// </summary>
    [Theory]
    // global report, country report (for ES), settings lines → interstitial better, house share, test mode, rating
    [InlineData("Gubbo,ANDROID,interstitial,3.2,1,1\nGubbo,ANDROID,rewarded,3.2,1,1\n", "", "", false, 0f, false, AdContentRating.T)]
    [InlineData("Gubbo,ANDROID,rewarded,3.0,1,1\n", "Gubbo,ANDROID,ES,interstitial,4.0,1,1\n", "", true, 0f, false, AdContentRating.T)]
    [InlineData("Gubbo,ANDROID,interstitial,5,1,1\n", "", "", false, 0f, false, AdContentRating.T)]
    [InlineData("Gubbo,ANDROID,interstitial,abc,1,1\nGubbo,ANDROID,rewarded,1,1,1\n", "", "", false, 0f, false, AdContentRating.T)]
    [InlineData("Gubbo,ANDROID,interstitial,9,1,1\nGubbo,ANDROID,rewarded,3,1,1\n", "Gubbo,ANDROID,ES,interstitial,x,1,1\n", "", true, 0f, false, AdContentRating.T)]
    [InlineData("", "", "FakeAdFrequency,5\nTestAds-Android,1\nWortiseAdsRating,MA\n", false, 0.05f, true, AdContentRating.MA)]
    [InlineData("", "", "FakeAdFrequency,100\nTestAds-Android,true\nWortiseAdsRating,PG\n", false, 1f, false, AdContentRating.T)]
    [InlineData("", "", "FakeAdFrequency,250\n", false, 1f, false, AdContentRating.T)]
    [InlineData("", "", "FakeAdFrequency,-3\n", false, 0f, false, AdContentRating.T)]
    [InlineData("", "", "FakeAdFrequency,ten\n", false, 0.01f, false, AdContentRating.T)]
    public void Server_values_choose_the_format_the_house_share_test_mode_and_rating_and_malformed_ones_count_as_absent(
        string report, string countryReport, string settings, bool interBetter, float share, bool test, AdContentRating rating)
    {
        using var w = new AdsWorld(new ServerSetup { ExtraSettings = settings, Report = Head + report, CountryReport = countryReport, Country = "ES" });
        var ads = AdsWorld.Ads;
        // Before the configuration is ready nothing is read: the share is not fixed yet.
        ads.CheckFakeAdFrequency();
        Assert.False(ads.hasCheckedInternetFake);
        w.WaitUntilReady(houseAds: false);
        Assert.Equal(interBetter, ads.IsInterBetterThanRewarded());
        ads.CheckFakeAdFrequency();
        Assert.Equal(share, ads.myAdFrequency, 3);
        Assert.Equal(test, ads.testMode);
        Assert.Equal(rating, AdNetwork.maxAdContentRating);
        // The unit asked for must follow the test flag, so a test build never loads the live
        // rewarded unit.
        Assert.Equal(test ? "test-rewarded" : "gubbo-rewarded", ads.worRewardBasedVideo!.adID);
    }

    [Theory]
    [InlineData("https://gubbo.example/x", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("http://gubbo.example/x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    public void Only_https_or_loopback_addresses_are_opened(string url, bool opened)
    {
        using var host = new HeadlessHost(Prefs.InMemory());
        host.ExpectErrors();
        SafeLinks.Open(url);
        // The headless platform records what it was asked to open, so a refused address shows as a
        // missing entry.
        Assert.Equal(opened, host.Platform.OpenedUrls.Contains(url));
    }

    /// <summary>
    /// A bad unit and a bad creative are dropped at different levels: an unsupported format removes
    /// the whole unit (0, 0), while a bad id, rating or link removes only the creative and keeps
    /// the unit (1, 0). A units value of -1 marks text that must fail to parse.
    /// </summary>
    [Theory]
    [InlineData("""{"units":{"u":{"format":"rewarded","creatives":[{"id":"A","rating":"G","video":"a.mp4","click":"https://x.example/"}]}}}""", 1, 1)]
    [InlineData("""{"units":{"u":{"format":"banner"}}}""", 0, 0)]
    [InlineData("""{"units":{"u":{"format":"rewarded","creatives":[{"id":"../A","rating":"G","video":"a.mp4","click":"https://x.example/"}]}}}""", 1, 0)]
    [InlineData("""{"units":{"u":{"format":"rewarded","creatives":[{"id":"A","rating":"X","video":"a.mp4","click":"https://x.example/"}]}}}""", 1, 0)]
    [InlineData("""{"units":{"u":{"format":"rewarded","creatives":[{"id":"A","rating":"G","video":"a.mp4","click":"http://x.example/"}]}}}""", 1, 0)]
    [InlineData("""{"units":{"u":{"format":"rewarded","fill":"lots","ecpm":[],"creatives":[{"id":"A","rating":"G","video":"a.mp4","click":"https://x.example/"}]}}}""", 1, 1)]
    [InlineData("not json", -1, 0)]
    [InlineData("[1,2]", -1, 0)]
    public void The_network_description_keeps_only_sound_units_and_creatives(string json, int units, int creatives)
    {
        var warnings = new List<string>();
        bool ok = AdNetworkConfig.TryParse(System.Text.Encoding.UTF8.GetBytes(json), warnings.Add, out var parsed);
        Assert.Equal(units >= 0, ok);
        // On failure the output must still be an empty map, not null: for -1 the expected count is
        // Math.Max(0, -1) = 0.
        Assert.Equal(Math.Max(0, units), parsed.Count);
        Assert.Equal(creatives, parsed.Values.Sum(u => u.creatives.Count));
        if (parsed.TryGetValue("u", out var unit)) Assert.Equal(1, unit.fillRate); // a malformed fill counts as absent
    }
}
