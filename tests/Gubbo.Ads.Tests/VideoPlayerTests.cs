/*
 * Plays real clips in a headless world and checks the player's events, picture, failure handling
 * and sound. Decoding runs on threads in real time while the world's clock moves only when
 * stepped, so StepUntil interleaves the two; both test classes use it. The sound tests create
 * their own clip by running ffmpeg, which must therefore be on the path. Both classes belong to
 * the "Game" collection, which keeps xUnit from running them in parallel while they share the
 * static video backend.
 */
using Gubbo.Engine;

namespace Gubbo.Ads.Tests;

[Collection("Game")]
public sealed class VideoPlayerTests
{
    internal static string Clip(string name) => Path.Combine(AppContext.BaseDirectory, "data", "Gubbo", "ads", name);

    /// <summary>Steps the world (each step 1/60 s of its clock) while giving the decoder threads real time, until the condition holds.</summary>
    internal static bool StepUntil(HeadlessHost host, Func<bool> done, double realSeconds = 10)
    {
        // The deadline is wall-clock time, not world time. With a sleep of at least 2 ms for each
        // 1/60 s step, the world runs at most about eight times faster than the decoder's clock.
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            if (done()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        // One last look, so a condition that came true in the final step still counts.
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
        // Read while the clip is playing, so a higher version at the end shows that later frames
        // reached the texture too.
        int version = player.texture.Version;
        Assert.True(StepUntil(host, () => finished == 1, 20), player.lastError);
        Assert.Equal((1, 1, 1), (prepared, started, finished));
        // Frame numbers start at 0, so the last of 75 frames is 74.
        Assert.Equal(74, player.frameNumber);
        Assert.True(player.texture.Version > version);
        Assert.False(player.isPlaying);
        // The picture is not blank: some pixel differs from the first one.
        var px = player.texture.Pixels;
        // A pixel takes four bytes, so pixel i starts at i * 4; only its red and green are
        // compared with those of pixel 0.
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
        // Only this kind swaps the backend, and it does so before Play; the other two run against
        // the current one.
        if (kind == "missing-tool") VideoBackends.Current = new FfmpegVideoBackend("/nonexistent/ffmpeg", "/nonexistent/ffprobe");
        var player = host.World.CreateObject("Video").AddComponent<VideoPlayer>();
        var errors = new List<string>();
        player.ErrorReceived += (_, e) => errors.Add(e);
        // The missing-tool case gets a good clip, so the absent decoder is the only thing that can
        // fail.
        player.url = kind switch { "bad-file" => bad, "no-file" => Path.Combine(dir, "gone.mp4"), _ => Clip("GUBBO_ENGLISH.mp4") };
        player.Play();
        Assert.True(StepUntil(host, () => errors.Count > 0));
        // Ten more steps give a repeated error the chance to appear before the count is checked.
        host.Step(10);
        Assert.Single(errors);
        Assert.True(player.hasFailed);
        Assert.False(player.isPlaying);
        if (kind == "missing-tool") Assert.Contains("not installed", errors[0]);
    }
}

[Collection("Game")]
public sealed class VideoSoundTests
{
    /// <summary>
    /// Makes a 3 s clip with a 440 Hz tone and returns its path. The GUID keeps runs from
    /// overwriting each other's file, and the caller has to delete it.
    /// </summary>
    private static string ClipWithTone()
    {
        string path = Path.Combine(Path.GetTempPath(), "gubbo-tone-" + Guid.NewGuid().ToString("N") + ".mp4");
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg",
            $"-hide_banner -loglevel error -y -f lavfi -i testsrc2=size=64x64:rate=15 -f lavfi -i sine=frequency=440:sample_rate=44100 -t 3 -c:v libx264 -pix_fmt yuv420p -c:a aac \"{path}\"")
            { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>
    /// Returns the loudest absolute sample of eight buffers. Mixing moves the sound forward, so a
    /// call can also serve just to let time pass.
    /// </summary>
    private static float Peak(World world)
    {
        var buffer = new float[2048];
        float peak = 0;
        for (int i = 0; i < 8; i++)
        {
            world.Audio.Mix(buffer);
            foreach (var x in buffer) peak = Math.Max(peak, Math.Abs(x));
        }
        return peak;
    }

    [Fact]
    public void The_soundtrack_plays_through_the_mixer_over_a_muted_game_and_obeys_the_players_sound_switch()
    {
        string clip = ClipWithTone();
        try
        {
            using var host = new HeadlessHost(Prefs.InMemory());
            host.World.Audio.Mixer.SetFloat(AudioMixer.MasterVolume, -80f); // the game muted for the ad
            var player = host.World.CreateObject("Video").AddComponent<VideoPlayer>();
            player.url = clip;
            player.Play();
            Assert.True(VideoPlayerTests.StepUntil(host, () => player.isPlaying), player.lastError);
            Assert.NotNull(host.World.Audio.Feed);
            Thread.Sleep(300); // the sound decoder fills its ring
            // The master volume is at -80 dB here, so a peak above 0.05 shows that the video's
            // sound does not pass through that volume.
            Assert.True(Peak(host.World) > 0.05f, "the tone is not heard");

            host.World.Audio.Mixer.Mute = true; // the player's own sound switch
            Peak(host.World); // the gain glides down
            Assert.True(Peak(host.World) < 1e-3f, "the tone is heard with the sound switched off");

            player.Stop();
            // Stopping must also detach the soundtrack from the mixer, not merely silence it.
            Assert.Null(host.World.Audio.Feed);
        }
        finally
        {
            File.Delete(clip);
        }
    }
}
