namespace Chuhan.Game.Storage;

/// <summary>
/// Enciphers or deciphers the whole puzzle collection in place; used only when a collection is
/// prepared, never by the game itself.
/// </summary>
public sealed class ToolEncrypt(ChessDB chessDB)
{
    public const int FIRST_CATEGORY = 0;
    public const int LAST_CATEGORY = 26;

    /// <summary>The walk stops after this index (at most 3918 puzzles).</summary>
    public const int LAST_INDEX = 3917;

    public ChessDB chessDB { get; } = chessDB;

    /// <summary>Enciphers every position and solution; returns how many puzzles were visited.</summary>
    public int EncryptData() => Walk(EncryptUtils.EncryptString);

    /// <summary>Deciphers every position and solution; returns how many puzzles were visited.</summary>
    public int DecryptData() => Walk(EncryptUtils.DecryptString);

    private int Walk(Func<string?, string?> transform)
    {
        int n = 0;
        for (; n <= LAST_INDEX; n++)
        {
            EndGame? endGame = chessDB.GetEndGameByIndex(FIRST_CATEGORY, LAST_CATEGORY, n);
            if (endGame == null) break;
            string fen = endGame.Fen.Trim();
            if (fen.Length > 0) chessDB.UpdateEndGameFen(endGame.ID, transform(fen)!);
            string? solution = endGame.Solution?.Trim();
            if (!string.IsNullOrEmpty(solution)) chessDB.UpdateEndGameSolution(endGame.ID, transform(solution));
        }
        return n;
    }
}
