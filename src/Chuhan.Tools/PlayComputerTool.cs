using System.Globalization;
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Tools.Match;

namespace Chuhan.Tools;

/// <summary>
/// Plays whole games of the app's computer opponent, headless and with the real engines, against a
/// scripted opponent, and prints the results from the computer's side. Game time is stepped as fast as
/// the engines allow: it stands still while an engine owes an answer, so the delays and the watchdog run
/// as they would on screen.
/// </summary>
public sealed class PlayComputerTool : ITool
{
    public string Name => "play-computer";

    public string Summary => "--level LEVEL --opponent random|LEVEL [--games N] [--seed S] [--verbose]: the computer opponent's games, "
                             + "last line 'computer W-D-L'";

    public int Run(string[] args, TextWriter output)
    {
        var o = new ToolArgs(args);
        if (o.Get("level") is not { } levelText || !TryLevel(levelText, out LEVEL level))
        {
            output.WriteLine($"usage: play-computer {Summary}");
            return 2;
        }
        string opponent = o.Get("opponent", "random");
        LEVEL opponentLevel = LEVEL.BEGINNER_1;
        if (opponent != "random" && !TryLevel(opponent, out opponentLevel))
        {
            output.WriteLine($"unknown opponent {opponent}");
            return 2;
        }
        int games = Math.Max(1, o.GetInt("games", 1));
        int seed = o.GetInt("seed", 1);
        string assets = o.Get("assets") ?? FindAssetFolder();
        bool verbose = o.Has("verbose");

        int wins = 0, draws = 0, losses = 0;
        for (int g = 0; g < games; g++)
        {
            RandomUtils.Seed(seed * 1000 + g);
            bool computerRed = g % 2 == 0;
            using IMatchPlayer rival = opponent == "random"
                ? new RandomPlayer(seed * 1000 + g + 500)
                : new EnginePlayer(EngineSetup.ForLevel(((int)opponentLevel).ToString(CultureInfo.InvariantCulture), 1.0));
            using var game = new HeadlessComputerGame(level, computerRed ? ChessColor.BLACK : ChessColor.WHITE, assets);
            (GameOutcome outcome, string reason, int plies) = game.Play(rival);
            int score = outcome == GameOutcome.Draw ? 0 : (outcome == GameOutcome.RedWins) == computerRed ? 1 : -1;
            if (score > 0) wins++;
            else if (score < 0) losses++;
            else draws++;
            output.WriteLine($"game {g + 1}: computer {level} ({(computerRed ? "red" : "black")}) vs {rival.Name}: "
                             + $"{(score > 0 ? "win" : score < 0 ? "loss" : "draw")} ({reason}, {plies} plies)");
            if (verbose)
                output.WriteLine($"  answers: book {game.BookAnswers}, search {game.SearchAnswers}; moves {string.Join(' ', game.Moves)}");
        }
        output.WriteLine($"computer {wins}-{draws}-{losses}");
        return 0;
    }

    internal static bool TryLevel(string text, out LEVEL level)
    {
        if (Enum.TryParse(text, true, out level) && Enum.IsDefined(level)) return true;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && Enum.IsDefined((LEVEL)n))
        {
            level = (LEVEL)n;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The folder holding "BOOK.DAT": the app's asset folder beside the binaries (with the top level's evaluation
    /// file), else the repository's assets/book, looked for upwards from here.
    /// </summary>
    private static string FindAssetFolder()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (File.Exists(Path.Combine(beside, MyChessEngineManager.BOOK_FILE_NAME))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "book");
            if (File.Exists(Path.Combine(candidate, MyChessEngineManager.BOOK_FILE_NAME))) return candidate;
        }
        return AppContext.BaseDirectory;
    }
}
