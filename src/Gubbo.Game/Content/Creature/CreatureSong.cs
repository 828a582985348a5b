using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>The mouth shapes the creature sings with; each names a mouth operation "Set" + the shape.</summary>
public enum SungShape { Daa, Dop, Bii, Kii, Esss, Brrr }

/// <summary>One sung syllable: when it starts and how long it lasts (beats), its pitch and its mouth shape.</summary>
public readonly record struct SungNote(double Beat, string Pitch, double Beats, SungShape Shape);

/// <summary>
/// The creature's song: one score that both the sung sound and the song animation are made from, so the lip-sync
/// lands on the voice. 120 BPM, four bars in C major (C, Am, F, G–C), eight seconds.
/// </summary>
public static class CreatureSong
{
    public const double Bpm = 120;
    public const int Bars = 4;
    public const double SecondsPerBeat = 60.0 / Bpm;
    public const float Length = (float)(Bars * 4 * SecondsPerBeat);
    public const string ClipName = "Sing";

    /// <summary>The chord of each bar (root, third, fifth), and the last bar's second half.</summary>
    public static readonly string[][] Chords =
    [
        ["C", "E", "G"], ["A", "C", "E"], ["F", "A", "C"], ["G", "B", "D"], ["C", "E", "G"],
    ];

    public static readonly SungNote[] Score =
    [
        new(0.5, "E5", 0.5, SungShape.Daa), new(1.0, "G5", 0.5, SungShape.Daa), new(1.5, "A5", 0.5, SungShape.Dop),
        new(2.0, "G5", 1.0, SungShape.Bii), new(3.0, "E5", 0.5, SungShape.Kii), new(3.5, "G5", 0.5, SungShape.Kii),
        new(4.0, "A5", 1.0, SungShape.Daa), new(5.0, "C6", 0.5, SungShape.Dop), new(5.5, "A5", 0.5, SungShape.Bii),
        new(6.0, "G5", 1.5, SungShape.Daa),
        new(8.0, "F5", 0.5, SungShape.Bii), new(8.5, "A5", 0.5, SungShape.Bii), new(9.0, "C6", 1.0, SungShape.Kii),
        new(10.0, "A5", 0.5, SungShape.Dop), new(10.5, "G5", 0.5, SungShape.Dop), new(11.0, "F5", 1.0, SungShape.Esss),
        new(12.0, "D5", 0.5, SungShape.Brrr), new(12.5, "G5", 0.5, SungShape.Daa), new(13.0, "B5", 0.5, SungShape.Bii),
        new(13.5, "D6", 0.5, SungShape.Kii), new(14.0, "C6", 1.5, SungShape.Daa),
    ];

    public static double Seconds(double beat) => beat * SecondsPerBeat;

    /// <summary>Beat of the song's big finish: the last note, sung with the arms up.</summary>
    public const double FinaleBeat = 14.0;

    /// <summary>
    /// The song animation: a sway every two beats, a bounce on every beat with a squash on landing, nods of the
    /// heads on the beat, the arms thrown up for the second phrase, and for the last note a hop with a long stretch
    /// and the arms up again.
    /// Events drive the mouth: emotions off at the start, one mouth shape per syllable, the mouth closed (smiling)
    /// in the gaps, emotions back on just before the end.
    /// </summary>
    public static AnimationClip Build(IReadOnlyList<string> headPaths, IReadOnlyList<string>? armPaths = null)
    {
        float b = (float)SecondsPerBeat;
        float end = Length;
        var curves = new List<ClipCurve>
        {
            Root(ClipChannel.RotationZ, Keys(0, end, b * 2, 0, 7, -7, b * 0.5f)),
            Root(ClipChannel.PositionY, Bounce(end, b, 0.1f)),
            Root(ClipChannel.ScaleY, Squash(end, b)),
            Root(ClipChannel.ScaleX, SquashWide(end, b)),
            Root(ClipChannel.ScaleZ, SquashWide(end, b)),
            Root(ClipChannel.RotationY, new Curve((0, 0f), (b * 4, 10f), (b * 6, -10f), (b * 8, 0f), (b * 12, 10f), (b * 13, -6f), (b * 14, 0f), (end, 0f))),
        };
        for (int h = 0; h < headPaths.Count; h++)
        {
            // Heads nod on the beat and lean into the sway, each a little off the others.
            float lag = h * 0.06f;
            var nod = new List<(float, float)> { (0, 0f) };
            for (float t = b; t < end - b * 0.6f; t += b)
            {
                nod.Add((t + lag, 7f));
                nod.Add((t + lag + b * 0.5f, -2f));
            }
            nod.Add((end, 0f));
            curves.Add(new ClipCurve(headPaths[h], ClipChannel.RotationX, new Curve(nod.ToArray())));
            curves.Add(new ClipCurve(headPaths[h], ClipChannel.RotationZ, Keys(lag, end, b * 2, 0, -5, 5, b * 0.5f)));
        }

        var arms = new Curve((0, 0f), (b * 7.7f, 0f), (b * 8.2f, 80f), (b * 9.5f, 80f), (b * 10.2f, 0f),
            (b * 13.6f, 0f), (b * 14.2f, 100f), (b * 15.4f, 100f), (end, 0f));
        foreach (var path in armPaths ?? Array.Empty<string>())
            curves.Add(new ClipCurve(path, ClipChannel.BlendShape, arms, CreatureBlendShapes.ArmsUp));

        var clip = new AnimationClip(ClipName, end, loop: false, curves.ToArray());
        clip.WithEvent(0.02f, "TurnOffEmotions");
        clip.WithEvent(0.04f, "SetMouthClosedHappy", "20");
        for (int i = 0; i < Score.Length; i++)
        {
            var n = Score[i];
            float start = (float)Seconds(n.Beat), stop = (float)Seconds(n.Beat + n.Beats);
            // Lips shut for the "b" of bii and brrr before they open.
            if (n.Shape is SungShape.Bii or SungShape.Brrr) clip.WithEvent(MathF.Max(0.05f, start - 0.06f), "SetMouthClosed", "30");
            clip.WithEvent(start, "Set" + n.Shape, n.Shape is SungShape.Daa or SungShape.Dop ? "16" : "22");
            bool gapAfter = i == Score.Length - 1 || Score[i + 1].Beat > n.Beat + n.Beats + 1e-6;
            if (gapAfter) clip.WithEvent(stop - 0.04f, "SetMouthClosedHappy", "12");
        }
        clip.WithEvent(end - 0.2f, "TurnOnEmotions");
        return clip;
    }

    private static ClipCurve Root(ClipChannel channel, Curve curve) => new("", channel, curve);

    /// <summary>A wave between two values every <paramref name="period"/>, starting at <paramref name="start"/>, easing to rest at the end.</summary>
    private static Curve Keys(float start, float end, float period, float rest, float a, float c, float settle)
    {
        var keys = new List<(float, float)> { (0, rest) };
        bool up = true;
        for (float t = start + period * 0.5f; t < end - settle; t += period * 0.5f, up = !up)
            keys.Add((t, up ? a : c));
        keys.Add((end, rest));
        return new Curve(keys.ToArray());
    }

    /// <summary>A hop on every beat; the finale is one big hop held up high.</summary>
    private static Curve Bounce(float end, float beat, float height)
    {
        float finale = (float)Seconds(FinaleBeat);
        var keys = new List<(float, float)> { (0, 0f) };
        for (float t = 0; t < finale - 1e-3f; t += beat)
        {
            keys.Add((t + beat * 0.45f, height));
            keys.Add((t + beat, 0f));
        }
        keys.Add((finale + beat * 0.35f, height * 2.6f));
        keys.Add((finale + beat * 1.5f, height * 2.2f));
        keys.Add((end, 0f));
        return new Curve(keys.ToArray());
    }

    /// <summary>Squashed on each landing, stretched in the air; a long stretch up for the finale.</summary>
    private static Curve Squash(float end, float beat)
    {
        float finale = (float)Seconds(FinaleBeat);
        var keys = new List<(float, float)> { (0, 1f) };
        for (float t = 0; t < finale - 1e-3f; t += beat)
        {
            keys.Add((t + 0.04f, 0.93f));
            keys.Add((t + beat * 0.45f, 1.05f));
        }
        keys.Add((finale + 0.04f, 0.9f));
        keys.Add((finale + beat * 0.4f, 1.14f));
        keys.Add((finale + beat * 1.5f, 1.12f));
        keys.Add((end - 0.1f, 0.95f));
        keys.Add((end, 1f));
        return new Curve(keys.ToArray());
    }

    private static Curve SquashWide(float end, float beat)
    {
        float finale = (float)Seconds(FinaleBeat);
        var keys = new List<(float, float)> { (0, 1f) };
        for (float t = 0; t < finale - 1e-3f; t += beat)
        {
            keys.Add((t + 0.04f, 1.05f));
            keys.Add((t + beat * 0.45f, 0.98f));
        }
        keys.Add((finale + 0.04f, 1.07f));
        keys.Add((finale + beat * 0.4f, 0.95f));
        keys.Add((end, 1f));
        return new Curve(keys.ToArray());
    }
}
