using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Gubbo.Bench;

/// <summary>
/// `dry [BenchmarkDotNet options]` runs every benchmark (or those the filter picks) once, in this process, with
/// BenchmarkDotNet's dry job, and exits non-zero when any of them fails to set up or to run or reports nothing. It
/// checks that the benchmarks work, quickly and in any build; its timings mean nothing (measure in Release).
/// </summary>
public static class DryMode
{
    public static int Run(string[] args)
    {
        var config = DefaultConfig.Instance
            .AddJob(Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).AsDefault())
            .WithOptions(ConfigOptions.DisableOptimizationsValidator | ConfigOptions.JoinSummary);
        if (!args.Contains("--filter") && !args.Contains("-f")) args = [.. args, "--filter", "*"];
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config).ToList();

        var failures = new List<string>();
        foreach (var summary in summaries)
        {
            failures.AddRange(summary.ValidationErrors.Where(e => e.IsCritical).Select(e => $"invalid: {e.Message}"));
            foreach (var report in summary.Reports)
            {
                bool measured = report.ResultStatistics is { N: > 0 };
                if (!report.Success || !measured) failures.Add($"failed: {report.BenchmarkCase.DisplayInfo}");
            }
        }
        int ran = summaries.Sum(s => s.Reports.Length);
        if (ran == 0) failures.Add("no benchmark ran");
        foreach (var f in failures) Console.Error.WriteLine(f);
        Console.WriteLine(failures.Count == 0 ? $"Dry run: all {ran} benchmarks ran" : $"Dry run: {failures.Count} of {ran} benchmarks failed");
        return failures.Count == 0 ? 0 : 1;
    }
}
