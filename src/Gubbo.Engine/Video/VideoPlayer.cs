namespace Gubbo.Engine;

/// <summary>
/// Plays a local video file into a <see cref="Texture"/> with its sound through the world's mixer.
/// <para>
/// A background thread opens the file through the current <see cref="VideoBackends"/> decoder and decodes frames
/// ahead into a few preallocated buffers; a second one feeds the soundtrack into an <see cref="AudioRing"/>. The main
/// thread only copies the frame that is due into the texture and raises the events, so a frame never waits for the
/// decoder and, once prepared, playback allocates nothing. Frames are timed by real (unscaled) time, since game
/// time is usually stopped while a video plays. A missing decoder, a bad file or a decoder that dies raises
/// <see cref="ErrorReceived"/> once; the player then stays stopped.
/// </para>
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int BufferedFrames = 4;
    /// <summary>Seconds of sound decoded ahead.</summary>
    public const float BufferedAudioSeconds = 1f;

    /// <summary>The file to play (a full path).</summary>
    public string url = "";
    /// <summary>Frames larger than this are scaled down by the decoder.</summary>
    public int maxWidth = 1080, maxHeight = 1920;

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? Started;
    /// <summary>The last frame has been shown.</summary>
    public event Action<VideoPlayer>? Finished;
    public event Action<VideoPlayer, string>? ErrorReceived;

    private enum State { Idle, Preparing, Prepared, Playing, Finished, Failed }

    private State state;
    private VideoSession? session;
    private double clock;
    private long frame = -1;

    /// <summary>The texture the frames land in; made when the video is prepared, reused while its size stays.</summary>
    public Texture? texture { get; private set; }
    public bool isPrepared => state is State.Prepared or State.Playing or State.Finished;
    public bool isPlaying => state == State.Playing;
    public bool hasFailed => state == State.Failed;
    /// <summary>The number of the frame shown, −1 before the first one.</summary>
    public long frameNumber => frame;
    /// <summary>Frames in the file as far as known (the exact count once decoding reached the end).</summary>
    public long frameCount => session?.FrameCount ?? 0;
    public double frameRate => session?.Info.FrameRate ?? 0;
    /// <summary>Seconds of the video played so far (real time).</summary>
    public double time => clock;
    public double length => session is { } s && s.Info.FrameRate > 0 ? s.FrameCount / s.Info.FrameRate : 0;
    public string? lastError { get; private set; }

    /// <summary>Starts opening <see cref="url"/> in the background; <see cref="Prepared"/> or <see cref="ErrorReceived"/> follows.</summary>
    public void Prepare()
    {
        Stop();
        lastError = null;
        state = State.Preparing;
        session = new VideoSession(VideoBackends.Current, url, maxWidth, maxHeight);
        session.Begin();
    }

    /// <summary>Plays from the start; prepares first when needed.</summary>
    public void Play()
    {
        if (state is State.Idle or State.Failed or State.Finished) Prepare();
        wantPlay = true;
        if (state == State.Prepared) BeginPlaying();
    }

    private bool wantPlay;

    /// <summary>Stops and releases the decoder; the texture is kept for the next video of its size.</summary>
    public void Stop()
    {
        wantPlay = false;
        if (session != null)
        {
            if (World.Audio.Feed == session.Audio) World.Audio.Feed = null;
            session.Dispose();
            session = null;
        }
        if (state != State.Failed) state = State.Idle;
        clock = 0;
        frame = -1;
    }

    protected internal override void Update()
    {
        var s = session;
        if (s == null) return;
        if (s.Error is { } error && state != State.Failed)
        {
            Fail(error);
            return;
        }
        if (state == State.Preparing && s.IsOpen)
        {
            var info = s.Info;
            if (texture == null || texture.Width != info.Width || texture.Height != info.Height)
                texture = new Texture("video", info.Width, info.Height);
            state = State.Prepared;
            Present(s, 0); // the first frame shows at once, before playback starts
            Prepared?.Invoke(this);
            if (session != s) return;
            if (wantPlay) BeginPlaying();
            return;
        }
        if (state != State.Playing) return;
        clock += World.Time.UnscaledDeltaTime;
        long due = (long)(clock * s.Info.FrameRate);
        Present(s, due);
        // Finished once the last frame is on screen: the count the file declares is enough, so the end (and a reward
        // that hangs on it) never waits for the decoder process to wind down.
        bool last = s.Ended ? frame >= s.FrameCount - 1 : s.Info.FrameCount > 0 && frame >= s.Info.FrameCount - 1;
        if (last)
        {
            state = State.Finished;
            s.Audio.Playing = false;
            Finished?.Invoke(this);
        }
    }

    private void BeginPlaying()
    {
        var s = session!;
        state = State.Playing;
        clock = 0;
        s.Audio.Playing = true;
        if (s.Info.HasAudio) World.Audio.Feed = s.Audio;
        Started?.Invoke(this);
    }

    /// <summary>Drops decoded frames up to the one due and copies that one into the texture.</summary>
    private void Present(VideoSession s, long due)
    {
        int shown = -1;
        long shownNumber = -1;
        while (s.TryPeek(out int buffer, out long number) && number <= due)
        {
            if (shown >= 0) s.Release(shown);
            s.Take();
            shown = buffer;
            shownNumber = number;
        }
        if (shown < 0) return;
        s.Buffers[shown].AsSpan().CopyTo(texture!.Pixels);
        texture.MarkChanged();
        s.Release(shown);
        frame = shownNumber;
    }

    private void Fail(string error)
    {
        lastError = error;
        Stop();
        state = State.Failed;
        World.Log.Warning("Video cannot play: " + error);
        ErrorReceived?.Invoke(this, error);
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}

/// <summary>
/// The background half of one playback: the decoder, its threads and the frame buffers they hand over. The buffer
/// queues are guarded by one lock that both sides hold only for a few assignments.
/// </summary>
public sealed class VideoSession : IDisposable
{
    private readonly IVideoBackend backend;
    private readonly string path;
    private readonly int maxW, maxH;
    private readonly object gate = new();
    private IVideoDecoder? decoder;
    private volatile bool closed;
    private volatile bool open;
    private volatile bool ended;
    private volatile string? error;
    private long decodedCount;

    private readonly int[] ready = new int[VideoPlayer.BufferedFrames];
    private readonly long[] readyNumber = new long[VideoPlayer.BufferedFrames];
    private int readyHead, readyCount;
    private readonly int[] free = new int[VideoPlayer.BufferedFrames];
    private int freeCount;

    internal VideoSession(IVideoBackend backend, string path, int maxW, int maxH)
    {
        this.backend = backend;
        this.path = path;
        this.maxW = maxW;
        this.maxH = maxH;
    }

    public VideoInfo Info { get; private set; }
    public byte[][] Buffers { get; private set; } = Array.Empty<byte[]>();
    public AudioRing Audio { get; } = new((int)(AudioSystem.OutputSampleRate * AudioSystem.OutputChannels * VideoPlayer.BufferedAudioSeconds));
    public bool IsOpen => open;
    /// <summary>The decoder reached the end of the frames.</summary>
    public bool Ended => ended;
    public string? Error => error;
    public long FrameCount => ended ? Interlocked.Read(ref decodedCount) : Math.Max(Info.FrameCount, Interlocked.Read(ref decodedCount));

    internal void Begin()
    {
        var thread = new Thread(DecodeVideo) { IsBackground = true, Name = "Video decoder" };
        thread.Start();
    }

    private void DecodeVideo()
    {
        try
        {
            var d = backend.CreateDecoder();
            lock (gate)
            {
                if (closed) { d.Dispose(); return; }
                decoder = d;
            }
            var info = d.Open(path, maxW, maxH);
            if (info.Width <= 0 || info.Height <= 0 || !(info.FrameRate > 0)) throw new VideoDecodeException("The decoder reported no picture size or frame rate");
            Info = info;
            var buffers = new byte[VideoPlayer.BufferedFrames][];
            for (int i = 0; i < buffers.Length; i++) { buffers[i] = new byte[info.Width * info.Height * 4]; free[i] = i; }
            freeCount = buffers.Length;
            Buffers = buffers;
            if (info.HasAudio) new Thread(DecodeAudio) { IsBackground = true, Name = "Video sound decoder" }.Start();

            for (long n = 0; !closed; n++)
            {
                int buffer;
                lock (gate)
                {
                    while (freeCount == 0 && !closed) Monitor.Wait(gate, 200);
                    if (closed) return;
                    buffer = free[--freeCount];
                }
                if (!d.ReadFrame(buffers[buffer]))
                {
                    lock (gate) free[freeCount++] = buffer;
                    if (n == 0) throw new VideoDecodeException("The video has no frames");
                    ended = true;
                    return;
                }
                lock (gate)
                {
                    int tail = (readyHead + readyCount) % ready.Length;
                    ready[tail] = buffer;
                    readyNumber[tail] = n;
                    readyCount++;
                }
                Interlocked.Exchange(ref decodedCount, n + 1);
                if (n == 0) open = true;
            }
        }
        catch (Exception e)
        {
            // Whatever goes wrong in a decoder thread ends as the player's error event, never as a crash.
            if (!closed) error = e is VideoDecodeException ? e.Message : "Video decoding failed: " + e.Message;
        }
    }

    private void DecodeAudio()
    {
        var chunk = new float[4096];
        try
        {
            var d = decoder;
            while (!closed && d != null)
            {
                int n = d.ReadAudio(chunk);
                if (n <= 0) return;
                int done = 0;
                while (done < n && !closed)
                {
                    done += Audio.Write(chunk.AsSpan(done, n - done));
                    if (done < n) lock (gate) Monitor.Wait(gate, 10);
                }
            }
        }
        catch (Exception e)
        {
            // Sound is not worth stopping the picture for.
            _ = e;
        }
    }

    internal bool TryPeek(out int buffer, out long number)
    {
        lock (gate)
        {
            if (readyCount == 0) { buffer = -1; number = -1; return false; }
            buffer = ready[readyHead];
            number = readyNumber[readyHead];
            return true;
        }
    }

    internal void Take()
    {
        lock (gate)
        {
            readyHead = (readyHead + 1) % ready.Length;
            readyCount--;
        }
    }

    internal void Release(int buffer)
    {
        lock (gate)
        {
            free[freeCount++] = buffer;
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose()
    {
        IVideoDecoder? d;
        lock (gate)
        {
            closed = true;
            d = decoder;
            Monitor.PulseAll(gate);
        }
        Audio.Playing = false;
        d?.Dispose();
    }
}
