using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.Engines;

/// <summary>What <see cref="FakeAI"/> reads from the game record.</summary>
public interface IFakeAIGameRecord
{
    /// <summary>Entries in the record; 1 means no move has been made.</summary>
    int Count { get; }

    /// <summary>FEN of the first entry, or null for an empty record.</summary>
    string? FirstFen { get; }
}

/// <summary>
/// An instant, varied first reply when the computer opens with black from the standard position, so the
/// opening does not always look the same and needs no engine.
/// </summary>
public sealed class FakeAI
{
    public readonly string[] listFirstMove =
    [
        "g6g5", "c6c5", "h7f7", "c9e7", "b7e7", "g9e7", "b7d7", "h7e7", "h9g7", "b9c7",
        "d9e8", "h7i7", "f9e8", "h9i7", "h7d7", "b7f7", "i6i5", "b9a7", "a6a5", "b7a7",
    ];

    public string? _GetFakeMove(BoardState boardState, IFakeAIGameRecord _chessStateList)
        => _GetFakeMove(boardState.IsWhitePlayFirst, _chessStateList.Count, _chessStateList.FirstFen);

    /// <summary>A random first move, or null unless black opened the standard position and nothing was played.</summary>
    public string? _GetFakeMove(bool isWhitePlayFirst, int recordCount, string? firstFen)
    {
        if (isWhitePlayFirst || recordCount != 1 || firstFen == null) return null;
        if (!firstFen.Contains(ChessData.RAW_FEN, StringComparison.Ordinal)) return null;
        return listFirstMove[RandomUtils._NextInt(0, listFirstMove.Length - 1)];
    }
}
