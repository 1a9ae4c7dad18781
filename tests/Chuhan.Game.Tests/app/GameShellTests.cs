/*
 * Drives the whole app headlessly, from start-up through home into a game and back, and checks
 * what a player would see and what reaches the saved data. Each test builds its own ShellRig, with
 * optional callbacks for settings, data files and assets that must be in place before the shell
 * starts. A test then calls Start or StartToHome, clicks nodes by name, and moves the rig's clock
 * with Advance, Animate or WaitFor before it asserts. The order matters: whatever start-up reads
 * has to be written before that first call, and animations and delayed tasks progress only when
 * the test lets time pass. One test also waits in real time, because an engine is wound down on a
 * worker thread.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.Tests.App;

/// <summary>The app as a player meets it: start-up, home, the two-player game and back, in one runtime.</summary>
public sealed class GameShellTests
{
    [Fact]
    public void Start_up_shows_loading_then_home_whose_buttons_wait_for_the_entrance()
    {
        // The handler is attached before Start so that the first screen is recorded too. It reads
        // CurrentName at the moment of the event, which gives the list the order in which the
        // screens appeared.
        using var rig = new ShellRig();
        var shown = new List<string>();
        rig.Scenes.ScreenShown += _ => shown.Add(rig.Scenes.CurrentName!);
        Assert.True(rig.Shell.Start());
        Assert.Equal("LOADING", rig.Scenes.CurrentName);
        Assert.Equal(1, GameData.CountOpenGame());

        // The logo rises after 0.8 s for 0.4 s; home follows 0.05 s later.
        rig.Host.Advance(LoadingScene.LOGO_DELAY + LoadingScene.LOGO_MOVE - 0.05);
        Assert.Equal("LOADING", rig.Scenes.CurrentName);
        // The first step stops at 0.8 + 0.4 - 0.05 = 1.15 s, just before the logo has finished.
        // This one goes on to 1.35 s, past the 1.25 s at which home is due.
        rig.Host.Advance(0.2);
        Assert.Equal(["LOADING", "HOME"], shown);

        // Home is the current screen already, but its entrance is still running. The click must be
        // swallowed: the new-game dialog is not even in the tree afterwards, and the gate has not
        // been opened.
        HomeScene home = rig.Scene<HomeScene>();
        Assert.True(home.isBlockTouch);
        Assert.Null(rig.Shell.Startup.GateOpened);
        rig.Host.Click(rig.Host.Find<Node>("BtnHome0").WorldPosition);
        rig.Host.RunFrame();
        Assert.Null(rig.Host.Root.Find(TwoPlayerScene.DIALOG_NEW_GAME));

        // The current name is HOME before this call, so the wait is really for the end of the
        // entrance. Only then are touches let through and the gate opened.
        rig.WaitFor("HOME");
        Assert.False(home.isBlockTouch);
        Assert.True(home.IsEntranceComplete);
        Assert.NotNull(rig.Shell.Startup.GateOpened);
        Assert.False(rig.Scenes.IS_FROM_LOADING_SCENE);
        Assert.True(rig.Scenes.IS_FROM_HOME_SCENE);
    }

    /// <summary>
    /// Follows one game through its save: set up, one move, leave, resume. Comparing object
    /// identities along the way shows which parts live as long as the app and which are rebuilt
    /// with each screen.
    /// </summary>
    [Fact]
    public void Home_opens_a_timed_two_player_game_the_back_key_returns_and_the_game_resumes_in_one_runtime()
    {
        using var rig = new ShellRig();
        rig.StartToHome();
        ChessDB db = rig.Shell.Services.ChessDB;

        rig.ClickNode("BtnHome0");
        rig.Animate();
        // Two presses step the time choice on to 10 minutes. The caption is checked here and the
        // player's clock, 10:00, once the game is open, so the choice is followed across the
        // loading screen.
        rig.ClickNode("BtnTime");
        rig.ClickNode("BtnTime");
        rig.ClickNode("BtnSideBlack");
        Assert.Equal("10", rig.Host.Find<TextNode>("BtnTimeText").GetText(rig.Host.Runtime.Localization));
        rig.ClickNode("BtnStart");
        rig.Host.RunFrame();
        // One frame after the click the loading screen is current, not the game. The game screen
        // can be fetched only after WaitFor.
        Assert.Equal("LOADING_DELAY", rig.Scenes.CurrentName);
        rig.WaitFor("TWO_PLAYER");

        TwoPlayerScreen game = rig.Scenes.Current!.PartsAs<TwoPlayerScreen>()!;
        Assert.Same(rig.Host.Runtime, game.Board.Runtime);
        Assert.Same(db, game.Parts.chessDB);
        Assert.Equal("10:00", game.You.Gui._Player_Time!.GetText(rig.Host.Runtime.Localization));
        Assert.Equal(ChessColor.BLACK, game.You.Color);
        // The local player chose black, yet the opening move is tapped in the same way: both sides
        // are played on the one board.
        PlayByTaps(rig, game, "h2e2");

        // Back asks first; OK saves the game and goes home directly.
        ((HeadlessBackKey)rig.Host.Services.BackKey).Press();
        rig.Animate();
        Assert.Equal("TEXT_CONFIRM_EXIT_THIS_MATCH", game.Screen.Find("DialogConfirm")!.GetComponent<DialogConfirm>()!.Message);
        rig.ClickNode("BtnOK");
        rig.WaitFor("HOME");
        Assert.True(rig.Scene<HomeScene>()._CheckCanLoadSaveTwoPlayerGame());

        // Home again: the saved game is offered and resumed with its move.
        rig.ClickNode("BtnHome0");
        rig.Animate();
        Assert.Equal("TEXT_RELOAD_GAME", rig.Scene<HomeScene>().dialogConfirm!.Message);
        rig.ClickNode("BtnOK");
        rig.WaitFor("TWO_PLAYER");
        TwoPlayerScreen again = rig.Scenes.Current!.PartsAs<TwoPlayerScreen>()!;
        // The screen is a new object while the database and the runtime are the old ones, so the
        // move on its board can only have come back through the saved game.
        Assert.NotSame(game, again);
        Assert.Equal("h2e2", again.Board.Board!.PieceLastMove.ToString());
        Assert.Same(db, again.Parts.chessDB);
        Assert.Same(rig.Host.Runtime, again.Board.Runtime);
        // A second node with this name would mean that returning home had built another shell
        // beside the first.
        Assert.Equal(1, rig.Host.Root.Children.Count(c => c.Name == "Shell"));
    }

    [Fact]
    public void A_damaged_database_is_reported_once_on_the_next_screen()
    {
        // The bad file is written while the rig is being built, before ChessDB opens it. The reset
        // flag is therefore set before any screen exists, and home has to pick it up later.
        using var rig = new ShellRig(prepareData: data =>
            File.WriteAllText(Path.Combine(data, ChessDB.DATABASE_NAME), "this is not a database file"));
        Assert.True(rig.Shell.Services.ChessDB.WasDatabaseReset);
        HomeScene home = rig.StartToHome();
        Assert.True(home.dialogMessage!.IsOpen);
        Assert.Equal(ChessDB.TEXT_DATABASE_RESET, home.dialogMessage.Message);
        rig.Animate();
        // The notice is closed properly before leaving. A dialog found open at the end would then
        // be a repeat and not the first one still showing.
        home.dialogMessage._DialogOkClick();
        rig.Animate();

        // Home again after a game: the notice is not repeated.
        rig.ClickNode("BtnHome0");
        rig.Animate();
        rig.ClickNode("BtnStart");
        rig.WaitFor("TWO_PLAYER");
        ((HeadlessBackKey)rig.Host.Services.BackKey).Press();
        rig.Animate();
        rig.ClickNode("BtnOK");
        rig.WaitFor("HOME");
        rig.Animate();
        Assert.False(rig.Scene<HomeScene>().dialogMessage!.IsOpen);
    }

    /// <summary>
    /// Plays a move as two taps, from-square then to-square, with a frame between them so that the
    /// first tap is handled before the second arrives. The second of simulated time lets the move
    /// finish. The closing assertion makes a tap that missed fail here and not later in the calling
    /// test.
    /// </summary>
    private static void PlayByTaps(ShellRig rig, TwoPlayerScreen game, string move)
    {
        Move m = ChessBoardUtils.StringToMove(move)!;
        rig.Host.Click(game.Board.BoardPointToScreen(m.fromRow, m.fromCol));
        rig.Host.RunFrame();
        rig.Host.Click(game.Board.BoardPointToScreen(m.toRow, m.toCol));
        rig.Host.Advance(1.0);
        Assert.Equal(move, game.Board.Board!.PieceLastMove.ToString());
    }

    [Fact]
    public void A_registered_screen_gets_its_home_button_and_opens_through_the_loading_screen()
    {
        // Six buttons are expected, numbered 0 to 5: five from registered screens and the settings
        // button last. BtnHome4 is thus the fifth caption, TEXT_PUZZLES, and opens END_GAME.
        using var rig = new ShellRig();
        rig.StartToHome();
        var captions = Enumerable.Range(0, 6).Select(i => rig.Host.Find<TextNode>("BtnHome" + i + "Text").TextKey);
        // The screens' buttons first, in registration order, then the settings panel's.
        Assert.Equal(["TEXT_TWO_PLAYER", "TEXT_SINGLE_PLAYER", "TEXT_SETUP_BOARD", "TEXT_REVIEW", "TEXT_PUZZLES", "TEXT_SETTINGS"], captions);
        Assert.Null(rig.Host.Root.Find("BtnHome6"));

        rig.ClickNode("BtnHome4");
        rig.Host.RunFrame();
        Assert.Equal("LOADING_DELAY", rig.Scenes.CurrentName);
        rig.WaitFor("END_GAME");
        // The loading screen in between must not count as the previous scene, or going back would
        // lead to it.
        Assert.Equal(SceneType.HOME, rig.Scenes.preSceneType);
    }

    /// <summary>
    /// The number of home buttons varies with the registered screens, so the layout is checked at
    /// several sizes. With four extra screens there are ten home buttons plus the exit button,
    /// which makes 55 pairs to compare.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void Home_buttons_and_exit_do_not_overlap_and_stay_between_the_river_and_the_version_line(int extraScreens)
    {
        using var rig = new ShellRig();
        // Stand-ins for screens still to come (values no screen uses).
        SceneType[] extra = [(SceneType)20, (SceneType)21, (SceneType)22, (SceneType)23];
        // Registration comes before StartToHome because home makes its buttons from the registered
        // list when it is built.
        foreach (SceneType type in extra.Take(extraScreens))
            rig.Shell.Screens.Register(type, c => new GameScreen(c.Runtime.Root.AddChild(new Node(type.ToString()))), new HomeButton("TEXT_REVIEW", _ => { }));
        rig.StartToHome();
        int count = rig.Shell.Screens.HomeButtons.Count;
        var buttons = Enumerable.Range(0, count).Select(i => rig.Host.Find<Node>("BtnHome" + i)).Append(rig.Host.Find<Node>("BtnExit")).ToList();
        Assert.Null(rig.Host.Root.Find("BtnHome" + count));
        float riverBottom = rig.Host.Find<Node>("RiverBottom").WorldBounds.Bottom;
        float versionTop = rig.Host.Find<Node>("TextVersion").WorldBounds.Y;
        for (int i = 0; i < buttons.Count; i++)
        {
            RectF a = buttons[i].WorldBounds;
            // Y grows downwards, so a button lies in the band when its top is below the river and
            // its bottom is above the version line. Touching either edge already fails.
            Assert.True(a.Y > riverBottom && a.Bottom < versionTop, $"{buttons[i].Name} at {a} leaves the band {riverBottom}..{versionTop}");
            Assert.True(a.X >= 0 && a.Right <= rig.Host.Root.Size.X, $"{buttons[i].Name} at {a}");
            for (int j = i + 1; j < buttons.Count; j++)
            {
                RectF b = buttons[j].WorldBounds;
                // Two rectangles are apart when one ends before the other begins on at least one
                // axis. Edges that merely touch count as apart: a right edge at 100 and a left
                // edge at 100 pass.
                bool apart = a.Right <= b.X || b.Right <= a.X || a.Bottom <= b.Y || b.Bottom <= a.Y;
                Assert.True(apart, $"{buttons[i].Name} {a} overlaps {buttons[j].Name} {b}");
            }
        }
    }

    /// <summary>
    /// Back acts on whatever is in front. It closes the new-game dialog without asking anything,
    /// and asks about quitting only when no dialog is open.
    /// </summary>
    [Fact]
    public void The_back_key_on_home_closes_a_dialog_first_then_asks_then_quits()
    {
        using var rig = new ShellRig();
        HomeScene home = rig.StartToHome();
        var key = (HeadlessBackKey)rig.Host.Services.BackKey;

        rig.ClickNode("BtnHome0");
        rig.Animate();
        key.Press();
        rig.Animate();
        // The dialog has been opened once, so its node stays in the tree and is only inactive.
        // Before the first opening it would not be found at all.
        Assert.False(rig.Host.Find<Node>(TwoPlayerScene.DIALOG_NEW_GAME).Active);
        Assert.False(home.dialogConfirm!.IsOpen);

        key.Press();
        rig.Animate();
        Assert.Equal(HomeScene.TEXT_CONFIRM_QUIT, home.dialogConfirm.Message);
        Assert.False(rig.Lifetime.QuitRequested);
        rig.ClickNode("BtnCancel");
        rig.Animate();
        Assert.False(rig.Lifetime.QuitRequested);

        // Cancelling must leave nothing behind, so the question has to be asked again. While that
        // question is open, a further press counts as agreeing and quits at once.
        key.Press();
        rig.Animate();
        key.Press();
        Assert.True(rig.Lifetime.QuitRequested);
    }

    [Fact]
    public void The_back_key_closes_the_question_about_a_saved_game_without_quitting()
    {
        using var rig = new ShellRig();
        HomeScene home = rig.StartToHome();
        // The saved game is put straight into the database, so home offers to resume it without
        // one being played. Both records must still be there at the end: closing the question is
        // not the same as declining the game.
        rig.Shell.Services.ChessDB.InsertTwoPlayerChessGame([new ChessGame { Fen = ChessData.WHITE_BASE_FEN }, new ChessGame { Fen = ChessData.WHITE_BASE_FEN }]);
        rig.ClickNode("BtnHome0");
        rig.Animate();
        Assert.Equal("TEXT_RELOAD_GAME", home.dialogConfirm!.Message);
        ((HeadlessBackKey)rig.Host.Services.BackKey).Press();
        rig.Animate();
        Assert.False(home.dialogConfirm.IsOpen);
        Assert.False(rig.Lifetime.QuitRequested);
        Assert.Equal(2, rig.Shell.Services.ChessDB.GetCurrentTwoPlayerChessGame()!.Count);
    }

    [Fact]
    public void With_a_pop_up_open_the_back_key_closes_it_and_leaves_the_screen_alone()
    {
        using var rig = new ShellRig();
        HomeScene home = rig.StartToHome();
        // Messages from start-up are dropped so that the counts below belong to this one press.
        // The flag is set by hand in place of opening a real pop-up.
        rig.Host.ClearMessages();
        rig.Scenes.isShowDialog = true;
        ((HeadlessBackKey)rig.Host.Services.BackKey).Press();
        rig.Animate();
        Assert.Single(rig.Host.MessagesWithId(ServiceShareData.MessagesID.MSG_HIDE_DIALOG));
        Assert.Empty(rig.Host.MessagesWithId(ServiceShareData.MessagesID.MSG_BACK_PRESS));
        Assert.False(rig.Scenes.isShowDialog);
        Assert.False(home.dialogConfirm!.IsOpen);
    }

    /// <summary>
    /// GRAND_MASTER is unlocked in both rows yet is never the level started. With AMATEUR unlocked
    /// as well that level is chosen, otherwise BEGINNER_1.
    /// </summary>
    [Theory]
    [InlineData(false, LEVEL.BEGINNER_1)]
    [InlineData(true, LEVEL.AMATEUR)]
    public void Once_the_gate_answers_the_engine_starts_and_the_network_file_is_checked_three_seconds_later(bool amateurUnlocked, LEVEL expected)
    {
        using var rig = new ShellRig(_ =>
        {
            if (amateurUnlocked) GameData.SetUnlockLevel((int)LEVEL.AMATEUR);
            GameData.SetUnlockLevel((int)LEVEL.GRAND_MASTER);
        });
        ((HeadlessNetwork)rig.Host.Services.Network).IsInternetReachable = true;
        File.WriteAllBytes(Path.Combine(rig.DataFolder, NNueFileManager.NNUE_FILE_NAME),
            Chuhan.Engine.Eval.EvalFile.Encode(Chuhan.Engine.Eval.EvalParams.CreateDefault()));
        rig.StartToHome();
        EngineServices engines = rig.Shell.Services.Engines;

        Assert.Equal(expected, rig.Shell.Startup.PreStartedLevel);
        Assert.Equal(expected, engines.nativeEngineManager.cLevel);
        // The flag is already true while the file is not ready: it says that a check is due, not
        // that it has been done. The two steps below stop 0.1 s before and 0.1 s after the delay.
        Assert.True(rig.Shell.Startup._IS_CHECK_NNUE);
        Assert.False(engines.nNueFileManager.isReadyNNUE);
        rig.Host.Advance(StartupTasks.NNUE_CHECK_DELAY_SECONDS - 0.1);
        Assert.False(engines.nNueFileManager.isReadyNNUE);
        rig.Host.Advance(0.2);
        Assert.True(engines.nNueFileManager.isReadyNNUE);

        // Home again runs none of it twice: the gate keeps one callback, the engine its level.
        rig.Scenes._NextScene(SceneType.TWO_PLAYER);
        rig.WaitFor("TWO_PLAYER");
        rig.Scenes._BackScene();
        rig.WaitFor("HOME");
        rig.Host.Advance(1.0);
        Assert.Equal(expected, engines.nativeEngineManager.cLevel);
        Assert.Empty(rig.Gate.initializedMethods);
    }

    [Fact]
    public void With_the_network_engine_switched_off_the_network_file_is_never_checked()
    {
        // Everything a check needs is in place; only the remote switch is off.
        using var rig = new ShellRig(_ => GameData.SetUnlockLevel((int)LEVEL.GRAND_MASTER));
        ((HeadlessNetwork)rig.Host.Services.Network).IsInternetReachable = true;
        // The remote settings must be on disk before StartToHome, which is when they take effect.
        // An engine is still started in advance with the switch off; only the file check falls
        // away.
        File.WriteAllText(Path.Combine(rig.DataFolder, "remote_config.json"), "{\"USE_SF_ENGINE\": false}");
        rig.StartToHome();
        Assert.False(rig.Shell.Services.RemoteConfig.useSFEngine());
        rig.Host.Advance(StartupTasks.NNUE_CHECK_DELAY_SECONDS + 0.5);
        Assert.False(rig.Shell.Startup._IS_CHECK_NNUE);
        Assert.False(rig.Shell.Services.Engines.nNueFileManager.isReadyNNUE);
        Assert.Equal(LEVEL.BEGINNER_1, rig.Shell.Startup.PreStartedLevel);
    }

    /// <summary>
    /// Covers the four combinations of switch and earlier download. Only with the switch on and a
    /// download present is the downloaded file used; in the other three the shipped file serves.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Without_network_the_top_level_plays_the_neural_engine_with_the_shipped_file(bool switchOn, bool hadDownload)
    {
        byte[] shipped = Chuhan.Engine.Eval.EvalFile.Encode(Chuhan.Engine.Eval.EvalParams.CreateDefault());
        // One value is changed so that the two files differ in content. The last assertion can
        // then tell whether the shipped file was overwritten by the downloaded one.
        int[] values = Chuhan.Engine.Eval.EvalParams.DefaultValues();
        values[0] += 3;
        byte[] downloaded = Chuhan.Engine.Eval.EvalFile.Encode(new Chuhan.Engine.Eval.EvalParams(values));
        string shippedPath = "";
        using var rig = new ShellRig(_ => GameData.SetUnlockLevel((int)LEVEL.GRAND_MASTER),
            prepareData: data =>
            {
                if (hadDownload) File.WriteAllBytes(Path.Combine(data, NNueFileManager.NNUE_FILE_NAME), downloaded);
                if (!switchOn) File.WriteAllText(Path.Combine(data, "remote_config.json"), "{\"USE_SF_ENGINE\": false}");
            },
            prepareAssets: assets =>
            {
                shippedPath = NNueFileManager.ShippedFilePath(assets);
                Directory.CreateDirectory(Path.GetDirectoryName(shippedPath)!);
                File.WriteAllBytes(shippedPath, shipped);
            });
        ((HeadlessNetwork)rig.Host.Services.Network).IsInternetReachable = false;
        rig.StartToHome();
        rig.Host.Advance(StartupTasks.NNUE_CHECK_DELAY_SECONDS + 0.5);
        EngineServices engines = rig.Shell.Services.Engines;
        string downloadedPath = Path.Combine(rig.DataFolder, NNueFileManager.NNUE_FILE_NAME);

        // Switched off, the downloaded file goes once and the shipped one serves; a download in place wins otherwise.
        bool useDownload = switchOn && hadDownload;
        Assert.Equal(useDownload, File.Exists(downloadedPath));
        Assert.Equal(useDownload ? NNueSource.DOWNLOADED : NNueSource.SHIPPED, engines.nNueFileManager.source);
        Assert.Equal(Chuhan.Game.Engines.Native.ENGINE_ID.E_NEURAL, engines.nativeEngineManager._GetEngineByLevel(LEVEL.INVINCIBLE));
        // The lower of the two levels stays on the classic engine in all four cases, so having a
        // network file changes only the top level.
        Assert.Equal(Chuhan.Game.Engines.Native.ENGINE_ID.E_CLASSIC, engines.nativeEngineManager._GetEngineByLevel(LEVEL.GRAND_MASTER));

        // The engine started for the top level is handed that file.
        engines.nativeEngineManager._LoadEngine(LEVEL.INVINCIBLE);
        string expected = "nesetoption name EvalFile value " + (useDownload ? downloadedPath : shippedPath);
        // The engine switch winds the old engine down on a worker in real time.
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        // Moving the rig's clock cannot hurry a real worker, so each turn runs a frame and then
        // gives the worker 2 ms. The deadline only bounds the wait; the assertions after the loop
        // decide the result.
        while (!rig.Engine.Lines.Contains(expected) && DateTime.UtcNow < deadline)
        {
            rig.Host.RunFrame();
            Thread.Sleep(2);
        }
        Assert.Contains("startup 3", rig.Engine.Calls);
        Assert.Contains(expected, rig.Engine.Lines);
        Assert.Equal(shipped, File.ReadAllBytes(shippedPath));
    }

    /// <summary>
    /// The rows put the clean-up version above 3.0.0 and no higher than 3.1.6. Going from 3.0.0 to
    /// 3.2.0 crosses it, while 3.1.6 to 3.2.0 starts beyond it and 1.0.0 to 1.0.1 never gets there.
    /// A missing stored version counts as older than it.
    /// </summary>
    [Theory]
    [InlineData(null, "3.2.0", true)]
    [InlineData("3.0.0", "3.2.0", true)]
    [InlineData("3.2.0", "3.2.0", false)]
    [InlineData("3.1.6", "3.2.0", false)]
    [InlineData(null, "1.0.0", false)]
    [InlineData("1.0.0", "1.0.1", false)]
    public void Saved_games_are_cleared_only_when_an_update_crosses_the_clean_up_version(string? stored, string running, bool cleared)
    {
        using var rig = new ShellRig(_ =>
        {
            if (stored != null) GameData.SetLastGameVersion(stored);
        }, appVersion: running);
        ChessDB db = rig.Shell.Services.ChessDB;
        db.InsertTwoPlayerChessGame([new ChessGame { Fen = ChessData.WHITE_BASE_FEN }, new ChessGame { Fen = ChessData.WHITE_BASE_FEN }]);
        rig.StartToHome();
        // The clearing runs as a job, so the jobs are run before the database is read. The running
        // version is stored in every case, which keeps a later start from clearing again.
        rig.Host.RunJobs();
        Assert.Equal(running, GameData.GetLastGameVersion());
        Assert.Equal(cleared, rig.Shell.Startup.CleanUp != null);
        Assert.Equal(cleared ? 0 : 2, db.GetCurrentTwoPlayerChessGame()?.Count ?? 0);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Background_music_follows_its_switch_when_home_is_ready(bool musicOn)
    {
        var device = new SilentAudioDevice(() => 0.0);
        var audio = new MyAudioManager(device, SoundSynth.CreateGameSounds(), ownMusicFlag: true);
        using var rig = new ShellRig(_ => GameData.SetMusic(musicOn), audio);
        rig.StartToHome();
        // With music off there may be no sound or channel at all, so a missing one counts as zero
        // plays. With music on the count must be exactly one, which also rules out a restart.
        var channel = (SilentAudioDevice.SilentChannel?)audio.GetSoundFromName(MyAudioManager.BG_MUSIC)?.source;
        Assert.Equal(musicOn ? 1 : 0, channel?.PlayCount ?? 0);
        Assert.Equal(musicOn, audio.isPlayBGMusic);
    }
}

/// <summary>
/// A save that the disk refuses stays pending in ChessDB, and the running shell tries it again at a
/// fixed interval.
/// </summary>
public class ShellSaveRetryTests
{
    [Fact]
    public void The_run_writes_a_refused_game_once_the_disk_takes_it()
    {
        using var rig = new ShellRig();
        ChessDB db = rig.Shell.Services.ChessDB;
        // SQLite keeps its rollback journal under this name beside the database. A folder in its
        // place stops the journal from being created, so the insert fails and returns false.
        string journal = Path.Combine(rig.DataFolder, ChessDB.DATABASE_NAME + "-journal");
        Directory.CreateDirectory(journal);
        Assert.False(db.InsertTwoPlayerChessGame([new ChessGame { Fen = ChessData.WHITE_BASE_FEN, Index = 0 }]));
        rig.Host.Advance(Chuhan.Game.App.AppServices.SAVE_RETRY_SECONDS + 0.5);
        // One retry has come due with the folder still there. Its failure must keep the game
        // pending, or the next retry would have nothing to write.
        Assert.True(db.HasUnsaved);
        Directory.Delete(journal);
        rig.Host.Advance(Chuhan.Game.App.AppServices.SAVE_RETRY_SECONDS + 0.5);
        rig.Host.RunJobs();
        Assert.False(db.HasUnsaved);
        // Exactly one record is expected, so the failed attempts have left no duplicates.
        Assert.Equal([0], db.GetCurrentTwoPlayerChessGame()!.Select(g => g.Index));
    }
}
