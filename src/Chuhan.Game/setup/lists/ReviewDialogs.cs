using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using static Chuhan.Game.ServiceShareData;
using static Chuhan.Game.UI.DialogViews;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Setup;

/// <summary>
/// The finished games kept for replay, in a dialog like the saved positions': opening prunes them to the newest
/// 200 and counts them in the background, rows are read as they come into view, a long press starts remove mode.
/// On home a tapped row opens its preview (<see cref="DialogReview"/>) and "Paste game" replays a game file from
/// the clipboard.
/// </summary>
public sealed class DialogListReview : DialogManager
{
    public const string NAME = "DialogListReview";

    private readonly ReplayChoice? choice;

    public DialogListReview(GameRuntime runtime, Node contents, Node? bg, MyAudioManager? audio, ListReview list, ReplayChoice? choice = null)
        : base(runtime, contents, bg, audio)
    {
        List = list;
        this.choice = choice;
    }

    public ListReview List { get; }

    /// <summary>What a tapped row (<see cref="MSG.MSG_ITEM_REVIEW_CLICK"/>) opens while the list is shown.</summary>
    public Action<int>? openReview;

    /// <summary>Replays the game file on the clipboard; true when the replay screen opens.</summary>
    public Func<bool>? pasteGame;

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe(MSG.MSG_ITEM_REVIEW_CLICK, m =>
        {
            if (m.data is int id) openReview?.Invoke(id);
        });
    }

    /// <summary>Opens; 0.2 s later the old games are pruned and the rest counted in the background, then the rows in view are read.</summary>
    public void _ShowList()
    {
        _ClearCurrentReviewId();
        _ShowDialog();
        // Opening shows every part of the box; the rows put back what they hide (empty discs, the ticks).
        List.List.Refresh();
        List._Reload();
    }

    /// <summary>No stored game is chosen for the replay any more.</summary>
    public void _ClearCurrentReviewId()
    {
        if (choice != null) choice.currentReviewId = -1;
    }

    public void _OnPasteGameClick()
    {
        _PlaySoundClick();
        if (pasteGame?.Invoke() == true) _HideDialog();
    }

    public static DialogListReview Build(GameRuntime runtime, Node screen, MyAudioManager? audio, ChessDB? chessDB, ReplayChoice? choice = null)
        => ListDialogFrame.Build(screen, NAME, "TEXT_FINISHED_GAMES", "TEXT_REVIEW_HINT", audio,
            rows => new ListReview(runtime, rows, chessDB) { audioManager = audio },
            (contents, bg, list) =>
            {
                TextNode empty = Caption(contents, NAME + "Empty", new Vector2(0, -200), new Vector2(760, 200), 40f);
                empty.SetKey("TEXT_NO_REVIEW");
                empty.Active = false;
                list.emptyNotice = empty;
                return new DialogListReview(runtime, contents, bg, audio, list, choice);
            });

    /// <summary>Home's button: the list of finished games.</summary>
    public static HomeButton HomeButton { get; } = new("TEXT_REVIEW", home => Show(home));

    /// <summary>Opens the list on the home screen (built on first use), with the preview it leads to and the paste button.</summary>
    public static DialogListReview Show(HomeScene home)
    {
        DialogListReview dialog = home.Dialog(NAME, screen => BuildOnHome(home, screen));
        dialog._ShowList();
        return dialog;
    }

    private static DialogListReview BuildOnHome(HomeScene home, Node screen)
    {
        SceneContext context = home.Context;
        DialogListReview dialog = Build(home.Runtime, screen, home.audioManager, context.ChessDB, context.Replay);
        dialog.openReview = id => DialogReview.Show(home, id);
        dialog.pasteGame = () => GameImport.OpenClipboard(context);
        // The title moves left to make room for the paste button in the header.
        Node title = dialog.contents.Find(NAME + "Title")!;
        title.Position = new Vector2(-150, -670);
        title.Size = new Vector2(540, 90);
        Node paste = Button(dialog.contents, "BtnPasteGame", new Vector2(280, -670));
        paste.Size = new Vector2(280, 100);
        ButtonText(paste).SetKey("TEXT_PASTE_GAME");
        paste.Clicked += _ => dialog._OnPasteGameClick();
        return dialog;
    }
}

/// <summary>
/// The preview of one finished game: result, both sides with their times, and the final position on a
/// small board (turned when the near side played black). Its watch button opens the replay.
/// </summary>
public sealed class DialogReview : AbsComponent
{
    public const string NAME = "DialogReview";

    private readonly ChessDB? chessDB;
    private readonly ReplayChoice choice;
    private readonly HandleSlot pending = new();
    private int reviewId = -1;

    public TextNode? textTitle, textResult, youName, youTime, rivalName, rivalTime;
    public ImageNode? youIcon, rivalIcon;
    public MiniBoard? board;
    public DialogManager? dialog;

    private DialogReview(GameRuntime runtime, ChessDB? chessDB, ReplayChoice choice) : base(runtime)
    {
        this.chessDB = chessDB;
        this.choice = choice;
    }

    public int ReviewId => reviewId;

    /// <summary>The review shown (none until it was read, or when it no longer exists).</summary>
    public Review? Shown { get; private set; }

    public void ShowDialog(int id)
    {
        reviewId = id;
        dialog?._ShowDialog();
        pending.Set(DelayedCall(0.06, Load));
    }

    public void _SaveCurrentReviewId() => choice.ChooseReview(reviewId);

    private void Load()
    {
        ChessDB? db = chessDB;
        int id = reviewId;
        if (db == null) return;
        pending.Set(RunJob(_ => db.GetReviewById(id), r =>
        {
            // A game that no longer exists leaves the dialog as it was.
            if (r == null || id != reviewId) return;
            Shown = r;
            ILocalization l = Runtime.Localization;
            GameType type = MyCommon.GetGameType(r.Type);
            ChessColor you = MyCommon.GetColor(r.Color);
            textTitle?.SetLiteral(MyCommon.GetGameResult(l, type, MessageUtils._GetGameState(r.State), you));
            textResult?.SetLiteral(MyCommon._GetWinLoseInfo(l, r));
            youName?.SetLiteral(MyCommon._GetName(l, r, true));
            rivalName?.SetLiteral(MyCommon._GetName(l, r, false));
            youTime?.SetLiteral(TimeUtils._FormatTime(r.YouTime));
            rivalTime?.SetLiteral(TimeUtils._FormatTime(r.RivalTime));
            if (youIcon != null) youIcon.ArtworkKey = BoardScreenKit.PlayerLogos[you == ChessColor.BLACK ? 1 : 0];
            if (rivalIcon != null) rivalIcon.ArtworkKey = BoardScreenKit.PlayerLogos[you == ChessColor.BLACK ? 0 : 1];
            ShowFen(type, you, r.LastFen, r.Color == 1);
        }));
    }

    public void ShowFen(GameType gameType, ChessColor myColor, string? fen, bool isRotationPiece)
    {
        if (fen == null || board == null) return;
        board.Root.Rotation = isRotationPiece ? 180f : 0f;
        if (string.IsNullOrWhiteSpace(fen)) return;
        board.Show(fen, isRotationPiece, gameType == GameType.TWO_PLAYER ? myColor : null);
    }

    protected override void OnDisable()
    {
        pending.Cancel();
        board?.Clear();
        base.OnDisable();
    }

    public static DialogReview Show(HomeScene home, int id)
    {
        DialogManager frame = home.Dialog(NAME, screen => Build(home, screen).Frame);
        DialogReview review = frame.Node!.GetComponent<DialogReview>()!;
        review.ShowDialog(id);
        return review;
    }

    private static (DialogManager Frame, DialogReview Review) Build(HomeScene home, Node screen)
    {
        GameRuntime runtime = home.Runtime;
        (Node frameNode, Node contents, Node bg) = Frame(screen, NAME, 1560);
        frameNode.DrawOrder = 105;
        var review = new DialogReview(runtime, home.Context.ChessDB, home.Context.Replay);
        review.textTitle = Caption(contents, "Title", new Vector2(0, -700), new Vector2(820, 80), 54f);
        review.textResult = Caption(contents, "ResultLine", new Vector2(0, -625), new Vector2(840, 70), 34f);
        (review.rivalIcon, review.rivalName, review.rivalTime) = Side(contents, "Rival", -540);
        review.board = new MiniBoard(contents, "PreviewBoard", new Vector2(0, -20), 740f);
        (review.youIcon, review.youName, review.youTime) = Side(contents, "You", 500);
        var dialog = new DialogManager(runtime, contents, bg, home.audioManager);
        review.dialog = dialog;
        Node close = Button(contents, "BtnClose", new Vector2(-200, 660));
        ((ShapeNode)close).Color = HomeViews.Walnut;
        ButtonText(close).SetKey("TEXT_CLOSE");
        close.Clicked += _ => dialog._HideDialog();
        Node watch = Button(contents, "BtnWatch", new Vector2(200, 660));
        ButtonText(watch).SetKey("TEXT_WATCH");
        watch.Clicked += _ =>
        {
            if (review.Shown == null) return;
            home.audioManager?._PlaySoundClick();
            review._SaveCurrentReviewId();
            home.Open(SceneType.REVIEW_PLAYER);
        };
        frameNode.AddComponent(dialog);
        frameNode.AddComponent(review);
        return (dialog, review);
    }

    private static (ImageNode Icon, TextNode Name, TextNode Time) Side(Node contents, string name, float y)
    {
        contents.AddChild(new ShapeNode(ShapeKind.Ellipse, name + "Disc") { Position = new Vector2(-330, y), Size = new Vector2(96, 96), Color = new RgbaColor(112, 72, 46) });
        ImageNode icon = contents.AddChild(new ImageNode(BoardScreenKit.PlayerLogos[0], name + "Icon") { Position = new Vector2(-330, y), Size = new Vector2(84, 84) });
        TextNode n = contents.AddChild(new TextNode(name + "Name") { Position = new Vector2(-40, y), Size = new Vector2(420, 70), FontSize = 42f, Color = InkColor });
        TextNode t = contents.AddChild(new TextNode(name + "Time") { Position = new Vector2(300, y), Size = new Vector2(220, 70), FontSize = 40f, Color = InkColor });
        return (icon, n, t);
    }
}
