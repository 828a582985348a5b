/*
 * Checks which song a minigame picks and how its moods change the sound. The small cases attach a
 * MinigameSongs with made-up song names to a running host, so the choice shows only in the stored
 * index; the last test uses the real scenes and waits for a song to play. Moods are observed
 * through the mixer's two cutoffs and the source's volume, and they advance only as the host is
 * stepped.
 */
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Minigames;

[Collection("Game")]
public sealed class MinigameSongsTests
{
    private const int Seed = 7;

    private static MinigameSongs Songs(HeadlessHost host, int count)
    {
        var obj = host.World.CreateObject("Music");
        var source = obj.AddComponent<AudioSource>();
        // Differs from the volumes the tests expect, so those checks pass only if a mood has set
        // the volume.
        source.Volume = 0.3f;
        // The song list and random source are set before the component is added, so they are in
        // place when it starts.
        return obj.AddComponent(new MinigameSongs
        {
            songs = Enumerable.Range(0, count).Select(i => "NoSuchSong" + i).ToArray(),
            random = new Random(Seed),
        });
    }

    /// <summary>
    /// A valid stored index moves on by one and wraps: 3 of 4 songs gives 0.
    /// </summary>
    [Theory]
    // stored index (null: none), songs, expected stored after the scene starts (-1: the random draw + 1)
    [InlineData(null, 4, -1)]
    [InlineData(3, 4, 0)]
    [InlineData(1, 4, 2)]
    [InlineData(7, 4, -1)]   // outside the list (it got shorter): as if none was stored
    [InlineData(-2, 4, -1)]
    [InlineData(0, 1, 0)]
    public void Each_visit_plays_the_next_song(int? stored, int count, int expected)
    {
        using var host = MinigameFixture.Start(0);
        // Must be stored before the component is added, because it reads the index when it starts.
        if (stored is int s) host.World.Prefs.SetInt(MinigameSongs.LastLoadedSongKey, s);
        Songs(host, count);
        host.Step(1);
        // A generator with the same seed repeats the component's first draw, and the draw is then
        // advanced and wrapped like a stored index.
        if (expected < 0) expected = (new Random(Seed).Next(count) + 1) % count;
        Assert.Equal(expected, host.World.Prefs.GetInt(MinigameSongs.LastLoadedSongKey));
    }

    [Fact]
    public void A_scene_without_songs_plays_no_music_but_still_sets_the_moods()
    {
        using var host = MinigameFixture.Start(0);
        var songs = Songs(host, 0);
        host.Step(2);
        Assert.False(songs.source!.IsPlaying);
        // With nothing to pick, no index may be stored.
        Assert.False(host.World.Prefs.HasKey(MinigameSongs.LastLoadedSongKey));
        Assert.Equal(MinigameSongs.MenuVolume, songs.source.Volume);
    }

    private static (float Low, float High) Filters(HeadlessHost host)
    {
        host.World.Audio.Mixer.GetFloat(AudioMixer.LowPassCutoff, out float low);
        host.World.Audio.Mixer.GetFloat(AudioMixer.HighPassCutoff, out float high);
        return (low, high);
    }

    [Fact]
    public void Moods_move_the_filters_and_volume_and_stop_with_game_time()
    {
        using var host = MinigameFixture.Start(0);
        var songs = Songs(host, 2);
        host.Step(1);
        // The scene starts muffled at once.
        Assert.Equal((525f, 430f), Filters(host));
        Assert.Equal(0.9f, songs.source!.Volume, 3);

        songs.GameEffects(1);
        host.Advance(0.5);
        var half = Filters(host);
        // Half of a one-second move from 525 to 22000 would be about 11260 if even; the wide range
        // leaves the curve open.
        Assert.InRange(half.Low, 8000, 14000);

        // A new mood starts from where the last one got to.
        songs.MenuEffects(1);
        host.Step(1);
        // Starting over from 22000 would exceed the upper bound, and dropping straight to 525
        // would miss the lower one.
        Assert.InRange(Filters(host).Low, 8000, half.Low);
        host.Advance(1.05);
        Assert.Equal((525f, 430f), Filters(host));

        host.World.Time.TimeScale = 0;
        songs.GameEffects(1);
        host.Step(1);
        var stopped = Filters(host);
        host.Advance(2);
        // With the time scale at 0, two seconds of host time must not move the filters; the mood
        // then finishes once time runs again.
        Assert.Equal(stopped, Filters(host));
        Assert.True(stopped.Low < 1000);
        host.World.Time.TimeScale = 1;
        host.Advance(1.05);
        Assert.Equal((22000f, 10f), Filters(host));
        Assert.Equal(0.65f, songs.source.Volume, 3);
    }

    [Theory]
    [InlineData(Gubbo.Game.Scenes.FlappyScene.Index)]
    [InlineData(Gubbo.Game.Scenes.DashScene.Index)]
    public void A_minigame_plays_one_of_its_own_songs_muffled_under_the_menu(int scene)
    {
        using var host = MinigameFixture.Start(scene);
        var songs = MinigameSongs.instance!;
        Assert.True(songs.songs.Length >= 2);
        // The song is made in the background, in real time.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Steps the host so it can pick up the finished song, and sleeps to leave time for making
        // it. The 60 second limit turns a song that never comes into a failed check.
        while (!songs.source!.IsPlaying && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step(1);
            Thread.Sleep(5);
        }
        Assert.True(songs.source!.IsPlaying);
        // The stored index must name the song that is really playing.
        Assert.Equal(songs.songs[host.World.Prefs.GetInt(MinigameSongs.LastLoadedSongKey)], songs.source.Clip!.Name);
        Assert.Equal((525f, 430f), Filters(host));
        // Play clears it (half-way after half a second; the Flappy creature left alone falls after about one).
        MinigameFixture.PressPlay(host);
        host.Advance(0.5);
        Assert.InRange(Filters(host).Low, 8000, 16000);
    }
}
