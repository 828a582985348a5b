namespace Gubbo.Engine;

/// <summary>
/// Per-source settings shared with the audio thread. The main thread writes single fields; the audio thread reads
/// them once per block, so a change is heard within about 1.5 ms without any locking.
/// </summary>
internal sealed class SourceState
{
    public volatile float Volume = 1f;
    public volatile float Pitch = 1f;
    public volatile bool Loop;
    public volatile bool Mute;
    public volatile bool Paused;
    public volatile int Group = AudioMixer.SfxIndex;
}

/// <summary>
/// The software mixer of one world. Game code (main thread) starts and stops voices through <see cref="AudioSource"/>;
/// the output's audio thread calls <see cref="Mix"/> to fill its buffers.
/// <para>
/// Threading: the main thread never touches voices. Play, one-shot, stop and seek requests are appended to a
/// command queue under a lock held only for the append; at the start of each <see cref="Mix"/> the audio thread
/// swaps the queue with a second, preallocated one under the same lock and applies the commands. Without an output
/// nothing mixes, so once <see cref="MaxPendingCommands"/> wait the main thread applies them itself (under the mix
/// lock): the queue never grows without bound and voices stay consistent. Volume, pitch,
/// loop, mute and pause are plain fields read every block, as are the mixer parameters. In steady state Mix
/// allocates nothing: voices, buses and both queues are preallocated; the queue grows only on the main thread.
/// </para>
/// <para>
/// Signal path per block of 64 frames: each voice (linear-interpolation resampling at its pitch, gain ramped across
/// the block) adds into its group bus; Music and Sfx are scaled by their group volumes and summed with the Master
/// group; then low-pass, high-pass, master volume (all smoothed) and a peak limiter that keeps every sample within
/// ±<see cref="LimiterCeiling"/>.
/// </para>
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int OutputSampleRate = 44100;
    public const int OutputChannels = 2;
    public const int MaxVoices = 32;
    /// <summary>The buffer size (in stereo frames) outputs are designed around.</summary>
    public const int PreferredBufferFrames = 4096;
    /// <summary>The limiter's output ceiling: about −0.4 dBFS.</summary>
    public const float LimiterCeiling = 0.955f;

    internal const int BlockFrames = 64;
    private const int FilterUpdateFrames = 8;
    /// <summary>With this many requests waiting (nothing is mixing), the main thread applies them itself.</summary>
    internal const int MaxPendingCommands = 1024;

    private const double ParamSmoothingSeconds = 0.012;
    private const double LimiterReleaseSeconds = 0.12;

    private readonly Log? log;
    private readonly Lock queueGate = new();
    private readonly Lock mixGate = new();
    // Both buffers hold the most requests that can ever wait, so posting never grows them: without an output (tests,
    // no audio device) the queue fills to the limit before the main thread applies it, which would otherwise
    // reallocate in the middle of play.
    private Command[] pending = new Command[MaxPendingCommands];
    private int pendingCount;
    private Command[] processing = new Command[MaxPendingCommands];

    private readonly Voice[] voices = new Voice[MaxVoices];
    private long voiceSerial;
    private volatile int activeVoices;

    private readonly float[] masterBus = new float[BlockFrames * 2];
    private readonly float[] musicBus = new float[BlockFrames * 2];
    private readonly float[] sfxBus = new float[BlockFrames * 2];
    private readonly float[] feedBus = new float[BlockFrames * 2];
    private volatile IAudioFeed? feed;
    private float feedGain;

    private StateVariableFilter lowL, lowR, highL, highR;
    private double lowLog2, highLog2;
    private double lowAppliedLog2 = double.NaN, highAppliedLog2 = double.NaN;
    private float lowWet, highWet; // 0 = an open filter is bypassed exactly, 1 = its output is used
    private float masterGain, musicGain, sfxGain;
    private float limiterGain = 1f;
    private readonly float paramCoef;
    private readonly float limiterRelease;

    public AudioSystem(Log? log = null)
    {
        this.log = log;
        Mixer = new AudioMixer();
        masterGain = Mixer.MasterGainTarget;
        musicGain = Mixer.MusicGainTarget;
        sfxGain = Mixer.SfxGainTarget;
        lowLog2 = Math.Log2(Mixer.LowPassHz);
        highLog2 = Math.Log2(Mixer.HighPassHz);
        paramCoef = (float)(1 - Math.Exp(-BlockFrames / (ParamSmoothingSeconds * OutputSampleRate)));
        limiterRelease = (float)(1 - Math.Exp(-1.0 / (LimiterReleaseSeconds * OutputSampleRate)));
        UpdateFilters(lowLog2, highLog2);
    }

    public AudioMixer Mixer { get; }
    public IAudioOutput Output { get; private set; } = new NullAudioOutput();
    /// <summary>Voices sounding after the last mix (for diagnostics).</summary>
    public int ActiveVoiceCount => activeVoices;
    public int SampleRate => OutputSampleRate;

    /// <summary>Requests waiting for the next mix.</summary>
    internal int PendingCommandCount { get { lock (queueGate) return pendingCount; } }

    /// <summary>
    /// Replaces the output: the old one is stopped, the new one started. An output that fails to start is logged
    /// and replaced by the null output, so a machine without a sound card plays silently.
    /// </summary>
    public void SetOutput(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Output.Stop();
        try
        {
            output.Start(this);
            Output = output;
        }
        catch (Exception e)
        {
            log?.Warning($"Audio output could not start, continuing without sound: {e.Message}");
            Output = new NullAudioOutput();
        }
    }

    public void Dispose()
    {
        Output.Stop();
        Output = new NullAudioOutput();
    }

    /// <summary>The streamed sound heard on top of the mix (a playing video), or null. One at a time; setting replaces.</summary>
    public IAudioFeed? Feed { get => feed; set => feed = value; }

    // ---------------------------------------------------------------- main thread

    internal void PlayMain(SourceState source, AudioClip clip, double startSeconds) =>
        Post(new Command { Kind = CommandKind.PlayMain, Source = source, Clip = clip, Position = startSeconds });

    internal void PlayOneShot(SourceState source, AudioClip clip, float pitch, float volumeScale) =>
        Post(new Command { Kind = CommandKind.OneShot, Source = source, Clip = clip, Pitch = pitch, Scale = volumeScale });

    internal void StopAll(SourceState source) => Post(new Command { Kind = CommandKind.StopAll, Source = source });

    internal void StopMain(SourceState source) => Post(new Command { Kind = CommandKind.StopMain, Source = source });

    internal void Seek(SourceState source, double seconds) =>
        Post(new Command { Kind = CommandKind.Seek, Source = source, Position = seconds });

    private void Post(in Command command)
    {
        lock (queueGate)
        {
            if (pendingCount < MaxPendingCommands)
            {
                pending[pendingCount++] = command;
                return;
            }
        }
        // Nothing has mixed for a long while (no output, or a stalled one): apply the waiting requests here, under
        // the same lock Mix holds, so the voices stay consistent and the queue stays small.
        lock (mixGate) ApplyCommands();
        lock (queueGate) pending[pendingCount++] = command;
    }

    // ---------------------------------------------------------------- audio thread

    /// <summary>
    /// Fills <paramref name="interleavedStereo"/> (left, right, left, ...) with the next mixed samples, overwriting it.
    /// Called by the output's audio thread; any length of whole frames works.
    /// </summary>
    public void Mix(Span<float> interleavedStereo)
    {
        if ((interleavedStereo.Length & 1) != 0) throw new ArgumentException("Stereo buffers hold whole frames", nameof(interleavedStereo));
        lock (mixGate)
        {
            ApplyCommands();
            int frames = interleavedStereo.Length / 2;
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(BlockFrames, frames - done);
                MixBlock(interleavedStereo.Slice(done * 2, n * 2), n);
                done += n;
            }
            int count = 0;
            for (int i = 0; i < voices.Length; i++) if (voices[i].Active) count++;
            activeVoices = count;
        }
    }

    private void ApplyCommands()
    {
        int count;
        Command[] batch;
        lock (queueGate)
        {
            batch = pending;
            count = pendingCount;
            pending = processing;
            pendingCount = 0;
            processing = batch;
        }
        for (int i = 0; i < count; i++)
        {
            ref Command c = ref batch[i];
            switch (c.Kind)
            {
                case CommandKind.PlayMain:
                    FadeOutMain(c.Source);
                    StartVoice(c.Source, c.Clip!, isMain: true, float.NaN, 1f, c.Position);
                    break;
                case CommandKind.OneShot:
                    StartVoice(c.Source, c.Clip!, isMain: false, c.Pitch, c.Scale, 0);
                    break;
                case CommandKind.StopAll:
                    for (int v = 0; v < voices.Length; v++)
                        if (voices[v].Active && voices[v].Source == c.Source) { voices[v].Stopping = true; voices[v].IsMain = false; }
                    break;
                case CommandKind.StopMain:
                    FadeOutMain(c.Source);
                    break;
                case CommandKind.Seek:
                    for (int v = 0; v < voices.Length; v++)
                    {
                        ref Voice voice = ref voices[v];
                        if (voice.Active && voice.IsMain && voice.Source == c.Source)
                            voice.Position = Math.Clamp(c.Position * voice.Clip!.SampleRate, 0, Math.Max(0, voice.Clip.Frames - 1));
                    }
                    break;
            }
        }
        Array.Clear(batch, 0, count); // drop references to clips and sources
    }

    private void FadeOutMain(SourceState source)
    {
        for (int v = 0; v < voices.Length; v++)
        {
            ref Voice voice = ref voices[v];
            if (voice.Active && voice.IsMain && voice.Source == source) { voice.IsMain = false; voice.Stopping = true; }
        }
    }

    private void StartVoice(SourceState source, AudioClip clip, bool isMain, float pitch, float scale, double startSeconds)
    {
        if (clip.Frames == 0) return;
        int slot = -1;
        for (int v = 0; v < voices.Length; v++) if (!voices[v].Active) { slot = v; break; }
        if (slot < 0)
        {
            // Steal the oldest voice that is already fading out, else the oldest one-shot, else the oldest main voice
            // (so a burst of effects does not cut the music).
            for (int pass = 0; pass < 3 && slot < 0; pass++)
            {
                long oldest = long.MaxValue;
                for (int v = 0; v < voices.Length; v++)
                {
                    ref Voice candidate = ref voices[v];
                    bool eligible = pass switch { 0 => candidate.Stopping, 1 => !candidate.IsMain, _ => true };
                    if (eligible && candidate.Serial < oldest) { oldest = candidate.Serial; slot = v; }
                }
            }
        }
        voices[slot] = new Voice
        {
            Active = true,
            Source = source,
            Clip = clip,
            IsMain = isMain,
            Pitch = pitch,
            Scale = scale,
            Position = Math.Clamp(startSeconds * clip.SampleRate, 0, clip.Frames - 1),
            Serial = ++voiceSerial,
            Gain = 0f,
        };
    }

    private void MixBlock(Span<float> output, int n)
    {
        Array.Clear(masterBus, 0, n * 2);
        Array.Clear(musicBus, 0, n * 2);
        Array.Clear(sfxBus, 0, n * 2);

        for (int v = 0; v < voices.Length; v++)
        {
            ref Voice voice = ref voices[v];
            if (voice.Active) RenderVoice(ref voice, n);
        }

        // Parameters move a fixed share of the way per block of this length: the same glide for any buffer slicing.
        float coef = n == BlockFrames ? paramCoef : (float)(1 - Math.Exp(-n / (ParamSmoothingSeconds * OutputSampleRate)));
        float masterStart = masterGain, musicStart = musicGain, sfxStart = sfxGain;
        masterGain = Approach(masterGain, Mixer.MasterGainTarget, coef);
        musicGain = Approach(musicGain, Mixer.MusicGainTarget, coef);
        sfxGain = Approach(sfxGain, Mixer.SfxGainTarget, coef);
        double lowFrom = lowLog2, highFrom = highLog2;
        lowLog2 = ApproachLog(lowLog2, Math.Log2(Mixer.LowPassHz), coef);
        highLog2 = ApproachLog(highLog2, Math.Log2(Mixer.HighPassHz), coef);
        // The filters always run, so their state is warm; at their open settings they are crossfaded out entirely.
        float lowWetStart = lowWet, highWetStart = highWet;
        lowWet = lowLog2 >= LowOpenLog2 ? 0f : 1f;
        highWet = highLog2 <= HighOpenLog2 ? 0f : 1f;

        float inv = 1f / n;
        float dMaster = (masterGain - masterStart) * inv, dMusic = (musicGain - musicStart) * inv, dSfx = (sfxGain - sfxStart) * inv;
        float gMaster = masterStart, gMusic = musicStart, gSfx = sfxStart;
        float dLowWet = (lowWet - lowWetStart) * inv, dHighWet = (highWet - highWetStart) * inv;
        float wLow = lowWetStart, wHigh = highWetStart;
        float env = limiterGain;
        var streamed = feed;
        int fed = streamed == null ? 0 : streamed.Read(feedBus.AsSpan(0, n * 2));
        float feedStart = feedGain;
        feedGain = Approach(feedGain, fed > 0 && !Mixer.Mute ? 1f : 0f, coef);
        float dFeed = (feedGain - feedStart) * inv, gFeed = feedStart;
        for (int i = 0; i < n; i++)
        {
            if ((i & (FilterUpdateFrames - 1)) == 0)
            {
                // Cut-offs glide across the block in steps of a few samples.
                double t = Math.Min(1.0, (i + FilterUpdateFrames) * (double)inv);
                UpdateFilters(lowFrom + (lowLog2 - lowFrom) * t, highFrom + (highLog2 - highFrom) * t);
            }
            gMaster += dMaster; gMusic += dMusic; gSfx += dSfx; wLow += dLowWet; wHigh += dHighWet;
            int l = 2 * i, r = l + 1;
            float left = masterBus[l] + musicBus[l] * gMusic + sfxBus[l] * gSfx;
            float right = masterBus[r] + musicBus[r] * gMusic + sfxBus[r] * gSfx;
            left += (lowL.LowPass(left) - left) * wLow;
            right += (lowR.LowPass(right) - right) * wLow;
            left += (highL.HighPass(left) - left) * wHigh;
            right += (highR.HighPass(right) - right) * wHigh;
            left *= gMaster;
            right *= gMaster;
            gFeed += dFeed;
            if (2 * i < fed)
            {
                left += feedBus[l] * gFeed;
                right += feedBus[r] * gFeed;
            }

            float peak = MathF.Max(MathF.Abs(left), MathF.Abs(right));
            float desired = peak > LimiterCeiling ? LimiterCeiling / peak : 1f;
            if (desired < env) env = desired;
            else env += (desired - env) * limiterRelease;
            left *= env;
            right *= env;
            output[l] = float.IsFinite(left) ? left : 0f;
            output[r] = float.IsFinite(right) ? right : 0f;
        }
        limiterGain = float.IsFinite(env) ? env : 1f;
        lowL.Sanitize(); lowR.Sanitize(); highL.Sanitize(); highR.Sanitize();
    }

    private static float Approach(float current, float target, float coef)
    {
        float next = current + (target - current) * coef;
        return MathF.Abs(next - target) < 1e-5f ? target : next;
    }

    private static readonly double LowOpenLog2 = Math.Log2(AudioMixer.LowPassOpenHz) - 1e-4;
    private static readonly double HighOpenLog2 = Math.Log2(AudioMixer.HighPassOpenHz) + 1e-4;

    private static double ApproachLog(double current, double target, float coef)
    {
        double next = current + (target - current) * coef;
        return Math.Abs(next - target) < 1e-5 ? target : next;
    }

    private void UpdateFilters(double lowHzLog2, double highHzLog2)
    {
        if (!(Math.Abs(lowHzLog2 - lowAppliedLog2) <= 1e-6)) // also when nothing was applied yet (NaN)
        {
            lowAppliedLog2 = lowHzLog2;
            double hz = Math.Pow(2, lowHzLog2);
            lowL.Set(OutputSampleRate, hz);
            lowR.Set(OutputSampleRate, hz);
        }
        if (!(Math.Abs(highHzLog2 - highAppliedLog2) <= 1e-6))
        {
            highAppliedLog2 = highHzLog2;
            double hz = Math.Pow(2, highHzLog2);
            highL.Set(OutputSampleRate, hz);
            highR.Set(OutputSampleRate, hz);
        }
    }

    private void RenderVoice(ref Voice voice, int n)
    {
        var source = voice.Source!;
        var clip = voice.Clip!;
        bool paused = source.Paused;
        float target = voice.Stopping || paused || source.Mute ? 0f : source.Volume * voice.Scale;
        if (voice.Gain == 0f && target == 0f)
        {
            if (voice.Stopping) { voice = default; return; }
            if (paused) return; // held where it is
        }

        float pitch = voice.IsMain ? source.Pitch : voice.Pitch;
        bool loop = voice.IsMain && source.Loop;
        double step = pitch * clip.SampleRate / (double)OutputSampleRate;
        float[] bus = source.Group switch
        {
            AudioMixer.MusicIndex => musicBus,
            AudioMixer.MasterIndex => masterBus,
            _ => sfxBus,
        };
        short[] d = clip.Data;
        const float k = AudioClip.SampleScale;
        int frames = clip.Frames;
        double pos = voice.Position;
        float g = voice.Gain;
        float dg = (target - g) / n;
        bool ended = false;

        if (g == 0f && target == 0f)
        {
            // Muted: time passes without any sound.
            pos += step * n;
            if (pos >= frames)
            {
                if (loop) pos %= frames;
                else ended = true;
            }
        }
        else if (clip.Channels == 1)
        {
            for (int i = 0; i < n; i++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                float a = d[i0] * k;
                int i1 = i0 + 1;
                float b = (i1 < frames ? d[i1] : loop ? d[0] : 0) * k;
                g += dg;
                float s = (a + (b - a) * frac) * g;
                bus[2 * i] += s;
                bus[2 * i + 1] += s;
                pos += step;
                if (pos >= frames)
                {
                    if (!loop) { ended = true; break; }
                    pos -= frames;
                    if (pos >= frames) pos %= frames;
                }
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= frames) i1 = loop ? 0 : -1;
                float aL = d[2 * i0] * k, aR = d[2 * i0 + 1] * k;
                float bL = i1 >= 0 ? d[2 * i1] * k : 0f, bR = i1 >= 0 ? d[2 * i1 + 1] * k : 0f;
                g += dg;
                bus[2 * i] += (aL + (bL - aL) * frac) * g;
                bus[2 * i + 1] += (aR + (bR - aR) * frac) * g;
                pos += step;
                if (pos >= frames)
                {
                    if (!loop) { ended = true; break; }
                    pos -= frames;
                    if (pos >= frames) pos %= frames;
                }
            }
        }

        if (ended) { voice = default; return; }
        voice.Position = pos;
        voice.Gain = target == 0f && MathF.Abs(g) < 1e-6f ? 0f : g;
    }

    private enum CommandKind : byte { PlayMain, OneShot, StopAll, StopMain, Seek }

    private struct Command
    {
        public CommandKind Kind;
        public SourceState Source;
        public AudioClip? Clip;
        public float Pitch;
        public float Scale;
        public double Position;
    }

    private struct Voice
    {
        public bool Active;
        public bool IsMain;
        public bool Stopping;
        public SourceState? Source;
        public AudioClip? Clip;
        /// <summary>Fixed pitch of a one-shot; the main voice follows its source's pitch instead.</summary>
        public float Pitch;
        public float Scale;
        public double Position;
        public long Serial;
        public float Gain;
    }
}
