/*
 * Wins a single-player game in the headless app and checks when the rating prompt follows. Each
 * test builds a Run, whose constructor does the shared work: it fixes the conditions for the
 * prompt, stores a game one move from mate, opens the single-player screen on it and mates. The
 * test then takes the next level, the moment at which the prompt may appear, and reads the dialog,
 * the opened links and the stored rated flag.
 */
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;

namespace Chuhan.Game.Tests.App;

/// <summary>The invitation to rate the app after a first win, on the real single-player screen of the whole app.</summary>
public sealed class RatingPromptTests
{
    private const string StorePage = "https://store.example/app/{0}";
    private const string AppPage = "https://store.example/app/org.chuhan";

    // Red mates with b0b9.
    private const string MateInOne = "3k5/R8/9/9/9/9/9/9/9/1R2K4 w - - 0 1";

    private sealed class Run : IDisposable
    {
        /// <summary>
        /// The defaults together with a lucky draw are the set under which the prompt appears;
        /// changing any one of the four blocks it.
        /// </summary>
        public Run(bool luckyDraw, bool ratedBefore = false, bool storePage = true, bool remoteSwitch = true)
        {
            // Thresholds of 0 days and 1 opening let a first run qualify, so on the remote side
            // the switch alone decides.
            Rig = new ShellRig(_ =>
            {
                GameData.SetDayFirstOpen();
                if (ratedBefore) GameData.SetRated();
            }, prepareData: folder => File.WriteAllText(Path.Combine(folder, "remote_config.json"),
                "{\"IS_SHOW_SUGGESS_RATING\": \"" + (remoteSwitch ? "true" : "false") + "\", \"RATING_DAYS_PASSED\": \"0\", \"RATING_COUNT_OPEN_GAME\": \"1\"}"),
                rating: storePage ? new AppRatingSettings { AppPageFormat = StorePage, appId = "org.chuhan" } : null);
            ((HeadlessNetwork)Rig.Host.Services.Network).IsInternetReachable = true;
            Rig.StartToHome();
            ChessDB db = Rig.Shell.Services.ChessDB;
            // The scene resumes the stored game, so position, state and level are all written
            // before it loads; the FEN check below confirms that this game was picked up.
            db.InsertSinglePlayerChessGame([new ChessGame { Fen = MateInOne, LastMove = "", Index = 0 }]);
            db.UpdateChessListSinglePlayerState(1, ChessColor.WHITE, (int)LEVEL.BEGINNER_3, 0, 0, 0, 0, 0);
            GameData.SetSinglePlayerLevel((int)LEVEL.BEGINNER_3);
            Rig.Scenes.LoadScene(ServiceShareData.SceneType.SINGLE_PLAYER);
            Rig.WaitFor("SINGLE_PLAYER");
            Screen = Rig.Scenes.Current!.PartsAs<SinglePlayerScreen>()!;
            // A fixed answer replaces the random draw, or the outcome would vary between runs.
            Screen.Board.ratingDraw = () => luckyDraw;
            Action<string, string>? log = Screen.Board.analyticsLog;
            // Records the kind of event and still passes it on to the logger that was there, if
            // any.
            Screen.Board.analyticsLog = (level, kind) =>
            {
                Logged.Add(kind);
                log?.Invoke(level, kind);
            };
            Assert.Equal(MateInOne, Screen.Board.Board!._ToFen());

            // Once the resumed game is judged, the person mates by two taps; the win dialog offers the next level.
            Rig.Host.Advance(2);
            // Rows count from the top, so b0 is row 9, column 1 and b9 is row 0, column 1. From b9
            // the rook checks the king on d9 along the top rank, the rook on a8 holds the rank
            // below, and red's king on e0 bars e9 down the open file.
            Assert.True(Screen.Board.TapPoint(9, 1));
            Rig.Host.RunFrame();
            Assert.True(Screen.Board.TapPoint(0, 1));
            Rig.Host.Advance(3);
            Assert.True(Screen.DialogWin.Node!.Active);
            Assert.Equal("TEXT_NEXT_LEVEL", Screen.DialogWin.textButtonOK!.TextKey);
        }

        public ShellRig Rig { get; }
        public SinglePlayerScreen Screen { get; }
        public List<string> Logged { get; } = [];
        public DialogConfirm Confirm => Screen.Panel.dialogConfirm!;
        public IReadOnlyList<string> Opened => ((HeadlessLinkOpener)Rig.Host.Services.Links).Opened;

        /// <summary>Clicks the button <paramref name="name"/> of the dialog frame <paramref name="frame"/>, then lets it animate.</summary>
        public void Click(string frame, string name)
        {
            Node button = Rig.Host.Find<Node>(frame).Find(name)!;
            Assert.True(button.ActiveInHierarchy, name + " is not shown");
            // Size times (half minus pivot) leads from the pivot to the middle: a 100 by 40 button
            // with pivot (0, 0) is hit at (50, 20), one with a central pivot at (0, 0).
            Rig.Host.Click(button.LocalToScreen(button.Size * (new System.Numerics.Vector2(0.5f) - button.Pivot)));
            Rig.Host.RunFrame();
            Rig.Animate();
        }

        /// <summary>Takes the next level: its OK action runs, then the dialog's advert action, which the prompt replaces.</summary>
        public void TakeNextLevel()
        {
            Click("DialogWin", "BtnOK");
            Rig.Host.Advance(1);
            // The step from BEGINNER_3 to AMATEUR shows that the OK action ran, whether or not the
            // prompt follows.
            Assert.Equal(LEVEL.AMATEUR, Screen.Board.Session.CLevel);
        }

        /// <summary>
        /// The text is compared as well, because visibility alone would not tell this prompt from
        /// another message in the same dialog.
        /// </summary>
        public bool PromptShown => Confirm.Node!.ActiveInHierarchy && Confirm.Message == BoardSinglePlayerManager.TEXT_SUGGESS_RATING_GAME;


        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Taking_the_level_a_first_win_offers_asks_for_a_rating_and_rate_now_opens_the_store_page_and_is_remembered()
    {
        using var run = new Run(luckyDraw: true);
        run.TakeNextLevel();
        Assert.True(run.PromptShown);
        Assert.Equal(BoardSinglePlayerManager.TEXT_RATE_GAME, run.Confirm.textButtonOK!.TextKey);
        Assert.Equal(BoardSinglePlayerManager.TEXT_NOT_NOW, run.Confirm.textButtonCancel!.TextKey);
        Assert.Empty(run.Opened);

        run.Click("DialogConfirm", "BtnOK");
        Assert.Equal([AppPage], run.Opened);
        Assert.True(GameData.IsRated());
        Assert.Contains("rate", run.Logged);
        Assert.False(run.Confirm.Node!.ActiveInHierarchy);
        // Once rated, the conditions never hold again.
        Assert.False(SinglePlayerResults.MayAskForRating(false, true, true, 0, 1));
    }

    [Fact]
    public void Not_now_opens_nothing_and_stores_nothing()
    {
        using var run = new Run(luckyDraw: true);
        run.TakeNextLevel();
        Assert.True(run.PromptShown);
        run.Click("DialogConfirm", "BtnCancel");
        Assert.Empty(run.Opened);
        Assert.False(GameData.IsRated());
        Assert.DoesNotContain("rate", run.Logged);
        Assert.False(run.Confirm.Node!.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row departs from the passing set in a single condition, so a prompt would mean that
    /// this condition is ignored.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, true)] // the one-in-four draw missed
    [InlineData(true, true, true, true)] // rated before
    [InlineData(true, false, false, true)] // a build without a store page
    [InlineData(true, false, true, false)] // the remote switch off
    public void Without_every_condition_the_first_win_asks_nothing(bool luckyDraw, bool ratedBefore, bool storePage, bool remoteSwitch)
    {
        using var run = new Run(luckyDraw, ratedBefore, storePage, remoteSwitch);
        run.TakeNextLevel();
        Assert.False(run.PromptShown);
        Assert.Empty(run.Opened);
        // The stored flag must come out as it went in: set for the row that was rated before,
        // clear for the others.
        Assert.Equal(ratedBefore, GameData.IsRated());
    }
}
