namespace Gubbo.Engine;

public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>
/// A second-order (two-pole) filter in transposed direct form II, with coefficients after the well-known
/// bilinear-transform "cookbook" designs. One instance filters one channel; its state carries over between calls,
/// so a signal can be filtered in pieces. Coefficients may change between samples (the form tolerates it well).
/// </summary>
public struct Biquad
{
    public const double Butterworth = 0.70710678118654752;

    private double b0, b1, b2, a1, a2;
    private double z1, z2;

    public static Biquad Create(FilterKind kind, double sampleRate, double hz, double q = Butterworth)
    {
        var f = new Biquad();
        f.Set(kind, sampleRate, hz, q);
        return f;
    }

    /// <summary>Pass-through until <see cref="Set"/> is called.</summary>
    public Biquad() { b0 = 1; }

    /// <summary>
    /// Sets the response; the cut-off (or centre for band-pass, whose peak gain is 0 dB) is kept between 1 Hz and
    /// just under half the sample rate. The state is kept.
    /// </summary>
    public void Set(FilterKind kind, double sampleRate, double hz, double q = Butterworth)
    {
        if (!(q > 0.01)) q = 0.01;
        if (!double.IsFinite(hz)) hz = 1000;
        hz = Math.Clamp(hz, 1.0, 0.499 * sampleRate);
        double w0 = 2 * Math.PI * hz / sampleRate;
        double cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q);
        double a0 = 1 + alpha;
        double nb0, nb1, nb2;
        switch (kind)
        {
            case FilterKind.LowPass: nb0 = (1 - cos) / 2; nb1 = 1 - cos; nb2 = nb0; break;
            case FilterKind.HighPass: nb0 = (1 + cos) / 2; nb1 = -(1 + cos); nb2 = nb0; break;
            default: nb0 = alpha; nb1 = 0; nb2 = -alpha; break;
        }
        SetCoefficients(nb0 / a0, nb1 / a0, nb2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    /// <summary>Raw normalised coefficients (a0 = 1), for designs the kinds above do not cover.</summary>
    public void SetCoefficients(double b0, double b1, double b2, double a1, double a2)
    {
        this.b0 = b0; this.b1 = b1; this.b2 = b2; this.a1 = a1; this.a2 = a2;
    }

    public float Process(float x)
    {
        double y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return (float)y;
    }

    public void Process(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] = Process(samples[i]);
    }

    public void Reset() { z1 = 0; z2 = 0; }

    /// <summary>
    /// Clears a state that decayed into the denormal range (slow on some processors) or was poisoned by a
    /// non-finite input. Called once per block by long-running users.
    /// </summary>
    public void Sanitize()
    {
        if (!double.IsFinite(z1) || !double.IsFinite(z2)) { z1 = 0; z2 = 0; return; }
        if (Math.Abs(z1) < 1e-25) z1 = 0;
        if (Math.Abs(z2) < 1e-25) z2 = 0;
    }

    /// <summary>Magnitude of the response at a frequency, for checks and displays.</summary>
    public readonly double MagnitudeAt(double hz, double sampleRate)
    {
        double w = 2 * Math.PI * hz / sampleRate;
        var z = System.Numerics.Complex.FromPolarCoordinates(1, -w);
        var num = b0 + b1 * z + b2 * z * z;
        var den = 1 + a1 * z + a2 * z * z;
        return (num / den).Magnitude;
    }
}
