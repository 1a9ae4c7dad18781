/*
 * Runs the RulesBenchmarks class through BenchmarkDotNet inside the tool's own process and turns
 * critical validation errors into exit code 1.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Chuhan.Game.Framework;

namespace Chuhan.Tools;

/// <summary>Runs the rules benchmarks in this process (build the tools in Release first).</summary>
public sealed class BenchRulesTool : ITool
{
    public string Name => "bench-rules";

    public string Summary => "[--quick]: BenchmarkDotNet run of legal-move generation and check detection (Release build)";

    public int Run(string[] args, TextWriter output)
    {
        ToolArgs options = new(args);
        Job job = (options.Has("quick") ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
        // With this validator off, BenchmarkDotNet does not refuse a non-optimized assembly, so a
        // Debug build also yields numbers.
        IConfig config = DefaultConfig.Instance.AddJob(job).WithOptions(ConfigOptions.DisableOptimizationsValidator);
        // The switch is static and the benchmarks share this process, so it stays off while they
        // run; the finally block turns it on even after an exception.
        MyDebug.Enabled = false;
        try
        {
            var summary = BenchmarkRunner.Run<RulesBenchmarks>(config);
            output.WriteLine($"bench-rules: {summary.Reports.Length} benchmarks, results in {summary.ResultsDirectoryPath}");
            return summary.HasCriticalValidationErrors ? 1 : 0;
        }
        finally
        {
            MyDebug.Enabled = true;
        }
    }
}
