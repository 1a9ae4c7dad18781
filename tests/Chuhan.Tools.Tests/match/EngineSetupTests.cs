/*
 * Checks the engine, label, think command and evaluation file that EngineSetup.ForLevel picks for
 * a level code. The table covers the levels that need no evaluation file. The top level is tested
 * apart, because its engine depends on whether that file is valid, and it drops to engine 2 when
 * it is not. Further tests cover the time scale and refused codes.
 */
using Chuhan.Engine.Eval;
using Chuhan.Tools.Match;

namespace Chuhan.Tools.Tests.Match;

/// <summary>The match tool's level players send what the app sends for each level.</summary>
public sealed class EngineSetupTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("chuhan-setup-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Columns: level code, label, engine id, and the strength setting with the command sent. "10c"
    /// asks for the top level on engine 2 outright, so its command equals the fallback's in the
    /// damaged-file test.
    /// </summary>
    public static TheoryData<string, string, int, string> Levels => new()
    {
        { "111", "BEGINNER_1", 1, "skill 0, nego movetime 100" },
        { "0", "BEGINNER_2", 1, "skill 2, nego movetime 200" },
        { "1", "BEGINNER_3", 1, "skill 4, nego movetime 200" },
        { "2", "AMATEUR", 1, "skill 8, nego movetime 330" },
        { "4", "PRO_1", 2, "randomness large, nego time 10000 movestogo 162" },
        { "5", "PRO_2", 2, "randomness large, nego time 10000 movestogo 108" },
        { "6", "PRO_3", 2, "randomness large, nego time 10000 movestogo 72" },
        { "8", "MASTER", 2, "randomness small, nego time 10000 movestogo 36" },
        { "9", "GRAND_MASTER", 2, "randomness small, nego time 10000 movestogo 6" },
        { "10c", "INVINCIBLE", 2, "randomness medium, nego time 10060 movestogo 1" },
    };

    /// <summary>
    /// A setup with a skill is described by it, and one without by its randomness, so a single
    /// string checks which of the two is set as well as its value.
    /// </summary>
    private static string Describe(EngineSetup s)
        => (s.Skill is { } skill ? $"skill {skill}" : $"randomness {s.Randomness}") + ", " + s.NegoCommand;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_uses_the_apps_engine_and_think_command(string level, string label, int engineId, string sends)
    {
        EngineSetup setup = EngineSetup.ForLevel(level, 1.0);

        Assert.Equal(label, setup.Label);
        Assert.Equal(engineId, setup.EngineId);
        Assert.Equal(sends, Describe(setup));
        // None of these levels may name an evaluation file, not even "10c".
        Assert.Null(setup.EvalFile);
    }

    [Fact]
    public void The_top_level_plays_the_neural_engine_with_the_shipped_file_and_falls_back_when_it_is_damaged()
    {
        string file = Path.Combine(folder, "eval.nnue");
        byte[] valid = EvalFile.Encode(EvalParams.CreateDefault());
        File.WriteAllBytes(file, valid);

        EngineSetup top = EngineSetup.ForLevel("10", 1.0, file);
        Assert.Equal(3, top.EngineId);
        Assert.Equal(file, top.EvalFile);
        Assert.Equal("skill 20, nego movetime 9000", Describe(top));

        // Flips one bit of the same array and writes it back, so the path and length stay the same
        // and only validity changes.
        valid[^1] ^= 1;
        File.WriteAllBytes(file, valid);
        EngineSetup fallback = EngineSetup.ForLevel("10", 1.0, file);
        Assert.Equal(2, fallback.EngineId);
        // The fallback must also drop the path, or engine 2 would be handed the damaged file.
        Assert.Null(fallback.EvalFile);
        Assert.Equal("randomness medium, nego time 10060 movestogo 1", Describe(fallback));
    }

    [Fact]
    public void The_build_ships_a_valid_evaluation_file_where_the_app_looks_for_it()
    {
        Assert.NotNull(EvalFile.Load(EngineSetup.DefaultShippedEvalFile, out string error));
        Assert.Equal("", error);
        // With no path given, level 10 must use the default file, which shows that the build
        // output holds it where the lookup expects it.
        Assert.Equal(EngineSetup.DefaultShippedEvalFile, EngineSetup.ForLevel("10", 1.0).EvalFile);
    }

    /// <summary>
    /// 100 / 4 = 25, 10000 / 4 = 2500 and 9000 / 10 = 900. Only times shrink: movestogo stays 6,
    /// and skill and randomness are untouched.
    /// </summary>
    [Theory]
    [InlineData("111", 4.0, "skill 0, nego movetime 25")]
    [InlineData("9", 4.0, "randomness small, nego time 2500 movestogo 6")]
    [InlineData("10", 10.0, "skill 20, nego movetime 900")]
    public void The_timescale_divides_the_think_time(string level, double scale, string sends)
        => Assert.Equal(sends, Describe(EngineSetup.ForLevel(level, scale)));

    /// <summary>
    /// 3 and 7 are gaps in the level codes, so being a number between valid codes is not enough.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("7")]
    [InlineData("12")]
    [InlineData("x")]
    public void Values_that_are_no_level_are_refused(string level)
        => Assert.Throws<ArgumentException>(() => EngineSetup.ForLevel(level, 1.0));
}
