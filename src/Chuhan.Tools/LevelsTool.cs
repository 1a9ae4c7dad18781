/*
 * Runs the `levels` command by building the app's engine services on a headless host and asking
 * them, level by level, which engine they choose. `Run` parses the options first, so a bad level
 * name ends with code 2 before any host exists. It then prints the evaluation file found and one
 * row per level. With --start it passes the same host and services to `StartEngine`, whose result
 * becomes the exit code.
 */
using System.Globalization;
using Chuhan.Game.Engines;
using Chuhan.Game.Engines.Native;
using Chuhan.Game.Framework;
using Chuhan.Game.Storage;

namespace Chuhan.Tools;

/// <summary>
/// Which engine kind and which evaluation file each level gets, from the app's own engine services on a data
/// folder (a fresh, empty one unless given) with no network. With --start the engine for one level is started
/// for real and its report on the evaluation file is printed.
/// </summary>
public sealed class LevelsTool : ITool
{
    /// <summary>
    /// Sets the order of the printed rows. A level missing here gets no row, though --start takes
    /// any defined `LEVEL`.
    /// </summary>
    private static readonly LEVEL[] Order =
    [
        LEVEL.BEGINNER_1, LEVEL.BEGINNER_2, LEVEL.BEGINNER_3, LEVEL.AMATEUR, LEVEL.PRO_1, LEVEL.PRO_2, LEVEL.PRO_3,
        LEVEL.MASTER, LEVEL.GRAND_MASTER, LEVEL.INVINCIBLE,
    ];

    public string Name => "levels";

    public string Summary => "[--data DIR] [--assets DIR] [--start LEVEL]: each level's engine kind and evaluation file "
                             + "as the app picks them offline; --start runs that level's engine until it is ready";

    public int Run(string[] args, TextWriter output)
    {
        var o = new ToolArgs(args);
        string assets = o.Get("assets") ?? Path.Combine(AppContext.BaseDirectory, "assets");
        string? given = o.Get("data");
        string data = given ?? Directory.CreateTempSubdirectory("chuhan-levels-").FullName;
        LEVEL? start = null;
        if (o.Get("start") is { } startText)
        {
            // Accepts a level's name in any letter case or its number.
            if (!PlayComputerTool.TryLevel(startText, out LEVEL l))
            {
                output.WriteLine($"unknown level {startText}");
                return 2;
            }
            start = l;
        }
        // The `using` locals sit inside the `try` so that engines, host and preferences are
        // disposed, in that order, before `finally` deletes the folder they worked on.
        try
        {
            using IDisposable prefs = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
            using var host = new HeadlessHost(services: HeadlessPlatform.Create(data));
            using EngineServices engines = EngineServices.Create(host.Runtime, null, assets);
            NNueFileManager files = engines.nNueFileManager;
            output.WriteLine($"data folder {data}{(given == null ? " (fresh)" : "")}; assets {assets}");
            output.WriteLine($"evaluation file: {files.readuNnuePath ?? "none"} ({files.source})");
            foreach (LEVEL level in Order)
            {
                ENGINE_ID kind = engines.nativeEngineManager._GetEngineByLevel(level);
                // Only `E_NEURAL` rows show the file path, left blank when none was found; other
                // kinds print "built-in".
                string file = kind == ENGINE_ID.E_NEURAL ? files.readuNnuePath ?? "" : "built-in";
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{LevelUtils._GetNameLogOfLevel(level),-13} {kind,-12} {file}"));
            }
            return start == null ? 0 : StartEngine(host, engines, start.Value, output);
        }
        finally
        {
            // Only the temporary folder made above is deleted; one passed with --data is kept.
            if (given == null) Directory.Delete(data, true);
        }
    }

    /// <summary>Starts the level's engine as a game would and follows it (in game time) until it is ready.</summary>
    private static int StartEngine(HeadlessHost host, EngineServices engines, LEVEL level, TextWriter output)
    {
        var replies = new List<string>();
        using IDisposable tap = host.Bus.Subscribe(Chuhan.Game.ServiceShareData.MessagesID.MSG_HANDLER_ENGINE, m =>
        {
            // Keeps just the engine lines starting with "nnue_" or "ucciok"; the lock guards the
            // list shared with the printing below.
            if (m.data is string line && (line.StartsWith("nnue_", StringComparison.Ordinal) || line.StartsWith("ucciok", StringComparison.Ordinal)))
                lock (replies) replies.Add(line);
        });
        NativeEngineManager native = engines.nativeEngineManager;
        native._LoadEngine(level);
        // The limit is 30 real seconds, however much game time the frames cover.
        DateTime deadline = DateTime.UtcNow.AddSeconds(30);
        while (!native._IsReady() && DateTime.UtcNow < deadline)
        {
            // Each frame advances the host, and the short sleep leaves the engine real time to
            // work.
            host.RunFrame();
            Thread.Sleep(1);
        }
        lock (replies)
            foreach (string line in replies) output.WriteLine("engine: " + line.Trim());
        output.WriteLine($"started {level}: {native._GetCEngineId()}, ready {native._IsReady()}, network evaluation {native._IsReadyNNue()}");
        // Gives 1 when the deadline passed without a ready engine; the replies gathered until then
        // are still printed.
        return native._IsReady() ? 0 : 1;
    }
}
