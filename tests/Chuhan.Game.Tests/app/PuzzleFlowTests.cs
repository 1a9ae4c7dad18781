using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using M = Chuhan.Game.ServiceShareData.MessagesID;
using static Chuhan.Game.Tests.App.PuzzleScreens;

namespace Chuhan.Game.Tests.App;

/// <summary>Driving the puzzle screen as a player does: home's button, the grid, taps on the board.</summary>
internal static class PuzzleScreens
{
    /// <summary>The engine stand-in answers every search with a legal move of the position it was given (a capture first).</summary>
    internal static void AnswerWithLegalMoves(ShellRig rig)
    {
        string fen = "";
        rig.Engine.ThinkReply = null;
        rig.Engine.Script = line =>
        {
            if (line.StartsWith("necomfen fen ", StringComparison.Ordinal)) fen = line["necomfen fen ".Length..];
            if (!line.StartsWith("nego", StringComparison.Ordinal)) return [];
            string? move = EngineMoveSource.ChooseLegalMove(fen);
            return move == null ? ["nobestmove"] : ["bestmove " + move];
        };
    }

    internal static EndGameScreen OpenPuzzles(ShellRig rig)
    {
        HomeScene home = rig.StartToHome();
        Assert.NotNull(home);
        string button = Enumerable.Range(0, 8).Select(i => "BtnHome" + i)
            .First(n => rig.Host.Root.Find(n + "Text") is TextNode t && t.TextKey == "TEXT_PUZZLES");
        rig.ClickNode(button);
        rig.WaitFor("END_GAME");
        EndGameScreen screen = rig.Scenes.Current!.PartsAs<EndGameScreen>()!;
        Assert.True(screen.Menu.IsOpen, "the menu opens when the puzzles are entered");
        WaitEngineReady(rig);
        return screen;
    }

    /// <summary>The defender's engine is switched to the puzzle level on a worker; a test's moves must not race the switch.</summary>
    internal static void WaitEngineReady(ShellRig rig)
    {
        Assert.True(SpinWait.SpinUntil(() =>
        {
            rig.Host.RunFrame();
            var native = rig.Shell.Services.Engines.nativeEngineManager;
            return native._IsReady() && native._GetCEngineId() == native._GetEngineByLevel(Chuhan.Game.Engines.LEVEL.INVINCIBLE);
        }, TimeSpan.FromSeconds(20)), "the engine never became ready");
    }

    internal static void Click(ShellRig rig, Node node)
    {
        Assert.True(node.ActiveInHierarchy && node.Visible, node.Name + " is not shown");
        rig.Host.Click(node.LocalToScreen(node.Size * (new Vector2(0.5f) - node.Pivot)));
        rig.Host.RunFrame();
    }

    /// <summary>Picks puzzle <paramref name="number"/> of the category shown from the grid.</summary>
    internal static void PickFromGrid(ShellRig rig, EndGameScreen screen, int number)
    {
        GridEndGame grid = screen.Menu.grid!;
        grid.ScrollToCell(number - 1);
        Click(rig, grid.CellNode(number - 1));
        Settle(rig, screen);
        Assert.False(screen.Menu.IsOpen);
        Assert.Equal(number, screen.Board.endGameManager.CurrentEndGame!.GameIndex);
    }

    /// <summary>Plays red's move with two taps, as the mouse does.</summary>
    internal static void PlayRed(ShellRig rig, EndGameScreen screen, string text)
    {
        Move m = ChessBoardUtils.StringToMove(text)!;
        rig.Host.Click(screen.Board.BoardPointToScreen(m.fromRow, m.fromCol));
        rig.Host.RunFrame();
        rig.Host.Click(screen.Board.BoardPointToScreen(m.toRow, m.toCol));
        rig.Host.RunFrame();
    }

    /// <param name="waitEngine">
    /// While the engine thinks, take its answer before the clock moves on: the answer comes from the engine's
    /// own thread in real time, the watchdog runs on the fake clock.
    /// </param>
    internal static void Settle(ShellRig rig, EndGameScreen screen, double maxSeconds = 20, bool waitEngine = true)
    {
        for (double t = 0; t < maxSeconds; t += rig.Host.FrameSeconds)
        {
            if (rig.Scenes.Current!.IsSettled()) return;
            rig.Host.RunFrame();
            if (waitEngine && screen.Engine.IsThinking)
            {
                SpinWait.SpinUntil(() =>
                {
                    rig.Host.RunJobs();
                    rig.Host.Runtime.Dispatcher.Drain();
                    return !screen.Engine.IsThinking;
                }, TimeSpan.FromSeconds(20));
            }
        }
        throw new TimeoutException("the puzzle screen did not settle; state " + screen.Board.State);
    }

    internal static bool Solved(int level, int number) => GameData.IsUnlockEndGame(level, number);
}

/// <summary>
/// The puzzle mode on the real screens with the shipped collection: from home to the grid, a puzzle solved
/// with the mouse, a failed one, hints free and paid, and the stars kept across a restart.
/// </summary>
public sealed class PuzzleFlowTests
{
    // EASY 1: the rook mates at once. EASY 2: c9e9 mates; c9d9 hangs the rook to the advisor on e8.
    private const string EASY1_MATE = "c6c8", EASY2_MATE = "c9e9", EASY2_BLUNDER = "c9d9";

    [Fact]
    public void A_player_solves_a_puzzle_with_the_mouse_sees_its_star_fails_the_next_and_solves_it_with_a_free_hint()
    {
        using var rig = new ShellRig();
        AnswerWithLegalMoves(rig);
        EndGameScreen screen = OpenPuzzles(rig);
        Settle(rig, screen);
        GridEndGame grid = screen.Menu.grid!;
        Assert.Equal(EndGameSetting.Shipped().Find(END_GAME_LEVEL.EASY)!.count, grid.Count);
        Assert.Equal(ArtworkKeys.STAR_EMPTY, rig.Host.Find<ImageNode>("Star0").ArtworkKey);
        Assert.False(rig.Host.Find<ImageNode>("Lock0").Visible);
        Assert.True(rig.Host.Find<ImageNode>("Lock1").Visible, "puzzle 2 opens only after puzzle 1");

        // A locked cell does nothing.
        Click(rig, grid.CellNode(1));
        Assert.True(screen.Menu.IsOpen);

        PickFromGrid(rig, screen, 1);
        Assert.Equal("Easy (1)", screen.Rival.Gui._Player_Name!.GetText(rig.Host.Runtime.Localization));
        PlayRed(rig, screen, EASY1_MATE);
        Settle(rig, screen);
        Assert.True(screen.Board.Solved);
        Assert.True(Solved(1, 1));
        Assert.Equal((int)GameState.WIN, screen.DialogWin.EndGameState);
        Assert.Equal("TEXT_NEXT_PUZZLE", screen.DialogWin.textButtonOK!.TextKey);

        // The win dialog's button opens the next puzzle.
        rig.Host.Advance(2);
        Click(rig, screen.DialogWin.btnOK!);
        Settle(rig, screen);
        Assert.Equal(2, screen.Board.endGameManager.CurrentEndGame!.GameIndex);
        Assert.Null(screen.Board.Solved);

        // The grid now shows the star of puzzle 1, the marker on puzzle 2, and puzzle 2 open.
        Click(rig, screen.Buttons["BtnPuzzles"]);
        Settle(rig, screen);
        Assert.Equal(ArtworkKeys.STAR_FULL, rig.Host.Find<ImageNode>("Star0").ArtworkKey);
        Assert.True(rig.Host.Find<ShapeNode>("Select1").Visible);
        Assert.False(rig.Host.Find<ImageNode>("Lock1").Visible);
        Assert.Equal("1 / 160", screen.Menu.textProgress!.GetText(rig.Host.Runtime.Localization));
        PickFromGrid(rig, screen, 2);

        // Leaving the solution: the engine answers (it takes the hanging rook) and the bare kings draw: failed.
        PlayRed(rig, screen, EASY2_BLUNDER);
        Settle(rig, screen);
        Assert.Equal(1, screen.Rival.EngineTurns);
        Assert.Equal(0, screen.Engine.FallbackMoves);
        Assert.Contains(rig.Engine.Lines, l => l.StartsWith("nego", StringComparison.Ordinal));
        Assert.False(screen.Board.Solved);
        Assert.False(Solved(1, 2));
        Assert.Equal((int)GameState.LOSE, screen.DialogLose.EndGameState);

        // Try again, then the hint (puzzle 2 lies in the free range): the solution plays itself out.
        rig.Host.Advance(2);
        Click(rig, screen.DialogLose.btnOK!);
        Settle(rig, screen);
        Assert.Empty(screen.Board.CurrentMoves);
        Assert.False(screen.Board.icShowAds!.Active, "a free hint carries no advert mark");
        Click(rig, screen.Buttons["BtnHint"]);
        Assert.True(screen.Board.IsHintMode);
        Settle(rig, screen);
        Assert.Equal([EASY2_MATE], screen.Board.CurrentMoves);
        Assert.True(screen.Board.Solved);
        Assert.True(Solved(1, 2));
        Assert.True(screen.Board.HintUsed);
        Assert.Single(rig.Host.MessagesWithId(M.MSG_START_HINT));
    }

    [Fact]
    public void A_hint_outside_the_free_range_asks_for_an_advert_and_says_so_when_none_can_be_shown()
    {
        // Puzzles 1-12 are free; 13 opens once 12 is solved.
        using var rig = new ShellRig(_ => GameData.SetUnlockEndGame(1, 12));
        AnswerWithLegalMoves(rig);
        ((HeadlessNetwork)rig.Host.Services.Network).IsInternetReachable = true;
        EndGameScreen screen = OpenPuzzles(rig);
        Settle(rig, screen);
        PickFromGrid(rig, screen, 13);
        Assert.True(screen.Board.icShowAds!.Active, "the hint button carries the advert mark");

        Click(rig, screen.Buttons["BtnHint"]);
        rig.Animate();
        Assert.Equal("TEXT_CONFIRM_SHOW_ADS_END_GAME", screen.DialogConfirm.textMessage!.TextKey);
        Click(rig, screen.DialogConfirm.btnOK!);
        rig.Host.Advance(1);
        Assert.False(screen.Board.IsHintMode);
        Assert.Equal("TEXT_MSG_WATCH_VIDEO_ADS_NOT_READY", screen.DialogMessage.textMessage!.TextKey);
    }

    [Fact]
    public void Without_a_connection_a_paid_hint_says_so_and_asks_nothing()
    {
        using var rig = new ShellRig(_ => GameData.SetUnlockEndGame(1, 12));
        EndGameScreen screen = OpenPuzzles(rig);
        Settle(rig, screen);
        PickFromGrid(rig, screen, 13);
        Click(rig, screen.Buttons["BtnHint"]);
        rig.Animate();
        Assert.Equal("TEXT_CONNECTION_FAIL", screen.DialogMessage.textMessage!.TextKey);
        Assert.False(screen.DialogConfirm.IsOpen);
    }

    [Fact]
    public void The_stars_survive_a_restart()
    {
        using var folder = new Storage.TempFolder();
        using (var rig = new ShellRig())
        {
            AnswerWithLegalMoves(rig);
            EndGameScreen screen = OpenPuzzles(rig);
            Settle(rig, screen);
            PickFromGrid(rig, screen, 1);
            PlayRed(rig, screen, EASY1_MATE);
            Settle(rig, screen);
            // What the run stored goes to the settings file as the app saves it at exit.
            var file = new FilePreferenceStore(folder.Path);
            string key = GameData.UnlockEndGameKey(1, 1);
            foreach (string k in new[] { key, key + "_used_key" }) file.SetInt(k, rig.Prefs.GetInt(k));
            file.SetString(key + "_encryption_check", rig.Prefs.GetString(key + "_encryption_check"));
            file.Save();
        }
        var reread = new FilePreferenceStore(folder.Path);
        using var next = new ShellRig(prefs =>
        {
            string key = GameData.UnlockEndGameKey(1, 1);
            foreach (string k in new[] { key, key + "_used_key" }) prefs.SetInt(k, reread.GetInt(k));
            prefs.SetString(key + "_encryption_check", reread.GetString(key + "_encryption_check"));
        });
        EndGameScreen again = OpenPuzzles(next);
        Settle(next, again);
        Assert.Equal(ArtworkKeys.STAR_FULL, next.Host.Find<ImageNode>("Star0").ArtworkKey);
        Assert.False(next.Host.Find<ImageNode>("Lock1").Visible);
    }
}
