/*
 * Checks that an evaluation table survives being written to disk and read back, that damaged or
 * wrongly sized data is refused with a stated reason, and that a running engine reports the
 * outcome. The codec tests encode the default table, spoil or shorten the bytes and hand them to
 * Decode or Load, which answer null plus an error text. The engine tests pass a file path through
 * setoption lines and wait for the engine's reply. Files go to a temporary directory that Dispose
 * deletes.
 */
using Chuhan.Engine.Eval;

namespace Chuhan.Engine.Tests.Protocol;

public sealed class EvalFileTests : IDisposable
{
    private const string Start = "rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w";
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases get separate directories and can
    /// reuse a file name such as bad.nnue.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("chuhan-eval-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private string WriteValid(string name = "good.nnue")
    {
        string path = Path.Combine(dir, name);
        EvalFile.Write(path, EvalParams.CreateDefault());
        return path;
    }

    [Fact]
    public void Valid_file_round_trips()
    {
        EvalParams? p = EvalFile.Load(WriteValid(), out string error);
        Assert.NotNull(p);
        Assert.Equal("", error);
        Assert.Equal(EvalParams.DefaultValues(), p!.Values);
    }

    /// <summary>
    /// Each damage name is paired with the exact error text. Since the checksum is not renewed
    /// after the damage, the "bad magic", "version 9" and "length" cases also pin that those checks
    /// report before the checksum does.
    /// </summary>
    public static TheoryData<string, string> Corruptions() => new()
    {
        { "flip", "checksum" },
        { "truncate", "length" },
        { "magic", "bad magic" },
        { "version", "version 9" },
        { "empty", "truncated" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Damaged_files_are_rejected(string damage, string reason)
    {
        byte[] data = EvalFile.Encode(EvalParams.CreateDefault());
        data = damage switch
        {
            "flip" => Flip(data, 100),
            "truncate" => data[..^10],
            "magic" => Flip(data, 0),
            "version" => SetVersion(data, 9),
            _ => [],
        };
        Assert.Null(EvalFile.Decode(data, out string error));
        Assert.Equal(reason, error);
    }

    /// <summary>A table as written before the last <paramref name="dropped"/> values existed.</summary>
    private static byte[] Older(int dropped, int[] values)
    {
        // Repeats the file layout by hand: magic, version, value count, values, then a checksum
        // over all of that. The count and checksum match the shortened body, so only the number of
        // values can cause a refusal.
        var w = new MemoryStream();
        var bw = new BinaryWriter(w);
        bw.Write(EvalFile.Magic);
        bw.Write(EvalFile.Version);
        bw.Write(values.Length - dropped);
        for (int i = 0; i < values.Length - dropped; i++) bw.Write(values[i]);
        bw.Flush();
        byte[] body = w.ToArray();
        return [.. body, .. BitConverter.GetBytes(Crc32.Compute(body))];
    }

    [Fact]
    public void A_table_from_before_terms_were_added_loads_with_the_new_weights_hand_set()
    {
        int[] values = EvalParams.DefaultValues();
        // The shift makes the stored values differ from the defaults, so the kept part can only
        // match if it was read from the data.
        for (int i = 0; i < values.Length; i++) values[i] += 1000;
        // Two values per term, so this drops the last three whole terms, six values.
        int dropped = 2 * 3;
        EvalParams? p = EvalFile.Decode(Older(dropped, values), out string error);
        Assert.NotNull(p);
        Assert.Equal("", error);
        int[] hand = EvalParams.HandValues();
        int keep = values.Length - dropped;
        Assert.Equal(values[..keep], p!.Values[..keep]);
        Assert.Equal(hand[keep..], p.Values[keep..]);
    }

    /// <summary>
    /// Dropping 1 value splits the last term's pair; dropping 2 * Count + 1 removes all terms and
    /// one value before them. Neither is a table that merely lacks newer terms.
    /// </summary>
    [Theory]
    [InlineData(1, "value count")]
    [InlineData(2 * (int)EvalParams.Term.Count + 1, "value count")]
    public void A_table_cut_inside_a_term_or_before_the_terms_is_rejected(int dropped, string reason)
    {
        Assert.Null(EvalFile.Decode(Older(dropped, EvalParams.DefaultValues()), out string error));
        Assert.StartsWith(reason, error);
    }

    [Theory]
    [InlineData("/dev/zero", "too large")]
    [InlineData("/dev/urandom", "too large")]
    [InlineData("/dev/null", "truncated")]
    public void Endless_or_empty_devices_are_read_no_further_than_a_valid_file(string device, string reason)
    {
        // A system without these device files passes the case without checking anything.
        if (!File.Exists(device)) return;
        Assert.Null(EvalFile.Load(device, out string error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void A_file_one_byte_over_the_valid_size_is_refused_unread()
    {
        string path = Path.Combine(dir, "long.nnue");
        // The extra zero byte makes the file exactly FileLength + 1 long, the smallest size that
        // must be refused.
        File.WriteAllBytes(path, [.. EvalFile.Encode(EvalParams.CreateDefault()), 0]);
        Assert.Null(EvalFile.Load(path, out string error));
        Assert.Equal("too large", error);
        Assert.Equal(EvalFile.FileLength, EvalFile.Encode(EvalParams.CreateDefault()).Length);
    }

    /// <summary>
    /// Changes the caller's array in place and returns the same one. XOR with 0x40 inverts one bit,
    /// so the byte is certain to differ.
    /// </summary>
    private static byte[] Flip(byte[] d, int i)
    {
        d[i] ^= 0x40;
        return d;
    }

    private static byte[] SetVersion(byte[] d, int v)
    {
        // The version follows the magic at offset 8; the checksum at the end is left as it was.
        BitConverter.GetBytes(v).CopyTo(d, 8);
        return d;
    }

    [Fact]
    public void Neural_engine_reports_nnue_ok_for_a_good_file()
    {
        using var h = new EngineHarness(3);
        // The space in the file name checks that the option value is read to the end of the line.
        // The path is set before the network is switched on, because switching it on is what
        // brings the answer.
        h.Send("neucinewgame", "nesetoption name Use NNUE value false", $"nesetoption name EvalFile value {WriteValid("with space.nnue")}",
            "nesetoption name Use NNUE value true");
        h.Expect("nnue_ok");
        h.Send($"neposition fen {Start}", "nego movetime 50");
        Assert.DoesNotContain("(none)", h.Expect("bestmove"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    [InlineData("truncated")]
    [InlineData("unset")]
    public void Neural_engine_reports_nnue_error_and_keeps_playing(string kind)
    {
        string path = Path.Combine(dir, "bad.nnue");
        byte[] data = EvalFile.Encode(EvalParams.CreateDefault());
        if (kind == "corrupt") File.WriteAllBytes(path, Flip(data, 200));
        if (kind == "truncated") File.WriteAllBytes(path, data[..(data.Length / 2)]);
        using var h = new EngineHarness(3);
        // "missing" sends a path where no file was written, while "unset" sends no path at all;
        // both must end in nnue_error.
        if (kind != "unset") h.Send($"nesetoption name EvalFile value {path}");
        h.Send("nesetoption name Use NNUE value true");
        h.Expect("nnue_error");
        h.Send($"neposition fen {Start}", "nego movetime 50");
        Assert.DoesNotContain("(none)", h.Expect("bestmove"));
    }

    [Fact]
    public void Engine_without_the_network_ignores_the_file_options()
    {
        using var h = new EngineHarness(4);
        h.Send($"nesetoption name EvalFile value {WriteValid()}", "nesetoption name Use NNUE value true");
        // Sync returns the lines up to readyok, which gives the absence check a definite end
        // instead of a timed wait.
        List<string> lines = h.Sync();
        Assert.DoesNotContain(lines, l => l.StartsWith("nnue", StringComparison.Ordinal));
    }
}
