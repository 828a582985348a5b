/*
 * Checks the shipped data folder end to end: the game's house scene loading it from a running data
 * server, the ServerData parsers reading the files straight from disk, and plain HTTP requests for
 * the media the ad catalogue names. Each test that needs a server starts its own and disposes it
 * afterwards. A change to the shipped files can therefore break these tests without any change in
 * code.
 */
using Gubbo.DataServer;
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Online.Tests;

/// <summary>The house against the real data server serving the shipped data folder, as a fresh copy of the game runs.</summary>
public sealed class ShippedDataTests
{
    /// <summary>
    /// Resolved from the test binaries' folder, so the working directory of the test run does not
    /// matter.
    /// </summary>
    private static string Shipped => Path.Combine(AppContext.BaseDirectory, "data");

    [Fact]
    public async Task A_new_player_goes_online_loads_the_reports_and_redeems_a_shipped_code_once()
    {
        await using var server = await DataServerHost.StartAsync(Shipped, ct: TestContext.Current.CancellationToken);
        var online = new OnlineSettings { ServerBase = server.Address };
        using var host = OnlineFixture.House(online);
        // The property patterns are false while an instance is still null, so this waits for both
        // objects to appear and finish loading before anything below reads them.
        Assert.True(host.StepUntil(() => RequestAdInfo.instance is { initialized: true, adKeysLoaded: true } && RequestCodes.instance is { initialized: true }, 15));

        Assert.True(InternetChecker.IsConnected);
        Assert.True(host.LogLines.Contains(LogLevel.Info, "Internet connection is available."));
        Assert.True(host.LogLines.Contains(LogLevel.Info, "Successfully got ecpm info"));
        Assert.True(host.LogLines.Contains(LogLevel.Info, "Server configuration ready"));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Level == LogLevel.Error);
        var info = RequestAdInfo.instance!;
        Assert.True(info.RequestNumber("rewarded_ecpm", out var rewarded) && rewarded > 0);
        Assert.True(info.RequestValue("CurrentVer", out var ver));
        Assert.True(ServerData.TryParseWhole(ver, out int current));
        // A CurrentVer equal to the build's own version passes; only a higher one fails.
        Assert.True(current <= online.BuildVersion, "the shipped settings must not ask the shipped build to update");
        Assert.False(info.RequestValue("country", out _));
        Assert.NotEmpty(info.adKeys);

        // The balance is read before redeeming, so the check below holds for any starting amount.
        int coins = EconomySystem.GetCurrentMoney();
        Assert.Equal(RedeemResult.Granted, RequestCodes.instance!.Redeem("WELCOME500", out var granted));
        Assert.Equal("500 monedas", granted!.GetRewardString());
        Assert.Equal(coins + 500, EconomySystem.GetCurrentMoney());
        // The same code again must be recognised as used, within the same session and without a
        // restart.
        Assert.Equal(RedeemResult.AlreadyUsed, RequestCodes.instance.Redeem("WELCOME500", out _));
        Assert.False(PopUpManager.Instance!.IsOpen);
    }

    [Fact]
    public void The_shipped_files_read_without_a_warning()
    {
        // Every reader below reports to this one list, so a single warning from any file fails the
        // final check.
        var warnings = new List<string>();
        byte[] Read(string path) => File.ReadAllBytes(Path.Combine(Shipped, path));
        var settings = ServerData.ParseSettings(Read("Gubbo/AdData.csv"), warnings.Add);
        Assert.Contains("CurrentVer", settings.Keys);
        Assert.NotEmpty(ServerData.ParseGlobalReport(Read("quordata/cpm_report.csv"), new[] { "Gubbo" }, "ANDROID", warnings.Add));
        Assert.NotEmpty(ServerData.ParseCountryReport(Read("quordata/country_cpm_report.csv"), new[] { "Gubbo" }, "ANDROID", "ES", warnings.Add));
        // The count is exact: adding or removing a shipped gift code means changing this number
        // too.
        Assert.Equal(4, ServerData.ParseCodes(Read("Gubbo/GiftCodes.csv"), warnings.Add).Count);
        Assert.NotEmpty(ServerData.ParseHouseAds(Read("Gubbo/HouseAds.csv"), warnings.Add));
        Assert.Empty(warnings);
    }

    [Fact]
    public async Task Every_house_ad_in_the_catalogue_has_its_video_and_icon_on_the_server()
    {
        await using var server = await DataServerHost.StartAsync(Shipped, ct: TestContext.Current.CancellationToken);
        using var http = new HttpClient();
        var ads = ServerData.ParseHouseAds(File.ReadAllBytes(Path.Combine(Shipped, "Gubbo/HouseAds.csv")));
        Assert.Contains(ads, a => a.id.Contains("SPANISH"));
        Assert.Contains(ads, a => a.id.Contains("ENGLISH"));
        foreach (var ad in ads)
        {
            foreach (var (path, type) in new[] { (ad.video, "video/mp4"), (ad.icon, "image/png") })
            {
                // HEAD returns the status and headers without the body, so type and size are
                // checked without downloading the videos.
                using var request = new HttpRequestMessage(HttpMethod.Head, server.Address + path);
                using var response = await http.SendAsync(request, TestContext.Current.CancellationToken);
                Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
                Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
                // A missing length counts as 0 and fails, as does an empty file. The upper bounds
                // are 67,108,864 bytes for an .mp4 and 2,097,152 for an icon.
                Assert.InRange(response.Content.Headers.ContentLength ?? 0, 1, path.EndsWith(".mp4") ? 64L << 20 : 2L << 20);
            }
            Assert.True(Gubbo.Game.OpenLink.IsWebAddress(ad.gameLink));
        }
    }
}
