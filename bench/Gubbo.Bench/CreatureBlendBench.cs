using BenchmarkDotNet.Attributes;
using Gubbo.Game.Content;

namespace Gubbo.Bench;

/// <summary>
/// One frame of facial blend shapes on the CPU for a whole creature: every deforming mesh recomputed from its base.
/// "Mood" blends a few shapes the way the mood blend and a blink do; "AllShapes" drives every shape at once.
/// </summary>
[MemoryDiagnoser]
public class CreatureBlendBench
{
    private CreatureParts normal = null!;
    private CreatureParts fiveHead = null!;
    private readonly float[] mood = new float[CreatureBlendShapes.Count];
    private readonly float[] all = new float[CreatureBlendShapes.Count];

    [GlobalSetup]
    public void Setup()
    {
        normal = CreatureModel.BuildNormal();
        fiveHead = CreatureModel.BuildFiveHead();
        var happy = CreatureBlendShapes.HappyFace();
        var eating = CreatureBlendShapes.EatingFace();
        // The mood blend drives the face shapes only; the arm shape stays at rest.
        for (int i = 0; i < happy.Length; i++) mood[i] = happy[i] + (eating[i] - happy[i]) * 0.4f;
        mood[CreatureBlendShapes.EyesClosed] = 30;
        Array.Fill(all, 50f);
    }

    [Benchmark]
    public void NormalMood() => normal.ApplyBlendShapes(mood);

    [Benchmark]
    public void NormalAllShapes() => normal.ApplyBlendShapes(all);

    [Benchmark]
    public void FiveHeadMood() => fiveHead.ApplyBlendShapes(mood);

    [Benchmark]
    public void BuildNormalBody() => CreatureModel.BuildNormal();
}
