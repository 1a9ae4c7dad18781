/*
 * Plays the single-player game end to end on a headless screen: moves, resuming, results, hints,
 * undo and engine failure. A test builds a SinglePlayerRig, whose constructor applies the
 * settings, builds the screen and runs it until the person may move or the game is over. Play then
 * taps a move and returns after the computer's answer or the end of the game. Tests that resume
 * share one DbFixture, and where settings matter one preference store, between two rigs. StoreGame
 * puts a near-finished position in the database before the rig starts, so that one move or a
 * resignation gives a result.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.Tests.Engines;
using Chuhan.Game.Tests.Storage;

namespace Chuhan.Game.Tests.Play;

/// <summary>The game against the computer on its screen, with our own engine: moves, resuming, results.</summary>
[Collection(ThinkTimeDefaultCollection.Name)]
public sealed class SinglePlayerGameTests
{
    [Fact]
    public void The_computer_answers_the_persons_move_through_the_same_turn_cycle()
    {
        // The level is set in the callback because the rig runs it after switching to its own
        // preference store and before building the screen that reads it.
        using var rig = new SinglePlayerRig(p => GameData.SetSinglePlayerLevel((int)LEVEL.BEGINNER_2));
        Assert.Equal(LEVEL.BEGINNER_2, rig.Board.Session.CLevel);
        Assert.Equal(ChessColor.WHITE, rig.Board.Session.MyColor);

        rig.Play("h2e2");

        // Play returns only when the person may move again, so the list already holds h2e2 and the
        // computer's answer.
        Assert.Equal(2, rig.Moves.Count);
        Assert.Equal(ChessColor.WHITE, rig.Position.CurrentSide);
        // Stored as it was played: the computer's move is in the database like the person's.
        Assert.Equal(3, rig.Db.Db.GetCurrentSinglePlayerChessGame()!.Count);
        // The person has red and opened, so the computer was asked to think once, for its single
        // answer.
        Assert.Single(rig.Thinks);
    }

    [Fact]
    public void A_game_closed_mid_way_resumes_at_its_level_and_side_with_the_computer_thinking_and_both_clocks_running()
    {
        // Database and preferences are made outside the rigs because a rig disposes only a
        // database it created itself; both must outlive the first rig.
        using var db = new DbFixture();
        var prefs = new InMemoryPreferenceStore();
        List<string> before;
        using (var rig = new SinglePlayerRig(p =>
               {
                   GameData.SetSinglePlayerLevel((int)LEVEL.BEGINNER_3);
                   GameData.SetSinglePlayerColor(ChessColor.BLACK);
               }, db, prefs))
        {
            // The computer has red and opens; the person answers and leaves while the computer thinks.
            Assert.Equal(ChessColor.BLACK, rig.Board.Session.MyColor);
            // The computer's opening is not known in advance, so the reply is taken from the moves
            // generated for the position it left.
            Move reply = rig.Position._GenerateAllMoves(ChessColor.BLACK)[0];
            // Taps are sent directly because Play would wait for the computer's answer, and this
            // game has to be left before it comes.
            rig.Board.TapPoint(reply.fromRow, reply.fromCol);
            rig.Board.TapPoint(reply.toRow, reply.toCol);
            // Half a second of game time lets the reply finish sliding and the turn pass to the
            // computer.
            rig.Host.Advance(0.5);
            Assert.Equal(ChessColor.WHITE, rig.Position.CurrentSide);
            // Moves builds a new list on each read, so this copy stays usable after the rig is
            // disposed.
            before = rig.Moves;
            rig.Close();
        }
        int thinksBefore = 0;
        // The settings now ask for PRO_2, which differs from the stored BEGINNER_3, so the next
        // check shows which of the two wins.
        using var again = new SinglePlayerRig(p => GameData.SetSinglePlayerLevel((int)LEVEL.PRO_2), db, prefs);
        // The saved game keeps its own level and side, whatever the settings say now.
        Assert.Equal(LEVEL.BEGINNER_3, again.Board.Session.CLevel);
        Assert.Equal(ChessColor.BLACK, again.Board.Session.MyColor);
        Assert.Equal("TEXT_LEVEL_ENTRY_3", again.Screen.Rival.Gui._Player_Name!.TextKey);
        // Only the first part is compared, because the resumed computer has already added its own
        // move by the time the constructor returns.
        Assert.Equal(before, again.Moves.Take(before.Count));
        // The computer was to move: it thought again and answered.
        Assert.True(again.Thinks.Count > thinksBefore);
        Assert.Equal(before.Count + 1, again.Moves.Count);
        // Both clocks count: the person's runs now, the computer's ran while it thought.
        float you = again.Screen.You.CurrentTime, rival = again.Screen.Rival.CurrentTime;
        Assert.True(rival > 0, "the computer's clock did not run");
        again.Host.Advance(1.0);
        // One second of game time should add about one second to the person's clock; the 0.1
        // either way allows for frame steps.
        Assert.InRange(again.Screen.You.CurrentTime - you, 0.9f, 1.1f);
    }

    [Fact]
    public void A_killed_process_resumes_with_every_move_the_screen_showed()
    {
        using var db = new DbFixture();
        var prefs = new InMemoryPreferenceStore();
        // There is no using block and no Close here, so nothing that runs on leaving the screen
        // can store the moves.
        var rig = new SinglePlayerRig(p => GameData.SetSinglePlayerLevel((int)LEVEL.BEGINNER_1), db, prefs);
        rig.Play("h2e2");
        rig.Play("h0g2");
        List<string> shown = rig.Moves;
        // No closing, no saving on leaving: the process is gone.
        db.Reopen();
        using var again = new SinglePlayerRig(null, db, prefs);
        // The second rig reads its moves from the reopened database, so equality means that both
        // sides' moves were stored while they were being played.
        Assert.Equal(shown, again.Moves);
        Assert.Equal(ChessColor.WHITE, again.Position.CurrentSide);
        rig.Host.Dispose();
    }

    /// <summary>A stored running game at <paramref name="level"/> whose only position is <paramref name="fen"/>.</summary>
    private static void StoreGame(DbFixture db, string fen, LEVEL level, ChessColor color = ChessColor.WHITE)
    {
        // The stored list has one entry, the starting position, and Moves skips that entry, so a
        // resumed game begins with no moves. The color argument is the person's side.
        db.Db.InsertSinglePlayerChessGame([new ChessGame { Fen = fen, LastMove = "", Index = 0 }]);
        db.Db.UpdateChessListSinglePlayerState(1, color, (int)level, 0, 0, 0, 0, 0);
    }

    [Fact]
    public void A_first_win_at_level_one_counts_opens_the_amateur_level_and_offers_it()
    {
        using var db = new DbFixture();
        // Red mates with b0b9.
        StoreGame(db, "3k5/R8/9/9/9/9/9/9/9/1R2K4 w - - 0 1", LEVEL.BEGINNER_3);
        using var rig = new SinglePlayerRig(null, db);
        Assert.Equal(LEVEL.BEGINNER_3, rig.Board.Session.CLevel);
        // The level must be locked beforehand, or the later check would not show that the win
        // opened it.
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.AMATEUR));

        rig.Play("b0b9");
        // Settle returns as soon as the game is over and no job is pending; two more seconds give
        // the result dialog time to open.
        rig.Host.Advance(2);

        Assert.True(rig.Board._IsEndGame());
        // Statistics are keyed by the number of the level, and 1 is BEGINNER_3, the level of the
        // stored game.
        Assert.Equal((1, 0, 0), (GameData.GetStatiticsWin(1), GameData.GetStatiticsLose(1), GameData.GetStatiticsDraw(1)));
        Assert.True(LevelUtils._IsUnLockLevel(LEVEL.AMATEUR));
        Assert.Equal(1, rig.Screen.You.Win);
        Assert.True(rig.Screen.DialogWin.Node!.Active);
        Assert.Equal("TEXT_NEXT_LEVEL", rig.Screen.DialogWin.textButtonOK!.TextKey);
        // Its OK starts the next level.
        rig.Screen.DialogWin._OnButtonOKClick();
        rig.Settle(1.0);
        Assert.Equal(LEVEL.AMATEUR, rig.Board.Session.CLevel);
        Assert.Single(rig.Board.Record!.ListStates);
    }

    [Fact]
    public void A_loss_counts_for_the_level_and_the_locked_next_level_is_offered_through_an_advert_that_cannot_be_shown()
    {
        using var db = new DbFixture();
        // The person resigns.
        StoreGame(db, "1r2k4/r8/9/9/9/9/9/9/9/3K5 w - - 0 1", LEVEL.PRO_2);
        // Online, with an advert service that has no rewarded advert to show.
        using var rig = new SinglePlayerRig(null, db, panelSetup: (host, panel) =>
        {
            ((Chuhan.Game.Framework.HeadlessNetwork)host.Services.Network).IsInternetReachable = true;
            // The advert manager is replaced in panelSetup, which the rig calls before the panel's
            // first frame.
            panel.admodManager = new Chuhan.Game.Services.AdmodManager(host.Runtime, new Chuhan.Game.Tests.Services.Ads.TestAdvertProvider(),
                Chuhan.Game.Services.AdmodManager.Settings.LocalCards(), Chuhan.Game.Services.AdPlatform.Desktop);
        });
        // The request only opens a confirmation; the game ends after its OK button is pressed
        // below.
        rig.Board._RequestResignGame();
        rig.Host.Advance(0.5);
        Assert.NotNull(rig.Host.Find<Chuhan.Game.Framework.Node>("DialogConfirm"));
        rig.Screen.Panel.dialogConfirm!._OnButtonOKClick();
        rig.Host.Advance(2);

        Assert.True(rig.Board._IsEndGame());
        Assert.Equal(1, GameData.GetStatiticsLose((int)LEVEL.PRO_2));
        Assert.True(rig.Screen.DialogLose.Node!.Active);
        Assert.Equal("TEXT_NEXT_LEVEL", rig.Screen.DialogLose.textButtonOK!.TextKey);
        // OK asks to watch an advert; with none to show the level stays locked and the player is told.
        rig.Screen.DialogLose._OnButtonOKClick();
        rig.Host.Advance(1);
        // The same confirmation dialog is used a second time, now for agreeing to watch the
        // advert.
        rig.Screen.Panel.dialogConfirm!._OnButtonOKClick();
        rig.Host.Advance(1);
        Assert.Equal("TEXT_MSG_WATCH_VIDEO_ADS_NOT_READY", rig.Screen.DialogMessage.textMessage!.TextKey);
        Assert.False(LevelUtils._IsUnLockLevel(LEVEL.PRO_3));
    }

    [Fact]
    public void The_first_mate_at_the_top_level_opens_the_final_win_dialog_once()
    {
        using var db = new DbFixture();
        var prefs = new InMemoryPreferenceStore();
        // The loop value is the expected state of the final dialog. Both passes share the database
        // and preferences, so the second one sees that the first win has been celebrated.
        foreach (bool first in new[] { true, false })
        {
            // The previous pass finished its game, so a new running game is stored for each pass.
            StoreGame(db, "3k5/R8/9/9/9/9/9/9/9/1R2K4 w - - 0 1", LEVEL.INVINCIBLE);
            using var rig = new SinglePlayerRig(null, db, prefs);
            rig.Play("b0b9");
            rig.Host.Advance(2);
            Assert.Equal(first, rig.Screen.DialogFinalWin.Node!.Active);
            // The second mate gets the ordinary win dialog, so exactly one of the two dialogs is
            // open in either pass.
            Assert.Equal(!first, rig.Screen.DialogWin.Node!.Active);
            rig.Close();
        }
        using IDisposable scope = EncryptedPlayerPrefs.UseStore(prefs);
        // The rigs have given up their preference scope, so the store is opened again to read it.
        // Both wins count, although the final dialog came once.
        Assert.Equal(2, GameData.GetStatiticsWin((int)LEVEL.INVINCIBLE));
    }

    [Fact]
    public void A_hint_selects_the_piece_and_draws_the_move_without_playing_it_and_undo_takes_back_both_moves()
    {
        using var rig = new SinglePlayerRig(p => GameData.SetSinglePlayerLevel((int)LEVEL.BEGINNER_1));
        rig.Play("h2e2");
        Assert.Equal(2, rig.Moves.Count);
        Assert.True(rig.Screen.Panel.btnHintGame!.Active);

        rig.Screen.Panel._HintGame();
        // The hint is searched in real time, so the wait is limited by the wall clock and not by
        // game time.
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (rig.Host.MessagesWithId(ServiceShareData.MessagesID.MSG_FINISH_HINT).Count == 0 && DateTime.UtcNow < deadline) rig.Step();
        rig.Settle(0.2);

        // The count is still two: the hint has selected a red piece but has not moved it.
        Assert.Equal(2, rig.Moves.Count);
        Piece? selected = rig.Position._GetCurrentSelectPiece();
        Assert.NotNull(selected);
        Assert.Equal(ChessColor.WHITE, selected!.PieceColor);
        Assert.True(rig.Board._IsReadyMove());

        Assert.True(rig.Board._CanUndoState());
        rig.Screen.Panel._Undo();
        rig.Settle(1.0);
        // One undo removes the computer's answer and h2e2 together, which gives the turn back to
        // the person.
        Assert.Empty(rig.Moves);
        Assert.Equal(ChessColor.WHITE, rig.Position.CurrentSide);
        // Nothing of the undone turn comes back: the board still waits for the person.
        rig.Host.Advance(2);
        Assert.Empty(rig.Moves);
    }

    [Fact]
    public void After_a_win_at_the_top_level_the_think_time_button_sets_the_next_games_time()
    {
        using var db = new DbFixture();
        StoreGame(db, "3k5/R8/9/9/9/9/9/9/9/1R2K4 w - - 0 1", LEVEL.INVINCIBLE);
        using var rig = new SinglePlayerRig(null, db);
        // This store holds no win at the top level yet, so the button starts hidden.
        Assert.False(rig.Screen.Panel.btnTimeThink!.Active);
        rig.Play("b0b9");
        rig.Host.Advance(2);
        rig.Screen.DialogFinalWin._OnButtonOKClick();
        rig.Settle(1.0);
        // A new game at the top level after a win there shows the button.
        Assert.True(rig.Screen.Panel.btnTimeThink.Active);

        // The dialog changes a process-wide default: put it back for the tests that read it.
        int processDefault = GameData.DEFAULT_INVISIBLE_TIME;
        try
        {
            rig.Screen.Panel._ShowTimeThink();
            rig.Host.Advance(0.5);
            Assert.True(rig.Screen.DialogTimeThink.Node!.Active);
            Assert.Equal(10, GameData.DEFAULT_INVISIBLE_TIME);
            // The slider value is in seconds: 4 is stored as 4, shown as "4s" in the rival's name
            // and passed to the computer as 4000 milliseconds.
            rig.Screen.DialogTimeThink._OnSliderChange(4);
            rig.Screen.DialogTimeThink._OnButtonOKClick();
            rig.Settle(1.0);

            Assert.Equal(4, GameData.GetTimeThinkInvisible());
            Assert.Equal("Invincible(4s)", rig.Screen.Rival.Gui._Player_Name!.GetText(rig.Host.Runtime.Localization));
            Assert.Equal(4000, rig.Board.computerBrain._CustomThinkMilliSeconds());
        }
        finally
        {
            // The default is static and outlives the test, so it is restored in the finally block
            // even when an assertion fails.
            GameData.DEFAULT_INVISIBLE_TIME = processDefault;
        }
    }

    [Fact]
    public void When_no_engine_answers_the_problem_dialog_leaves_the_game_saved()
    {
        using var db = new DbFixture();
        // An engine that never answers and a built-in searcher whose fallback finds nothing.
        var silent = new ScriptedEngineLibrary { ThinkReply = null };
        using var rig = new SinglePlayerRig(p => GameData.SetSinglePlayerLevel((int)LEVEL.PRO_1), db, null, silent,
            e => e.myChessEngineManager.createBackupEngineManager =
                () => new BackupEngineManager { createEngine = (_, _) => new FakeBuiltinEngine { SearchMove = "" } });
        int left = 0;
        // Leaving the screen is replaced by a counter, so the test can tell that the exit happened
        // once.
        rig.Screen.Panel.backToPreviousScene = () => left++;
        Move m = ChessBoardUtils.StringToMove("h2e2")!;
        // Play cannot be used here, since it would wait for an answer that never comes.
        rig.Board.TapPoint(m.fromRow, m.fromCol);
        rig.Board.TapPoint(m.toRow, m.toCol);
        rig.Host.Advance(2);
        // Thinks holds the game time of the request, which is the zero point for the delays added
        // up below.
        double asked = Assert.Single(rig.Thinks);
        // The stop at 0.84 + 0.1 s, the fallback 1.5 s later, the dialog 6.5 s after that.
        double dialogAt = asked + 0.94 + 1.5 + 6.5;
        // The steps add up to 8.94 s after the request. The clock is moved to 0.1 s before that
        // moment, then 0.2 s on, so the dialog must open inside that window.
        rig.Host.Advance(dialogAt - rig.Host.Runtime.Clock.CurrentTime - 0.1);
        Assert.False(rig.Screen.DialogMessage.Node!.Active);
        rig.Host.Advance(0.2);
        Assert.True(rig.Screen.DialogMessage.Node!.Active);
        Assert.Equal("TEXT_COMPUTER_ERROR", rig.Screen.DialogMessage.textMessage!.TextKey);
        Assert.Equal("TEXT_EXIT", rig.Screen.DialogMessage.textButtonOK!.TextKey);
        rig.Screen.DialogMessage._DialogOkClick();
        rig.Host.Advance(0.5);
        Assert.Equal(1, left);
        // The starting position and the person's move are still stored after the exit.
        Assert.Equal(2, db.Db.GetCurrentSinglePlayerChessGame()!.Count);
    }
}
