using System.Diagnostics;
using System.Globalization;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Tools;

/// <summary>
/// Frame times of the replay screen with a long game: every position of a seeded random game is shown in
/// turn (the move list re-highlights and scrolls each frame), in the tall and the wide layout. Prints the
/// mean and worst game-side frame (input, timers, tweens, updates; drawing is the desktop's --bench-frames).
/// </summary>
public sealed class MoveListFramesTool : ITool
{
    public string Name => "move-list-frames";

    public string Summary => "[--plies 300] [--seed 7] [--write-pgn FILE]: frame times of the move list of a long game, tall and wide";

    public int Run(string[] args, TextWriter output)
    {
        ToolArgs options = new(args);
        int plies = int.Parse(options.Get("plies") ?? "300", CultureInfo.InvariantCulture);
        int seed = int.Parse(options.Get("seed") ?? "7", CultureInfo.InvariantCulture);
        using IDisposable prefs = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        List<Move> moves = RandomGame(plies, seed);
        var game = new ReplayGame { Entries = GameFiles.EntriesOf(ChessData.WHITE_BASE_FEN, moves), Result = PgnGame.RESULT_UNKNOWN };
        if (options.Get("write-pgn") is { } file)
        {
            File.WriteAllText(file, GameFiles.ToPgn(game, NotationStyle.WXF, DateTime.Now));
            output.WriteLine($"wrote {file}: {game.Plies} plies");
        }
        // One pass first so that what is measured is the steady frame, not the first compilation of each path.
        Measure(game, 540, 960);
        foreach ((string name, int w, int h) in new[] { ("tall 540x960", 540, 960), ("wide 1600x900", 1600, 900) })
        {
            foreach (NotationStyle style in new[] { NotationStyle.ZH_HANS, NotationStyle.WXF })
            {
                GameData.SetMoveNotation(style);
                (double mean, double worst, int frames) = Measure(game, w, h);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "move-list-frames: {0}, {1} plies, {2}: {3} frames, mean {4:0.000} ms, worst {5:0.000} ms",
                    name, game.Plies, NotationStyles.Name(style), frames, mean, worst));
            }
        }
        return 0;
    }

    private static (double Mean, double Worst, int Frames) Measure(ReplayGame game, int width, int height)
    {
        PlatformServices platform = HeadlessPlatform.Create();
        ((HeadlessScreen)platform.Screen).SetSize(width, height);
        using var host = new HeadlessHost(services: platform);
        var choice = new ReplayChoice();
        choice.ChooseImported(game);
        ReviewScreen screen = ReviewScreenBuilder.Build(host.Runtime, null, choice);
        for (int i = 0; i < 120 && !screen.Board.IsLoadPieceFinish; i++) host.RunFrame();
        var sw = new Stopwatch();
        double total = 0, worst = 0;
        int frames = 0;
        // Forward through every position, then back: each frame the list moves its highlight and scrolls.
        IEnumerable<int> order = Enumerable.Range(1, game.Plies).Concat(Enumerable.Range(0, game.Plies).Reverse());
        foreach (int ply in order)
        {
            sw.Restart();
            screen.Board.GoToPly(ply);
            host.RunFrame();
            double ms = sw.Elapsed.TotalMilliseconds;
            // The first frame also writes every move's text once; it is counted like the others.
            total += ms;
            worst = Math.Max(worst, ms);
            frames++;
        }
        return (total / frames, worst, frames);
    }

    /// <summary>A seeded random game of legal moves (shorter when one side has none).</summary>
    public static List<Move> RandomGame(int plies, int seed)
    {
        var random = new Random(seed);
        using var board = new BoardState();
        board.FromFen(ChessData.WHITE_BASE_FEN);
        List<Move> moves = [];
        for (int i = 0; i < plies; i++)
        {
            IReadOnlyList<Move> legal = new PositionNotation(board).LegalMoves;
            if (legal.Count == 0) break;
            Move m = legal[random.Next(legal.Count)];
            moves.Add(m);
            board._UpdatePieceMove(board._GetPieceAt(m.fromRow, m.fromCol)!, board._GetPieceAt(m.toRow, m.toCol), m.toRow, m.toCol, true);
        }
        return moves;
    }
}
