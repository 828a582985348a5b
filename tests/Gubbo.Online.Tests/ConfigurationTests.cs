/*
 * Runs the online services against a local server with chosen faults and checks what the game then
 * knows about its settings, revenue figures, country and house ads. Each test sets the server's
 * replies, starts a host and steps it until AdInfo.initialized or a request count shows the wanted
 * stage. A settings download that fails holds initialisation back and is retried, while a failed
 * report, country lookup or ad catalogue does not. The server can be given a new reply during a
 * run, which the next retry picks up.
 */
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Online.Tests;

/// <summary>The server configuration: settings file, revenue reports, country and house-ad catalogue.</summary>
public sealed class ConfigurationTests
{
    /// <summary>
    /// Covers error statuses, broken or endless replies, bodies that are too large and a redirect
    /// to another scheme; all must lead to a retry and none to a half-read configuration.
    /// </summary>
    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Hang)]
    [InlineData(Fault.Truncated)]
    [InlineData(Fault.Reset)]
    [InlineData(Fault.Garbage)]
    [InlineData(Fault.Oversized)]
    [InlineData(Fault.RedirectToFtp)]
    public void A_failed_settings_download_is_retried_until_it_arrives(Fault fault)
    {
        using var server = OnlineFixture.HealthyServer();
        server.Answer("Gubbo/AdData.csv", fault);
        using var host = OnlineFixture.Services(OnlineFixture.Quick(server.BaseUrl)).ExpectErrors("Failed to get info");
        // The second request proves the retry. Waiting for only one would pass even if the game
        // gave up after the first failure.
        Assert.True(host.StepUntil(() => server.Count("Gubbo/AdData.csv") >= 2, 10));
        Assert.False(OnlineFixture.AdInfo.initialized);
        // A lookup before the settings arrive returns false, so callers must check the result and
        // not rely on the out value.
        Assert.False(OnlineFixture.AdInfo.RequestValue("CurrentVer", out _));
        Assert.True(host.LogLines.Contains(LogLevel.Error, "Failed to get info"));

        // The fault is replaced while the host is running, so the next attempt succeeds without a
        // restart.
        server.Serve("Gubbo/AdData.csv", "CurrentVer,7\n");
        Assert.True(host.StepUntil(() => OnlineFixture.AdInfo.initialized, 10));
        Assert.True(OnlineFixture.AdInfo.RequestValue("CurrentVer", out var v));
        Assert.Equal("7", v);
    }

    /// <summary>
    /// null means that the key must be absent. A byte-order mark does no harm, while a truncated
    /// report is dropped whole and gives no partial figure.
    /// </summary>
    [Theory]
    [InlineData(Fault.Ok, "4.8125")]
    [InlineData(Fault.Bom, "4.8125")]
    [InlineData(Fault.Empty, null)]
    [InlineData(Fault.NotFound, null)]
    [InlineData(Fault.Garbage, null)]
    [InlineData(Fault.Truncated, null)]
    [InlineData(Fault.OversizedChunked, null)]
    [InlineData(Fault.Hang, null)]
    public void A_report_that_cannot_be_read_leaves_its_keys_out_and_the_configuration_ready(Fault fault, string? interstitial)
    {
        using var server = OnlineFixture.HealthyServer();
        server.Serve("quordata/cpm_report.csv", "Gubbo,ANDROID,interstitial,4.8125,10,1\n", fault);
        using var host = OnlineFixture.Services(OnlineFixture.Quick(server.BaseUrl)).ExpectErrors("Failed to get ecpm info");
        Assert.True(host.StepUntil(() => OnlineFixture.AdInfo.initialized, 10));
        Assert.Equal(interstitial != null, OnlineFixture.AdInfo.RequestValue("interstitial_ecpm", out var v));
        if (interstitial != null) Assert.Equal(interstitial, v);
        else Assert.True(host.LogLines.Contains(LogLevel.Error, "Failed to get ecpm info") || fault == Fault.Empty);
        // The settings file was read properly, so its values must stay available whatever became
        // of the report.
        Assert.True(OnlineFixture.AdInfo.RequestValue("CurrentVer", out _));
    }

    [Fact]
    public void Settings_lines_follow_the_first_value_the_report_keys_and_whole_figures()
    {
        // One line for each rule: a leading byte-order mark, a third field that is ignored, a
        // repeated key, an ecpm key and a country that the file may not set, a line without a
        // comma, and an empty key, which is accepted.
        using var server = OnlineFixture.HealthyServer(
            "\uFEFFCurrentVer,5\nFakeAdFrequency,5,comment\nCurrentVer,9\ninterstitial_ecpm,99\ncountry,ZZ\nTestAds-Android\n,x\n");
        // A row gives the key "<format>_ecpm". It needs six fields, the ANDROID platform and a
        // finite number: 1e400 is too large for a double and is left out like NaN. Rows of both
        // app ids shown here count.
        server.Serve("quordata/cpm_report.csv",
            "app_id,platform,format,ecpm,a,b\n" +
            "com.Velloran.Morvalet,ANDROID,rewarded,2.71828,1,1\n" +
            "Gubbo,ANDROID,interstitial,123456.7,1,1\n" +
            "Gubbo,ANDROID,interstitial,1.0,1,1\n" +     // repeated format: the first stays
            "Gubbo,ANDROID,banner,NaN,1,1\n" +
            "Gubbo,ANDROID,native,1e400,1,1\n" +
            "Gubbo,ANDROID,video,3,5\n" +                // five fields
            "Gubbo,IOS,offerwall,3,1,1\n");
        using var host = OnlineFixture.Services(OnlineFixture.Quick(server.BaseUrl));
        Assert.True(host.StepUntil(() => OnlineFixture.AdInfo.initialized, 10));
        var info = OnlineFixture.AdInfo;

        // A marker for missing keys keeps them apart from keys whose value is an empty text.
        string Get(string key) => info.RequestValue(key, out var v) ? v : "<absent>";
        Assert.Equal("5", Get("CurrentVer"));           // byte-order mark gone, first value kept
        Assert.Equal("5", Get("FakeAdFrequency"));
        Assert.Equal("x", Get(""));
        Assert.Equal("<absent>", Get("TestAds-Android"));
        Assert.Equal("123456.7", Get("interstitial_ecpm")); // whole, and not the settings file's 99
        Assert.Equal("2.71828", Get("rewarded_ecpm"));
        Assert.Equal("<absent>", Get("banner_ecpm"));
        Assert.Equal("<absent>", Get("native_ecpm"));
        Assert.Equal("<absent>", Get("video_ecpm"));
        Assert.Equal("<absent>", Get("offerwall_ecpm"));
        Assert.Equal("<absent>", Get("country"));       // no country found; the file may not set it
        Assert.True(info.RequestNumber("interstitial_ecpm", out double ecpm));
        // Exact equality works only if the text is parsed as a double; by way of a float it would
        // come out as 123456.703125.
        Assert.Equal(123456.7, ecpm);
        Assert.True(host.LogLines.Contains(LogLevel.Warning, "'CurrentVer' is repeated"));
        // Without a country there is nothing to look up in the report by country, so it is not
        // requested.
        Assert.Equal(0, server.Count("quordata/country_cpm_report.csv"));
    }

    /// <summary>
    /// A code counts only if it is exactly two plain letters, and it is stored in capitals: "es"
    /// becomes "ES", while "ESP", "é1" and "&lt;b&gt;" are refused. The property name matches in
    /// any case, so "COUNTRY" is found under "country" and service B is not asked.
    /// </summary>
    public static TheoryData<string[], string, int> CountryCases => new()
    {
        // replies of services A and B (a fault name or a JSON body), the stored code, requests to B
        { new[] { "Garbage", "{\"countryCode\":\"es\"}" }, "ES", 1 },
        { new[] { "not json", "{\"countryCode\":\"MX\"}" }, "MX", 1 },
        { new[] { "{\"country\":\"ESP\"}", "{\"countryCode\":\"us\"}" }, "US", 1 },
        { new[] { "{\"COUNTRY\":\"ar\"}", "{\"countryCode\":\"us\"}" }, "AR", 0 },
        { new[] { "{\"country\":\"é1\"}", "NotFound" }, "NOT_SET", 1 },
        { new[] { "Hang", "{\"countryCode\":\"<b>\"}" }, "NOT_SET", 1 },
        { new[] { "[1,2]", "Truncated" }, "NOT_SET", 1 },
    };

    [Theory]
    [MemberData(nameof(CountryCases))]
    public void The_first_two_letter_code_is_kept(string[] replies, string expected, int bAsked)
    {
        using var server = OnlineFixture.HealthyServer();
        for (int i = 0; i < 2; i++)
        {
            string path = i == 0 ? "geo-a/" : "geo-b/api/json";
            // A reply that names a Fault member becomes that fault; other text, such as "not
            // json", is served as the body.
            if (Enum.TryParse<Fault>(replies[i], out var fault)) server.Answer(path, fault);
            else server.Serve(path, replies[i]);
        }
        var online = OnlineFixture.Quick(server.BaseUrl) with
        {
            GeoServices = new[] { new GeoService(server.Url("geo-a/"), "country"), new GeoService(server.Url("geo-b/api/json"), "countryCode") },
        };
        using var host = OnlineFixture.Services(online);
        Assert.True(host.StepUntil(() => OnlineFixture.AdInfo.initialized, 10));

        // The default is returned when nothing was stored, so "NOT_SET" here means that no code
        // was kept.
        Assert.Equal(expected, host.World.Prefs.GetString("CC", "NOT_SET"));
        Assert.Equal(bAsked, server.Count("geo-b/api/json"));
        bool known = expected != "NOT_SET";
        Assert.Equal(known, OnlineFixture.AdInfo.RequestValue("country", out _));
        // The report by country is fetched once, and only after a country is known.
        Assert.Equal(known ? 1 : 0, server.Count("quordata/country_cpm_report.csv"));
        if (expected == "ES")
        {
            // The country becomes part of the key, as in "rewarded_ES_ecpm"; the figure comes from
            // the healthy server's own report.
            Assert.True(OnlineFixture.AdInfo.RequestValue("rewarded_ES_ecpm", out var v));
            Assert.Equal("9.884", v);
        }
    }

    [Fact]
    public void A_stored_country_asks_no_service()
    {
        using var server = OnlineFixture.HealthyServer();
        // The service would answer US, so reading ES at the end shows that the stored code was
        // used and not replaced.
        server.Serve("geo", "{\"country\":\"US\"}");
        var prefs = Prefs.InMemory();
        prefs.SetString("CC", "ES");
        var online = OnlineFixture.Quick(server.BaseUrl) with { GeoServices = new[] { new GeoService(server.Url("geo"), "country") } };
        using var host = OnlineFixture.Services(online, prefs);
        Assert.True(host.StepUntil(() => OnlineFixture.AdInfo.initialized, 10));
        Assert.Equal(0, server.Count("geo"));
        Assert.Equal((true, "ES"), RequestUserCountry.GetCountryCode());
    }

    [Fact]
    public void Without_services_the_country_stays_unset_and_the_configuration_is_ready()
    {
        using var server = OnlineFixture.HealthyServer();
        using var host = OnlineFixture.Services(OnlineFixture.Quick(server.BaseUrl));
        Assert.True(host.StepUntil(() => OnlineFixture.AdInfo.initialized, 10));
        Assert.Equal((false, "NOT_SET"), RequestUserCountry.GetCountryCode());
        // "NOT_SET" is only what the caller is told. It is not written to the preferences, where a
        // later start would take it for a stored country.
        Assert.False(host.World.Prefs.HasKey("CC"));
    }

    [Fact]
    public void The_list_of_house_ads_is_unknown_until_the_catalogue_arrives()
    {
        using var server = OnlineFixture.HealthyServer();
        server.Answer("Gubbo/HouseAds.csv", Fault.ServerError);
        using var host = OnlineFixture.Services(OnlineFixture.Quick(server.BaseUrl));
        // Both conditions are needed: the configuration gets ready without the catalogue, and the
        // second request shows that the catalogue is still being retried.
        Assert.True(host.StepUntil(() => OnlineFixture.AdInfo.initialized && server.Count("Gubbo/HouseAds.csv") >= 2, 10));
        Assert.False(OnlineFixture.AdInfo.adKeysLoaded);
        // HasAdKey is false here only because the list is unknown, so adKeysLoaded is what tells
        // "not yet loaded" from "no such ad".
        Assert.False(OnlineFixture.AdInfo.HasAdKey("PROMO_SPANISH"));

        server.Serve("Gubbo/HouseAds.csv", "id,video,icon,gameLink,buttonType,name\nPROMO_SPANISH,a.mp4,a.png,https://gubbo.example/,_play,Promo\n../x,a,b,c,d,e\n");
        Assert.True(host.StepUntil(() => OnlineFixture.AdInfo.adKeysLoaded, 10));
        Assert.True(OnlineFixture.AdInfo.HasAdKey("PROMO_SPANISH"));
        // Neither the header nor the row with the id "../x" becomes a key, though that row has all
        // six fields.
        Assert.Equal(new[] { "PROMO_SPANISH" }, OnlineFixture.AdInfo.adKeys);
    }

    [Fact]
    public void Lookups_fail_until_the_configuration_is_ready()
    {
        using var server = OnlineFixture.HealthyServer();
        server.Serve("quordata/cpm_report.csv", "x", Fault.SlowHeaders); // settings read, report still on its way
        // The longer timeout lets the slow report finish, so the wait ends with its arrival and
        // not with an early failure.
        var online = OnlineFixture.Quick(server.BaseUrl) with { TextTimeoutSeconds = 5 };
        using var host = OnlineFixture.Services(online);
        Assert.True(host.StepUntil(() => server.Count("quordata/cpm_report.csv") == 1, 5));
        host.Step(5);
        // CurrentVer has been read by now but must stay hidden, so that callers do not work with a
        // half-filled configuration.
        Assert.False(OnlineFixture.AdInfo.RequestValue("CurrentVer", out _));
        Assert.True(host.StepUntil(() => OnlineFixture.AdInfo.initialized, 10));
        Assert.True(OnlineFixture.AdInfo.RequestValue("CurrentVer", out _));
    }
}
