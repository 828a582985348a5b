using BenchmarkDotNet.Attributes;
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Bench;

/// <summary>One frame of the house in the headless host: needs decay, counters, layout of the whole interface.</summary>
[MemoryDiagnoser]
public class HouseFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GubboGame.Start(host.World, new GameOptions());
        host.Step(120); // past start-up, counters subscribed, first layouts done
    }

    [Benchmark]
    public void HouseFrame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>The main-thread part of a save with 100 keys: the snapshot handed to the background writer.</summary>
[MemoryDiagnoser]
public class SaveBench
{
    private Prefs prefs = null!;
    private string dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "gubbo-bench-" + Guid.NewGuid().ToString("N"));
        prefs = Prefs.Open(dir, new Log(), TimeProvider.System);
        for (int i = 0; i < 100; i++)
        {
            if (i % 3 == 0) prefs.SetInt("Int" + i, i);
            else if (i % 3 == 1) prefs.SetFloat("Float" + i, i * 0.5f);
            else prefs.SetString("String" + i, "value " + i);
        }
    }

    [Benchmark]
    public void SaveWith100Keys()
    {
        prefs.SetInt("Int0", prefs.GetInt("Int0") + 1);
        prefs.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        prefs.Dispose();
        Directory.Delete(dir, true);
    }
}
