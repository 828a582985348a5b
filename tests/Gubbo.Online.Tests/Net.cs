using System.Diagnostics;
using Gubbo.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Gubbo.Online.Tests;

/// <summary>Runs frames of a world whose downloads travel over real sockets.</summary>
internal static class Net
{
    /// <summary>Steps frames (1/60 s of game clock each) until the condition holds or the real-time limit passes.</summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Steps frames for the given real time, keeping the game clock roughly in step.</summary>
    public static void StepFor(this HeadlessHost host, double seconds) => host.StepUntil(() => false, seconds);

    /// <summary>One request through the world's web client, pumped to completion.</summary>
    public static WebRequest Fetch(HeadlessHost host, string url, WebLimits limits, bool head = false, double seconds = 15)
    {
        var r = head ? WebRequest.Head(url, limits) : WebRequest.Get(url, limits);
        Assert.True(host.StepUntil(() => r.IsDone, seconds), $"{url} did not finish in {seconds} s");
        return r;
    }
}
