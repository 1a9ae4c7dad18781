/*
 * Exercises puzzle mode at two levels. The first three tests call EndGameManager directly,
 * swapping in an in-memory preference store where solved marks matter. The others run the whole
 * app in a ShellRig and keep to one order: decide how the engine answers, open the puzzle screen,
 * let it settle, start a puzzle, make moves, and settle again before reading the board. Solved
 * marks in GameData carry the result of an attempt: they decide which puzzles open and can make a
 * hint free.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Storage;
using Chuhan.Game.UI;
using static Chuhan.Game.Tests.App.PuzzleScreens;

namespace Chuhan.Game.Tests.App;

/// <summary>The puzzle choice and the rules of an attempt: categories, free hints, opening in order, the move limit, the next puzzle across categories, the engine's silence and the recording mode.</summary>
public sealed class PuzzleRulesTests
{
    private static EndGameManager Manager() => new(EndGameSetting.Shipped());

    /// <summary>
    /// The ID is kept apart from the number (puzzle 3 gets 1003), so code that confused the two
    /// would not pass by accident.
    /// </summary>
    private static EndGameMore Puzzle(int catId, int number) => new() { ID = 1000 + number, CatId = catId, GameIndex = number };

    [Fact]
    public void Category_steps_stop_at_both_ends_and_a_category_id_finds_its_category()
    {
        EndGameManager m = Manager();
        Assert.False(m.PreviousLevel());
        Assert.Equal(END_GAME_LEVEL.EASY, m.CurrentLevel);
        // Four steps lead from EASY to FUNNY, so there are five categories; a refused step returns
        // false and leaves the current one in place.
        for (int i = 0; i < 4; i++) Assert.True(m.NextLevel());
        Assert.Equal(END_GAME_LEVEL.FUNNY, m.CurrentLevel);
        Assert.False(m.NextLevel());
        Assert.Equal(END_GAME_LEVEL.FUNNY, m.CurrentLevel);
        foreach (EndGameSetting.Setting s in m.setting.listLevel)
        {
            // Looks up by the second id of each list, so a search that knew only a category's
            // first id would fail here.
            m.UpdateCurrentLevelByCat(s.cats[1]);
            Assert.Equal(s.level, m.CurrentLevel);
            Assert.Equal(s.count, m.CountItemInCurrentLevel());
        }
        m._Reset();
        Assert.Equal(END_GAME_LEVEL.EASY, m.CurrentLevel);
        Assert.Null(m.CurrentEndGame);
        Assert.Equal("", EndGameUtils.GetLevelName(END_GAME_LEVEL.NONE));
    }

    public static TheoryData<string, int?, bool, bool> FreeHints => new()
    {
        // case, puzzle number (none: no current puzzle), solved, free
        { "no puzzle", null, false, false },
        { "first of the free range", 1, false, true },
        { "last of the free range", 12, false, true },
        { "past the free range", 13, false, false },
        { "past the free range but solved", 13, true, true },
    };

    [Theory]
    [MemberData(nameof(FreeHints))]
    public void A_hint_is_free_in_the_category_free_range_or_once_solved(string @case, int? number, bool solved, bool free)
    {
        _ = @case;
        using IDisposable scope = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        EndGameManager m = Manager();
        if (number is int n)
        {
            m.CurrentEndGame = Puzzle(0, n);
            // The mark has to be written for the category the manager stands on, which is EASY
            // after construction.
            if (solved) GameData.SetUnlockEndGame((int)END_GAME_LEVEL.EASY, n);
        }
        Assert.Equal(free, m.CheckFreeHint());
    }

    [Fact]
    public void Puzzles_open_in_order_and_the_marker_belongs_to_the_shown_category()
    {
        using IDisposable scope = EncryptedPlayerPrefs.UseStore(new InMemoryPreferenceStore());
        Assert.True(EndGameManager.IsOpen(END_GAME_LEVEL.MEDIUM, 1));
        Assert.False(EndGameManager.IsOpen(END_GAME_LEVEL.MEDIUM, 4));
        // One mark on number 3 opens 3 itself and the following 4, though 1 and 2 are unsolved; 5
        // stays shut, and HARD keeps its own marks.
        GameData.SetUnlockEndGame((int)END_GAME_LEVEL.MEDIUM, 3);
        Assert.True(EndGameManager.IsOpen(END_GAME_LEVEL.MEDIUM, 3));
        Assert.True(EndGameManager.IsOpen(END_GAME_LEVEL.MEDIUM, 4));
        Assert.False(EndGameManager.IsOpen(END_GAME_LEVEL.MEDIUM, 5));
        Assert.False(EndGameManager.IsOpen(END_GAME_LEVEL.HARD, 4));

        EndGameManager m = Manager();
        // The answer is the lowest unsolved number, so it is 1 and not 4 even with 3 solved.
        Assert.Equal(1, m.FirstUnsolved(END_GAME_LEVEL.MEDIUM));
        // Category id 7 lies in MEDIUM while a new manager shows EASY: the number matches, yet the
        // marker must wait until the shown category does too.
        m.CurrentEndGame = Puzzle(7, 3);
        Assert.False(m.IsSelectItem(3), "the puzzle is MEDIUM, the grid shows EASY");
        m.NextLevel();
        Assert.True(m.IsSelectItem(3));
        Assert.False(m.IsSelectItem(2));
    }

    [Fact]
    public void After_the_last_easy_puzzle_the_next_one_is_the_first_medium_puzzle()
    {
        int last = EndGameSetting.Shipped().Find(END_GAME_LEVEL.EASY)!.count;
        using var rig = new ShellRig(_ => GameData.SetUnlockEndGame(1, last - 1));
        AnswerWithLegalMoves(rig);
        EndGameScreen screen = OpenPuzzles(rig);
        Settle(rig, screen);
        PickFromGrid(rig, screen, last);
        // The index counts from zero and puzzle numbers from one, hence last - 1. With no puzzle
        // found the list is empty, no move is played and the Solved check fails.
        List<string> solution = rig.Shell.Services.ChessDB.GetEndGameByIndex(0, 5, last - 1) is { } e ? rig.Shell.Services.ChessDB.GetSolutionMove(e) : [];
        // Even entries are red's moves and odd ones black's replies. The board plays the replies
        // from the stored line, which is why no engine turn is counted below.
        for (int i = 0; i < solution.Count; i += 2)
        {
            PlayRed(rig, screen, solution[i]);
            Settle(rig, screen);
        }
        Assert.True(screen.Board.Solved);
        Assert.Equal(0, screen.Rival.EngineTurns);

        screen.Panel._NextEndGame();
        Settle(rig, screen);
        Assert.Equal(END_GAME_LEVEL.MEDIUM, screen.Board.endGameManager.CurrentLevel);
        Assert.Equal(1, screen.Board.endGameManager.CurrentEndGame!.GameIndex);
        Assert.Equal("Medium (1)", screen.Rival.Gui._Player_Name!.GetText(rig.Host.Runtime.Localization));
    }

    [Fact]
    public void One_move_past_the_limit_fails_the_attempt()
    {
        using var rig = new ShellRig();
        AnswerWithLegalMoves(rig);
        EndGameScreen screen = OpenPuzzles(rig);
        Settle(rig, screen);
        PickFromGrid(rig, screen, 1);
        screen.Board.maxValidMoveEndGame = 1;
        // A quiet rook move: no mate; black's answer is the second move of the attempt.
        PlayRed(rig, screen, "c6c5");
        Settle(rig, screen);
        Assert.Equal(2, screen.Board.CurrentMoves.Count);
        Assert.False(screen.Board.Solved);
        // A failed attempt must leave no solved mark, or it would open the next puzzle.
        Assert.False(GameData.IsUnlockEndGame(1, 1));
    }

    [Fact]
    public void A_silent_engine_is_replaced_by_a_legal_move_after_its_think_time()
    {
        using var rig = new ShellRig(_ => GameData.SetUnlockEndGame(1, 1));
        rig.Engine.ThinkReply = null;
        EndGameScreen screen = OpenPuzzles(rig);
        Settle(rig, screen);
        PickFromGrid(rig, screen, 2);
        PlayRed(rig, screen, "c9d9");
        // Stops one second short of think time plus grace, when red's move must still stand alone;
        // a replacement that came too early would show here.
        rig.Host.Advance(EndGameScene.THINK_MILLISECONDS / 1000.0 + EngineMoveSource.SILENCE_GRACE_SECONDS - 1);
        Assert.Single(screen.Board.CurrentMoves);
        // Waiting for the engine is switched off, since this one never answers.
        Settle(rig, screen, waitEngine: false);
        Assert.Equal(1, screen.Engine.FallbackMoves);
        // The rules' choice takes the hanging rook.
        Assert.Equal("e8d9", screen.Board.CurrentMoves[1]);
    }

    [Fact]
    public void Leaving_the_solution_turns_later_hints_to_the_engine()
    {
        using var rig = new ShellRig();
        AnswerWithLegalMoves(rig);
        EndGameScreen screen = OpenPuzzles(rig);
        Settle(rig, screen);
        PickFromGrid(rig, screen, 1);
        Assert.Equal("c6c8", screen.Board.NextSolutionMove);
        PlayRed(rig, screen, "c6c5");
        Settle(rig, screen);
        // c6c5 leaves the stored line, so no solution move remains to offer, and black's answer
        // has to come from an engine turn.
        Assert.Null(screen.Board.NextSolutionMove);
        Assert.Equal(1, screen.Rival.EngineTurns);
    }

    [Fact]
    public void The_recording_mode_stores_a_played_line_as_the_solution_and_goes_on_without_dialogs()
    {
        using var rig = new ShellRig();
        ChessDB db = rig.Shell.Services.ChessDB;
        EndGame first = db.GetEndGameByIndex(0, 0, 0)!;
        // The stored line is dropped; the engine stand-in knows the mate.
        db.UpdateEndGameSolution(first.ID, EncryptUtils.EncryptString(" "));
        string fen = "";
        rig.Engine.ThinkReply = null;
        rig.Engine.Script = line =>
        {
            // The position arrives on one line and the request to think on a later one, so the FEN
            // is kept between calls. A position with the puzzle's top two ranks gets the mate,
            // others get a legal move, and lines of other kinds get no answer.
            if (line.StartsWith("necomfen fen ", StringComparison.Ordinal)) fen = line["necomfen fen ".Length..];
            if (!line.StartsWith("nego", StringComparison.Ordinal)) return [];
            return [fen.StartsWith("1C1a5/3k5", StringComparison.Ordinal) ? "bestmove c6c8" : "bestmove " + EngineMoveSource.ChooseLegalMove(fen)];
        };
        EndGameScreen screen = OpenPuzzles(rig);
        Settle(rig, screen);
        screen.Menu._HideDialog();
        BoardEndGameManager board = screen.Board;
        board.isTestEndGame = true;
        board.isUpdateDB = true;
        board.fromCatId = board.toCatId = 0;
        board.index = 0;
        // Starts again so that the flags, category range and index set above take effect; index 0
        // in category 0 is the puzzle whose line was dropped.
        screen.Panel._NewGame(true);
        Settle(rig, screen);
        Assert.Equal(first.ID, board.endGameId);
        Assert.False(board.IsTestSolution, "no stored solution");
        WaitEngineReady(rig);
        // Under the hint the engine moves for red, so its mate becomes the line that is stored.
        board._RequestHintEndGame();
        Assert.True(board.IsHintMode, "hint refused: " + board.State + " turn " + (board.CurrentTurn != null));
        Settle(rig, screen);
        Assert.True(board.index == 1, board.State + " " + string.Join(",", board.CurrentMoves) + " solved " + board.Solved + " " + string.Join(" ; ", rig.Engine.Lines.TakeLast(4)));
        Assert.Equal(["c6c8"], db.GetSolutionMove(db.GetEndGameByIndex(0, 0, 0)));
        Assert.False(screen.DialogWin.Node!.Active, "the recording mode shows no dialog");
        // The next puzzle starts by itself, in hint mode.
        rig.Host.Advance(1.0);
        Assert.True(board.IsHintMode);
        Assert.Equal(db.GetEndGameByIndex(0, 0, 1)!.ID, board.endGameId);
    }
}
