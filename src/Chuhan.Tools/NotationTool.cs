/*
 * Converts a move list from coordinates or a chosen notation into that notation and prints it on
 * one line. Run leaves option parsing and checking to TryReadMoves, which prints the reason for a
 * failure itself, so Run only has to return 2.
 */
using Chuhan.Game.Rules;
using Chuhan.Game.Rules.Notation;

namespace Chuhan.Tools;

/// <summary>Shows moves in one notation: reads them (coordinates or that notation) and writes them back.</summary>
public sealed class NotationTool : ITool
{
    public string Name => "notation";

    public string Summary => $"--fen FEN --moves \"h2e2 h9g7\" --style {NotationStyles.AllNames}";

    public int Run(string[] args, TextWriter output)
    {
        ToolArgs options = new(args);
        if (!TryReadMoves(options, output, out string fen, out NotationStyle style, out List<Move> moves)) return 2;
        output.WriteLine(string.Join(' ', MoveNotation.WriteMoves(fen, moves, style)));
        return 0;
    }

    /// <summary>The FEN (start position by default), the style and the moves of --moves; false after printing why.</summary>
    internal static bool TryReadMoves(ToolArgs options, TextWriter output, out string fen, out NotationStyle style, out List<Move> moves)
    {
        // The out values are set before the first check that can fail, so a caller that gets false
        // still receives an empty list, not null.
        fen = options.Get("fen", ChessData.WHITE_BASE_FEN).Trim();
        moves = [];
        if (!NotationStyles.TryParse(options.Get("style", "iccs"), out style))
        {
            output.WriteLine($"unknown style: {options.Get("style")} (one of {NotationStyles.AllNames})");
            return false;
        }
        // Checked before the moves are read, so a bad FEN is reported as such and not as a bad
        // move.
        if (!FenUtils.Validate(fen, Chuhan.Engine.Board.FenScope.Play, out string fault))
        {
            output.WriteLine($"invalid FEN ({fault}): {fen}");
            return false;
        }
        // A null separator splits at any white space, and without --moves the array is empty.
        string[] texts = options.Get("moves", string.Empty).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        using BoardState board = new();
        MoveSequenceResult read = MoveNotation.ReadMoves(fen, texts, style, board);
        if (!read.IsOk)
        {
            output.WriteLine($"bad move: {read.Error}");
            return false;
        }
        moves = read.Moves;
        return true;
    }
}
