namespace Gubbo.Engine;

/// <summary>
/// A two-pole state-variable filter integrated with the trapezoidal rule: the same response as the bilinear
/// biquad, but its state is two integrator levels, so the cut-off can move quickly (a mixer sweep) without the
/// bursts a biquad's state makes when its coefficients jump. One instance filters one channel.
/// </summary>
public struct StateVariableFilter
{
    private double g, k, a1, a2, a3;
    private double ic1, ic2;

    public void Set(double sampleRate, double hz, double q = Biquad.Butterworth)
    {
        hz = Math.Clamp(double.IsFinite(hz) ? hz : 1000, 1.0, 0.499 * sampleRate);
        g = Math.Tan(Math.PI * hz / sampleRate);
        k = 1 / Math.Max(0.01, q);
        a1 = 1 / (1 + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float LowPass(float x)
    {
        Tick(x, out _, out double low);
        return (float)low;
    }

    public float HighPass(float x)
    {
        Tick(x, out double band, out double low);
        return (float)(x - k * band - low);
    }

    public float BandPass(float x)
    {
        Tick(x, out double band, out _);
        return (float)band;
    }

    private void Tick(double x, out double band, out double low)
    {
        double v3 = x - ic2;
        band = a1 * ic1 + a2 * v3;
        low = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2 * band - ic1;
        ic2 = 2 * low - ic2;
    }

    public void Reset() { ic1 = 0; ic2 = 0; }

    /// <summary>Clears denormal or non-finite state; called once per block.</summary>
    public void Sanitize()
    {
        if (!double.IsFinite(ic1) || !double.IsFinite(ic2)) { ic1 = 0; ic2 = 0; return; }
        if (Math.Abs(ic1) < 1e-25) ic1 = 0;
        if (Math.Abs(ic2) < 1e-25) ic2 = 0;
    }
}
