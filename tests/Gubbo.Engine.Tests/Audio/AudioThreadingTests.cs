/*
 * Exercises the border between the game thread, which issues play, stop and parameter calls, and
 * the code that calls `Mix`. The tests check that mixing does not allocate once warmed up, that it
 * copes with calls arriving from another thread, and that requests stay bounded and ordered while
 * nothing mixes. The last test follows the life of an output device through `SetOutput` and the
 * host's `Dispose`, with `RecordingOutput` noting the calls it receives. Allocation is read from a
 * per-thread counter, so measured code has to run on the test's own thread.
 */
using Xunit;
using Gubbo.Engine;
using static Gubbo.Engine.Tests.Audio.AudioTestKit;

namespace Gubbo.Engine.Tests.Audio;

public class AudioThreadingTests
{
    [Fact]
    public void Mix_allocates_nothing_in_steady_state()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        audio.Mixer.SetFloat("lowPassCutoff", 2000f);
        var music = AddSource(host, "music", Sine(220, 1, 0.3f));
        music.MixerGroup = "Music";
        music.Loop = true;
        music.Play();
        var effects = AddSource(host, "sfx");
        var shot = Sine(880, 0.05, 0.3f);
        var stereoShot = new AudioClip("st", new float[4410 * 2], channels: 2);
        var buffer = new float[AudioSystem.PreferredBufferFrames * 2];

        // One frame of varied game activity: a new pitch and shot each time, mono and stereo
        // mixed, with music restarts, stops and filter changes at different intervals so that
        // their combinations vary from round to round.
        void Round(int i)
        {
            effects.Pitch = 0.9f + (i % 5) * 0.05f;
            effects.PlayOneShot(i % 3 == 0 ? stereoShot : shot);
            if (i % 7 == 0) music.Play();
            if (i % 11 == 0) effects.Stop();
            audio.Mixer.SetFloat("highPassCutoff", 10f + i % 300);
        }

        // Sixty rounds also reach each branch of `Round` several times, so first-call costs fall
        // outside the measurement.
        for (int i = 0; i < 60; i++) { Round(i); audio.Mix(buffer); } // warm-up: queues reach their working size

        long allocated = 0;
        for (int i = 0; i < 200; i++)
        {
            Round(i); // main-thread calls are not measured
            // Read directly around `Mix`, so that only its own allocations are summed.
            long before = GC.GetAllocatedBytesForCurrentThread();
            audio.Mix(buffer);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Mixing_on_another_thread_while_the_game_plays_and_stops_stays_sound()
    {
        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var sources = Enumerable.Range(0, 8).Select(i => AddSource(host, $"s{i}", Sine(200 + 50 * i, 0.2, 0.5f))).ToArray();
        var shot = Sine(1000, 0.03, 0.5f);
        using var done = new CancellationTokenSource();
        Exception? failure = null;
        float worst = 0;
        long mixes = 0;

        // An exception that escaped a thread would end the test process, so it is kept in
        // `failure` and asserted later.
        var mixer = new Thread(() =>
        {
            var buffer = new float[512];
            try
            {
                while (!done.IsCancellationRequested)
                {
                    audio.Mix(buffer);
                    foreach (float s in buffer)
                    {
                        if (!float.IsFinite(s)) throw new InvalidOperationException("non-finite sample");
                        worst = Math.Max(worst, Math.Abs(s));
                    }
                    Interlocked.Increment(ref mixes);
                }
            }
            catch (Exception e) { failure = e; }
        });
        mixer.Start();

        // The fixed seed repeats the same calls on each run; how they interleave with the mixer
        // still varies.
        var random = new Random(7);
        // Goes on past 20000 calls until 50 buffers have been mixed, so a mixer thread that starts
        // late still overlaps with the calls.
        for (int i = 0; i < 20000 || Interlocked.Read(ref mixes) < 50; i++)
        {
            var s = sources[random.Next(sources.Length)];
            switch (random.Next(6))
            {
                case 0: s.Play(); break;
                case 1: s.Stop(); break;
                case 2: s.Pitch = 0.5f + (float)random.NextDouble(); s.PlayOneShot(shot); break;
                case 3: s.Loop = !s.Loop; s.Volume = (float)random.NextDouble(); break;
                case 4: if (random.Next(2) == 0) s.Pause(); else s.UnPause(); break;
                case 5: s.Time = (float)random.NextDouble() * 0.2f; break;
            }
            if (i % 500 == 0) host.Step();
        }
        done.Cancel();
        // `failure` and `worst` are plain variables written by the mixer thread, so they are read
        // only after this join.
        mixer.Join();

        Assert.Null(failure);
        // Eight sources at 0.5 could add up to 4 even without the shots, so staying within 1
        // depends on the mix holding its output down.
        Assert.True(worst <= 1f);
    }

    [Fact]
    public void Requests_stay_bounded_and_in_order_when_nothing_mixes()
    {
        var clip = Sine(2000, 1, 0.01f);
        void Requests(HeadlessHost h, AudioSource shots, AudioSource music)
        {
            // The count has to pass 4000 for the last `Play` to be reached. It is also several
            // times the queue's limit, so the queue must make room again and again.
            for (int i = 0; i < AudioSystem.MaxPendingCommands * 5 + 3; i++)
            {
                shots.PlayOneShot(clip);
                if (i == 100) music.Play();
                if (i == 3000) music.Stop();
                if (i == 4000) music.Play();
            }
        }
        using (var warm = new HeadlessHost()) // compiles the request path, so the measured round sees only the queue
            Requests(warm, AddSource(warm, "shots"), AddSource(warm, "music", clip));

        using var host = new HeadlessHost();
        var audio = host.World.Audio;
        var shots = AddSource(host, "shots");
        var music = AddSource(host, "music", Sine(300, 1, 0.5f));
        music.Loop = true;
        // Requests piling up with no output never grow the queue (the game's frames would allocate).
        long before = GC.GetAllocatedBytesForCurrentThread();
        Requests(host, shots, music);
        // Holds only if the queue reuses its storage when full; growing it would show up here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(audio.PendingCommandCount, 1, AudioSystem.MaxPendingCommands);
        // Running into the limit is normal without an output and may not log anything.
        Assert.Empty(host.LogLines.Lines);

        // Applied in order: the music that was stopped and started again plays once.
        var tail = Tail(Mix(audio, 0.1), 0.05);
        Assert.Equal(0.5, ToneAmplitude(tail, 300), 0.03);
        Assert.Equal(0, audio.PendingCommandCount);
        // The music takes one voice and the 2000 Hz shots fill the rest. They cannot push the
        // music out, because it is a main voice.
        Assert.Equal(AudioSystem.MaxVoices, audio.ActiveVoiceCount);
    }

    private sealed class RecordingOutput(bool fail = false) : IAudioOutput
    {
        public List<string> Calls { get; } = new();
        public bool IsRealDevice => true;
        public void Start(AudioSystem system)
        {
            // Noted before the throw, so a failed start is recorded as well.
            Calls.Add("start");
            if (fail) throw new InvalidOperationException("no device");
        }
        public void Stop() => Calls.Add("stop");
    }

    [Fact]
    public void Outputs_are_started_stopped_and_a_failing_one_falls_back_to_silence()
    {
        // Without `using`, because disposing the host is itself a step of the test: it must stop
        // the current output.
        var host = new HeadlessHost();
        var audio = host.World.Audio;
        Assert.IsType<NullAudioOutput>(audio.Output);
        Assert.False(audio.Output.IsRealDevice);

        var first = new RecordingOutput();
        audio.SetOutput(first);
        Assert.Same(first, audio.Output);
        // `SetOutput` may not let the exception out. The earlier output is stopped exactly once
        // and is not brought back; the silent one takes over.
        audio.SetOutput(new RecordingOutput(fail: true));
        Assert.Equal(["start", "stop"], first.Calls);
        Assert.IsType<NullAudioOutput>(audio.Output);
        Assert.True(host.LogLines.Contains(LogLevel.Warning, "no device"));

        var last = new RecordingOutput();
        audio.SetOutput(last);
        host.Dispose();
        Assert.Equal(["start", "stop"], last.Calls);
    }
}
