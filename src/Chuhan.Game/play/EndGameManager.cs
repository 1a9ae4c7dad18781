using Chuhan.Game.Rules;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Play;

/// <summary>
/// The puzzle choice of the whole run: the category shown and the puzzle being played (with its number
/// in its category). It outlives the screens; the position-setup screen resets it when it closes.
/// </summary>
public sealed class EndGameManager(EndGameSetting setting)
{
    private EndGameMore? currentEndGame;

    public EndGameSetting setting { get; } = setting;

    public END_GAME_LEVEL CurrentLevel { get; set; } = END_GAME_LEVEL.EASY;

    /// <summary>The puzzle being played; the setter keeps a copy.</summary>
    public EndGameMore? CurrentEndGame
    {
        get => currentEndGame;
        set => currentEndGame = value == null ? null : value.Clone();
    }

    private EndGameSetting.Setting? Current => setting.Find(CurrentLevel);

    /// <summary>The CatId range of the current category; (0, 0) when it has no setting.</summary>
    public int[] GetCurrentCat() => Current?.cats is { Length: 2 } c ? [c[0], c[1]] : [0, 0];

    public int CountItemInCurrentLevel() => CountItemInCurrentLevel(CurrentLevel);

    public int CountItemInCurrentLevel(END_GAME_LEVEL level) => setting.Find(level)?.count ?? 0;

    public bool NextLevel()
    {
        END_GAME_LEVEL next = EndGameUtils.GetNextLevel(CurrentLevel);
        if (next == CurrentLevel) return false;
        CurrentLevel = next;
        return true;
    }

    public bool PreviousLevel()
    {
        END_GAME_LEVEL previous = EndGameUtils.GetPreviousLevel(CurrentLevel);
        if (previous == CurrentLevel) return false;
        CurrentLevel = previous;
        return true;
    }

    /// <summary>There is a current puzzle and it belongs to the category shown.</summary>
    public bool IsCurrentLevelSelect()
    {
        if (currentEndGame == null) return false;
        int[] cats = GetCurrentCat();
        return currentEndGame.CatId >= cats[0] && currentEndGame.CatId <= cats[1];
    }

    public bool IsSelectItem(int index) => IsCurrentLevelSelect() && currentEndGame!.GameIndex == index;

    /// <summary>Makes current the first category whose range holds <paramref name="catId"/>.</summary>
    public void UpdateCurrentLevelByCat(int catId)
    {
        EndGameSetting.Setting? s = Array.Find(setting.listLevel, l => catId >= l.cats[0] && catId <= l.cats[1]);
        if (s != null) CurrentLevel = s.level;
    }

    /// <summary>A hint costs nothing: within the category's free range, or for a puzzle already solved.</summary>
    public bool CheckFreeHint()
    {
        if (currentEndGame == null) return false;
        int number = currentEndGame.GameIndex;
        bool solved = GameData.IsUnlockEndGame((int)CurrentLevel, number);
        EndGameSetting.Setting? s = Current;
        if (s == null) return solved;
        return (number >= s.free[0] && number <= s.free[1]) || solved;
    }

    /// <summary>
    /// Puzzles open in order: the first of each category, every solved one, and the one after a solved one.
    /// </summary>
    public static bool IsOpen(END_GAME_LEVEL level, int number)
        => number <= 1 || GameData.IsUnlockEndGame((int)level, number) || GameData.IsUnlockEndGame((int)level, number - 1);

    /// <summary>The number of the first puzzle of <paramref name="level"/> not solved yet (the count + 1 when all are).</summary>
    public int FirstUnsolved(END_GAME_LEVEL level)
    {
        int count = CountItemInCurrentLevel(level);
        for (int n = 1; n <= count; n++)
        {
            if (!GameData.IsUnlockEndGame((int)level, n)) return n;
        }
        return count + 1;
    }

    public void _Reset()
    {
        currentEndGame = null;
        CurrentLevel = END_GAME_LEVEL.EASY;
    }
}

/// <summary>Category steps and names, and finding the puzzle of a position.</summary>
public static class EndGameUtils
{
    public static END_GAME_LEVEL GetNextLevel(END_GAME_LEVEL level)
        => level is >= END_GAME_LEVEL.EASY and < END_GAME_LEVEL.FUNNY ? level + 1 : level;

    public static END_GAME_LEVEL GetPreviousLevel(END_GAME_LEVEL level)
        => level is > END_GAME_LEVEL.EASY and <= END_GAME_LEVEL.FUNNY ? level - 1 : level;

    public static string GetLevelName(END_GAME_LEVEL level) => level switch
    {
        END_GAME_LEVEL.EASY => "TEXT_LEVEL_EASY",
        END_GAME_LEVEL.MEDIUM => "TEXT_LEVEL_MEDIUM",
        END_GAME_LEVEL.HARD => "TEXT_LEVEL_HARD",
        END_GAME_LEVEL.EXPERT => "TEXT_LEVEL_EXPERT",
        END_GAME_LEVEL.FUNNY => "TEXT_LEVEL_FUNNY",
        _ => "",
    };

    /// <summary>The current puzzle becomes the one of the current category whose position starts with <paramref name="fen"/>; none if not found.</summary>
    public static void _LoadCurrentEndGame(ChessDB? chessDB, EndGameManager endGameManager, string? fen)
    {
        int[] cats = endGameManager.GetCurrentCat();
        _LoadCurrentEndGame(chessDB, endGameManager, fen, cats[0], cats[1]);
    }

    public static void _LoadCurrentEndGame(ChessDB? chessDB, EndGameManager endGameManager, string? fen, int catFrom, int catTo)
        => endGameManager.CurrentEndGame = chessDB?.GetEndGameMoreByFen(catFrom, catTo, fen);

    /// <summary>The full FEN of a stored puzzle ("{0} - - 0 1"); none without a position.</summary>
    public static string? FullFen(EndGame? endGame)
        => endGame?.FenDecode is { Length: > 0 } fen ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} - - 0 1", fen) : null;
}
