namespace Gubbo.Engine;

/// <summary>
/// Where mixed sound goes. An output pulls from <see cref="AudioSystem.Mix"/> on its own thread, typically with a
/// buffer of <see cref="AudioSystem.PreferredBufferFrames"/> stereo frames (2 × 4096 floats) each time the device has
/// played the previous one. The game never waits for an output: its timing does not depend on audio.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False for outputs that play nothing (no sound card, tests).</summary>
    bool IsRealDevice { get; }

    /// <summary>Begins pulling samples from <paramref name="system"/>. May throw when no device can be opened.</summary>
    void Start(AudioSystem system);

    /// <summary>Stops pulling; no call to Mix is in progress or made once this returns.</summary>
    void Stop();
}

/// <summary>The output used without a sound card: it consumes nothing and plays nothing.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public bool IsRealDevice => false;
    public void Start(AudioSystem system) { }
    public void Stop() { }
}
