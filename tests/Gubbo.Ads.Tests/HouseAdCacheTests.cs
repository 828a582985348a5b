/*
 * Drives the house-ad cache through downloads, deletes, a simulated kill and restarts, then
 * compares its three records: the numbered preference keys, the in-memory maps and the files on
 * disk. A restart is played by disposing one headless host and building another on the same Prefs
 * object and folder, so only stored state carries over. Each start must settle before it is
 * checked, because the scan and the downloads finish over several frames. The last test fills the
 * maps by hand and checks only the choice of language.
 */
using Gubbo.Engine;
using Gubbo.Game;
using Gubbo.Online.Tests;

namespace Gubbo.Ads.Tests;

/// <summary>The house-ad cache: entries in the preference store and files in its folder always tell the same story.</summary>
[Collection("Game")]
public sealed class HouseAdCacheTests
{
    /// <summary>
    /// The icon component is created first because the ad component is handed a reference to it
    /// when it is added.
    /// </summary>
    private static (RequestMyAds Ads, RequestMyIcons Icons) Cache(World world, string folder)
    {
        var obj = world.CreateObject("Cache");
        var icons = obj.AddComponent<RequestMyIcons>();
        var ads = obj.AddComponent(new RequestMyAds { iconDownloader = icons, cacheFolder = folder });
        return (ads, icons);
    }

    /// <summary>Keys numbered from 0 without gaps, one per map entry, each naming its own file, and no other file in the folder.</summary>
    private static void AssertAgreement(Prefs prefs, RequestMyAds ads, RequestMyIcons icons, string folder)
    {
        // Stored values are comma-separated with the id in field 0 and the file path in field 1;
        // the splits below rely on that order.
        var trailers = Keys(prefs, "TRAILER");
        var iconKeys = Keys(prefs, "ICON");
        Assert.Equal(ads.adInfo.Keys.Order(), trailers.Select(v => v.Split(',')[0]).Order());
        Assert.Equal(icons.adInfo.Keys.Order(), iconKeys.Select(v => v.Split(',')[0]).Order());
        Assert.False(prefs.HasKey("TRAILER" + trailers.Count));
        Assert.False(prefs.HasKey("ICON" + iconKeys.Count));
        var expected = trailers.Select(v => v.Split(',')[1]).Concat(iconKeys.Select(v => v.Split(',')[1])).Order().ToArray();
        // The trailing separator matters: without it a sibling folder whose name merely begins
        // with this folder's name would pass.
        Assert.All(expected, p => Assert.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, p));
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder).Order().ToArray() : Array.Empty<string>();
        // Both lists are sorted and must match exactly, so a leftover partial file fails as surely
        // as a missing one. A folder that does not exist counts as empty.
        Assert.Equal(expected, files);
    }

    private static List<string> Keys(Prefs prefs, string prefix)
    {
        var list = new List<string>();
        // Stops at the first missing number, so an entry stored beyond a gap is not returned and
        // the id comparison with the map exposes it.
        for (int n = 0; prefs.HasKey(prefix + n); n++) list.Add(prefs.GetString(prefix + n, ""));
        return list;
    }

    /// <summary>
    /// Waits for the start-up scan, then runs extra frames with short real pauses, so background
    /// file and network work can finish and be taken up by the world.
    /// </summary>
    private static void Settle(HeadlessHost host, RequestMyAds ads, int frames = 30)
    {
        Assert.True(VideoPlayerTests.StepUntil(host, () => ads.scanned));
        for (int i = 0; i < frames; i++) { host.Step(); Thread.Sleep(2); }
    }

    [Fact]
    public void Interleaved_downloads_and_deletes_keep_keys_and_files_in_agreement_across_a_restart()
    {
        using var server = new FaultServer();
        foreach (var id in new[] { "A", "B", "C", "D" })
        {
            server.Serve($"{id}.mp4", AdsWorld.ClipBytes);
            server.Serve($"{id}.png", AdsWorld.IconBytes);
        }
        var prefs = Prefs.InMemory();
        string folder = Directory.CreateTempSubdirectory("gubbo-cache").FullName;
        using (var host = new HeadlessHost(prefs))
        {
            var (ads, icons) = Cache(host.World, folder);
            Settle(host, ads);
            void Request(string id) => ads.RequestVideo(id, server.Url(id + ".mp4"), "https://gubbo.example/" + id, server.Url(id + ".png"), "_playnow", "Game " + id);

            Request("A");
            Request("B");
            Assert.True(VideoPlayerTests.StepUntil(host, () => ads.adInfo.ContainsKey("A") && icons.adInfo.ContainsKey("A")));
            ads.DeleteAd("A");       // deleted while B may still be downloading
            Request("C");
            Request("D");
            Assert.True(VideoPlayerTests.StepUntil(host, () => ads.adInfo.ContainsKey("B")));
            ads.DeleteAd("B");
            Request("A");            // the same id again right after its delete
            // A and B were deleted and A asked for again, so A, C and D remain, which makes 3.
            // Deleting C then leaves the A and D expected below.
            Assert.True(VideoPlayerTests.StepUntil(host, () => ads.CountComplete() == 3),
                string.Join(",", ads.adInfo.Keys) + " / " + string.Join(",", icons.adInfo.Keys) + "\n" + string.Join("\n", host.LogLines.Lines.Select(l => l.Message)));
            ads.DeleteAd("C");
            Settle(host, ads);
            Assert.Equal(new[] { "A", "D" }, ads.adInfo.Keys.Order());
            AssertAgreement(prefs, ads, icons, folder);
        }
        // Second run on the same preferences and folder: whatever the first run held only in
        // memory is gone, so the cache must rebuild the same two ads.
        using (var host = new HeadlessHost(prefs))
        {
            var (ads, icons) = Cache(host.World, folder);
            Settle(host, ads);
            Assert.Equal(new[] { "A", "D" }, ads.adInfo.Keys.Order());
            Assert.Equal(2, ads.CountComplete());
            AssertAgreement(prefs, ads, icons, folder);
        }
    }

    [Fact]
    public void A_kill_mid_download_and_stale_entries_are_repaired_at_the_next_start()
    {
        // The long delay keeps the SLOW video unfinished when the first host is disposed.
        using var server = new FaultServer { SlowSeconds = 30 };
        server.Serve("A.mp4", AdsWorld.ClipBytes);
        server.Serve("A.png", AdsWorld.IconBytes);
        server.Serve("SLOW.mp4", AdsWorld.ClipBytes, Fault.SlowBody);
        server.Serve("SLOW.png", AdsWorld.IconBytes);
        var prefs = Prefs.InMemory();
        string folder = Directory.CreateTempSubdirectory("gubbo-cache").FullName;
        using (var host = new HeadlessHost(prefs))
        {
            var (ads, icons) = Cache(host.World, folder);
            Settle(host, ads);
            ads.RequestVideo("A", server.Url("A.mp4"), "https://gubbo.example/a", server.Url("A.png"), "_playnow", "A");
            Assert.True(VideoPlayerTests.StepUntil(host, () => ads.CountComplete() == 1));
            ads.RequestVideo("SLOW", server.Url("SLOW.mp4"), "https://gubbo.example/s", server.Url("SLOW.png"), "_playnow", "S");
            // Waits for the icon alone, so the run ends with an icon stored and no video to go
            // with it.
            Assert.True(VideoPlayerTests.StepUntil(host, () => icons.adInfo.ContainsKey("SLOW")));
            // The world goes away with the video still half downloaded, as when the game is killed.
        }
        // What else a kill can leave: a temp file, a file renamed into place but never listed, a listing whose file is gone.
        File.WriteAllText(Path.Combine(folder, "SLOW.mp4.part"), "half");
        File.WriteAllText(Path.Combine(folder, "ORPHAN.mp4"), "never listed");
        // Numbering carries on from A's entry at 0, so the scan reaches these without meeting a
        // gap. Fields are id, path, link and name.
        prefs.SetString("TRAILER1", "GONE," + Path.Combine(Path.GetFullPath(folder), "GONE.mp4") + ",https://gubbo.example/g,Gone");
        // The path lies outside the cache folder, so the entry must be dropped.
        prefs.SetString("TRAILER2", "EVIL,/etc/passwd,https://gubbo.example/e,Evil");
        // The comma inside the id shifts the fields: the id reads as "BAD" and the path as "ID",
        // so the entry must not survive.
        prefs.SetString("TRAILER3", "BAD,ID," + Path.Combine(folder, "BAD.mp4") + ",x,y");

        using (var host = new HeadlessHost(prefs))
        {
            host.ExpectErrors();
            var (ads, icons) = Cache(host.World, folder);
            Settle(host, ads);
            Assert.Equal(new[] { "A" }, ads.adInfo.Keys);
            // SLOW's icon arrived but its video never did: it is not offered.
            Assert.Equal(1, ads.CountComplete());
            Assert.Equal("A", ads.LoadRandomAd().id);
            AssertAgreement(prefs, ads, icons, folder);
        }
    }

    [Theory]
    [InlineData(Language.SPANISH, new[] { "PROMO_ENGLISH", "PROMO_SPANISH" }, "PROMO_ENGLISH", "PROMO_SPANISH")]
    [InlineData(Language.ENGLISH, new[] { "PROMO_ENGLISH", "PROMO_SPANISH" }, "PROMO_ENGLISH", "PROMO_ENGLISH")]
    [InlineData(Language.SPANISH, new[] { "PROMO" }, "PROMO", "PROMO")]
    [InlineData(Language.SPANISH, new[] { "ONLY_ENGLISH" }, "ONLY_ENGLISH", "ONLY_ENGLISH")] // no Spanish version: the English one, no endless redraw
    public void The_ad_is_picked_in_the_players_language_when_that_version_is_cached(Language lang, string[] cached, string asked, string expected)
    {
        using var host = new HeadlessHost(Prefs.InMemory());
        LocalizationSystem.SetNewLanguage(lang);
        string folder = Directory.CreateTempSubdirectory("gubbo-cache").FullName;
        var (ads, icons) = Cache(host.World, folder);
        foreach (var id in cached)
        {
            // Both maps are filled, since an ad is offered only with its video and its icon.
            ads.adInfo[id] = ((Path.Combine(folder, id + ".mp4"), "https://gubbo.example/"), id);
            icons.adInfo[id] = (Path.Combine(folder, id + ".png"), "_playnow");
        }
        Assert.Equal(expected, ads.CheckAdLanguage(asked));
        // The draw may land on either cached version; the language step must bring both to the
        // same id, or this would pass only sometimes.
        Assert.Equal(expected, ads.LoadRandomAd().id);
    }
}
