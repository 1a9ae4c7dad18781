/*
 * Checks the text formats that switch search features off and override search parameters, and that
 * each switch has an effect. The parsing tests call SearchSwitches.ParseOff and SearchParams.Parse
 * directly in this process. The last test runs a baseline bench in this process, then starts one
 * console process per feature through RunConsoleBench and compares the node counts.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Chuhan.Engine.Search;

namespace Chuhan.Engine.Tests.Search;

public class SearchSwitchesTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("qsstore", "qsstore")]
    [InlineData(" QsChecks , nullthin,", "nullthin qschecks")]
    [InlineData("qsstore,QSSTORE", "qsstore")]
    public void Feature_lists_are_read_case_and_space_blind(string? text, string expected)
    {
        // Both sides are sorted, so order is free. " QsChecks , nullthin," gives two names: blanks
        // are trimmed, case is folded and the empty piece after the last comma is dropped.
        var off = SearchSwitches.ParseOff(text);
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), off.Order());
    }

    [Theory]
    [InlineData("qsstor")]
    [InlineData("qsstore,lmr")]
    public void An_unknown_feature_is_refused(string text)
        => Assert.Throws<ArgumentException>(() => SearchSwitches.ParseOff(text));

    [Fact]
    public void Parameters_default_to_the_shipped_values_and_take_overrides()
    {
        var defaults = SearchParams.Parse(null);
        Assert.All(SearchParams.All, p => Assert.Equal(p.Default, defaults[p.Name]));
        Assert.All(SearchParams.All, p => Assert.InRange(p.Default, p.Min, p.Max));

        var changed = SearchParams.Parse("RfpMargin=95, lmrdiv=-3");
        Assert.Equal(95, changed["rfpmargin"]);
        Assert.Equal(-3, changed["lmrdiv"]);
        Assert.Equal(defaults["futbase"], changed["futbase"]);
    }

    [Theory]
    [InlineData("rfp=80")]
    [InlineData("rfpmargin")]
    [InlineData("rfpmargin=8.5")]
    public void Bad_parameter_text_is_refused(string text)
        => Assert.Throws<ArgumentException>(() => SearchParams.Parse(text));

    /// <summary>
    /// Each switch reaches the search: the console engine started with one feature off visits a different
    /// number of nodes in the fixed bench, and an unknown name stops it instead of measuring nothing.
    /// </summary>
    [Fact]
    public void Every_feature_switch_changes_the_search()
    {
        const int depth = 8;
        var (baseline, _) = Bench.Run(new StringWriter(), depth);
        // The processes may run side by side because node counts are compared, not times. They get
        // the same depth as the baseline, or the counts would differ for that reason alone.
        var results = SearchSwitches.FeatureNames.AsParallel()
            .Select(f => (Feature: f, Run: RunConsoleBench(SearchSwitches.OffVariable, f, depth))).ToList();
        foreach (var (feature, (code, output)) in results)
        {
            Assert.True(code == 0, $"{feature}: exit {code}: {output}");
            Match m = Regex.Match(output, @"bench: (\d+) nodes");
            Assert.True(m.Success, $"{feature}: {output}");
            Assert.True(long.Parse(m.Groups[1].Value) != baseline, $"{feature} off: still {baseline} nodes");
        }

        var (badCode, badOutput) = RunConsoleBench(SearchSwitches.OffVariable, "nosuchfeature", 1);
        Assert.NotEqual(0, badCode);
        Assert.Contains("nosuchfeature", badOutput);
    }

    private static (int Code, string Output) RunConsoleBench(string variable, string value, int depth)
    {
        string dll = typeof(Chuhan.EngineCli.EngineConsole).Assembly.Location;
        // An unset or empty DOTNET_HOST_PATH falls back to the dotnet found on the PATH.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var info = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("bench");
        info.ArgumentList.Add(depth.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // This changes the child's environment only, so neither this process nor the benches
        // running in parallel see the switch.
        info.Environment[variable] = value;
        using Process p = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could block both processes once the child fills the
        // second pipe.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "bench did not end");
        return (p.ExitCode, output + err.Result);
    }
}
