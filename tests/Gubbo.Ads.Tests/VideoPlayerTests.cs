using Gubbo.Engine;

namespace Gubbo.Ads.Tests;

[Collection("Game")]
public sealed class VideoPlayerTests
{
    internal static string Clip(string name) => Path.Combine(AppContext.BaseDirectory, "data", "Gubbo", "ads", name);

    /// <summary>Steps the world (each step 1/60 s of its clock) while giving the decoder threads real time, until the condition holds.</summary>
    internal static bool StepUntil(HeadlessHost host, Func<bool> done, double realSeconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            if (done()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    [Fact]
    public void A_recorded_clip_prepares_plays_every_frame_into_the_texture_and_finishes()
    {
        using var host = new HeadlessHost(Prefs.InMemory());
        var player = host.World.CreateObject("Video").AddComponent<VideoPlayer>();
        int prepared = 0, started = 0, finished = 0;
        player.Prepared += _ => prepared++;
        player.Started += _ => started++;
        player.Finished += _ => finished++;
        player.url = Clip("GUBBO_ENGLISH.mp4");
        player.Play();

        Assert.True(StepUntil(host, () => player.isPlaying), player.lastError);
        Assert.Equal((540, 960), (player.texture!.Width, player.texture.Height));
        Assert.Equal(75, player.frameCount); // 5 s at 15 fps
        int version = player.texture.Version;
        Assert.True(StepUntil(host, () => finished == 1, 20), player.lastError);
        Assert.Equal((1, 1, 1), (prepared, started, finished));
        Assert.Equal(74, player.frameNumber);
        Assert.True(player.texture.Version > version);
        Assert.False(player.isPlaying);
        // The picture is not blank: some pixel differs from the first one.
        var px = player.texture.Pixels;
        Assert.Contains(Enumerable.Range(0, px.Length / 4), i => px[i * 4] != px[0] || px[i * 4 + 1] != px[1]);
    }

    [Theory]
    [InlineData("missing-tool")]
    [InlineData("bad-file")]
    [InlineData("no-file")]
    public void A_missing_decoder_or_a_bad_file_raises_the_error_event_once(string kind)
    {
        using var host = new HeadlessHost(Prefs.InMemory());
        host.ExpectErrors();
        string dir = Directory.CreateTempSubdirectory("gubbo-video").FullName;
        string bad = Path.Combine(dir, "bad.mp4");
        File.WriteAllText(bad, "this is not a video");
        if (kind == "missing-tool") VideoBackends.Current = new FfmpegVideoBackend("/nonexistent/ffmpeg", "/nonexistent/ffprobe");
        var player = host.World.CreateObject("Video").AddComponent<VideoPlayer>();
        var errors = new List<string>();
        player.ErrorReceived += (_, e) => errors.Add(e);
        player.url = kind switch { "bad-file" => bad, "no-file" => Path.Combine(dir, "gone.mp4"), _ => Clip("GUBBO_ENGLISH.mp4") };
        player.Play();
        Assert.True(StepUntil(host, () => errors.Count > 0));
        host.Step(10);
        Assert.Single(errors);
        Assert.True(player.hasFailed);
        Assert.False(player.isPlaying);
        if (kind == "missing-tool") Assert.Contains("not installed", errors[0]);
    }
}
