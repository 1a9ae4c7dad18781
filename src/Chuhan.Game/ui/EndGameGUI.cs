using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// The puzzle screen's panel: it opens the puzzle menu, loads the puzzle tapped in the grid or the next
/// one after a solve, restarts an attempt and grants hints (free in the category's free range and for
/// solved puzzles, otherwise for a rewarded advert).
/// </summary>
public sealed class EndGameGUI : BasePlayerGUI
{
    public DialogMenuEndGame? dialogEndGame;
    public readonly EndGameManager endGameManager;
    public readonly ChessDB? chessDB;

    /// <summary>Open the menu once the screen has started (the player comes to choose a puzzle).</summary>
    public bool showMenuOnStart = true;

    /// <summary>Opened from the setup board: its position is played as it stands (a puzzle only if the collection has it).</summary>
    public bool fromSetupBoard;

    private readonly HandleSlot pendingMenu = new();

    public EndGameGUI(GameRuntime runtime, EndGameManager endGameManager, ChessDB? chessDB) : base(runtime)
    {
        this.endGameManager = endGameManager;
        this.chessDB = chessDB;
    }

    public BoardEndGameManager? Board => boardManager as BoardEndGameManager;

    /// <summary>The menu is still to open on its own.</summary>
    public bool IsMenuPending => pendingMenu.IsActive || (showMenuOnStart && !fromSetupBoard && dialogEndGame != null);

    protected override string? SceneTag => "END_GAME_SCENE";

    protected override void _RegisterEvent()
    {
        base._RegisterEvent();
        Subscribe(M.MSG_NEW_GAME, _ => _NewGame(true));
        Subscribe(M.MSG_NEXT_GAME, _ => _NextEndGame());
        Subscribe(M.MSG_ITEM_END_GAME_CLICK, m =>
        {
            if (m.data is int index) _LoadGameByIndex(index);
        });
    }

    public override void PreLoadAds()
    {
        PreLoadReward(10);
        PreLoadInter(20);
        PreLoadOpenAd(40);
    }

    public override bool IsAIReady() => boardManager == null || boardManager._IsEndGame() || boardManager._IsAIReady();

    /// <summary>Starts the stored puzzle; a stored position that is no puzzle of the collection gives way to the first unsolved one.</summary>
    public override void _NewGame(bool isNew)
    {
        if (!IsAIReady()) return;
        if (!isNew && !fromSetupBoard) EnsurePuzzlePosition();
        base._NewGame(isNew);
        if (!isNew && showMenuOnStart && !fromSetupBoard)
        {
            showMenuOnStart = false;
            pendingMenu.Set(DelayedCall(0.3, _ShowMenu));
        }
    }

    private void EnsurePuzzlePosition()
    {
        string raw = FenUtils.GetRawFen(GameData.GetCurrentEnshrine()) ?? "";
        int[] cats = endGameManager.GetCurrentCat();
        if (raw.Length > 0 && chessDB?.GetEndGameMoreByFen(cats[0], cats[1], raw) != null) return;
        int first = Math.Min(endGameManager.FirstUnsolved(endGameManager.CurrentLevel), Math.Max(1, endGameManager.CountItemInCurrentLevel()));
        if (EndGameUtils.FullFen(chessDB?.GetEndGameByIndex(cats[0], cats[1], first - 1)) is { } fen) GameData.SetCurrentEnshrine(fen);
    }

    public void _ShowMenu() => dialogEndGame?._ShowDialog();

    /// <summary>A cell of the grid was tapped: that puzzle of the category shown starts.</summary>
    public void _LoadGameByIndex(int index)
    {
        dialogEndGame?._HideDialog();
        int[] cats = endGameManager.GetCurrentCat();
        if (EndGameUtils.FullFen(chessDB?.GetEndGameByIndex(cats[0], cats[1], index)) is not { } fen) return;
        GameData.SetCurrentEnshrine(fen);
        boardManager?._NewGame(true);
    }

    /// <summary>The next puzzle by ID, in the next category after a category's last one.</summary>
    public void _NextEndGame()
    {
        if (endGameManager.CurrentEndGame is not { } current) return;
        EndGame? next = chessDB?.GetNextEndGameById(current.ID);
        if (EndGameUtils.FullFen(next) is not { } fen)
        {
            _ShowMenu();
            return;
        }
        endGameManager.UpdateCurrentLevelByCat(next!.CatId);
        GameData.SetCurrentEnshrine(fen);
        boardManager?._NewGame(true);
    }

    public void _ReloadGame() => dialogConfirm?._ShowDialogConfirm("TEXT_CONFIRM_RELOAD_GAME", _ReloadEndGame, null);

    public void _ReloadEndGame() => _NewGame(true);

    /// <summary>The hint button: free hints start at once, others after the player agreed to a rewarded advert.</summary>
    public void _HintGame()
    {
        BoardEndGameManager? board = Board;
        if (board == null || board._IsEndGame() || board._GetCurrentSide() != ChessColor.WHITE || !IsAIReady() || board.IsHintMode) return;
        if (endGameManager.CheckFreeHint())
        {
            board._RequestHintEndGame();
            return;
        }
        if (!_CheckConnection(true)) return;
        dialogConfirm?._ShowDialogConfirm("TEXT_CONFIRM_SHOW_ADS_END_GAME", _ConfirmShowAds, null);
    }

    public void _ConfirmShowAds() => _ShowRewardAd();

    private RewardedOffer Offer => RewardedOffer.PuzzleHint(() => Board?._RequestHintEndGame(), analyticsManager);

    public override void _BonusWatchVideoAds() => Offer._BonusWatchVideoAds();

    public override void _FailToLoadRewardVideoAds() => Offer._FailToLoadRewardVideoAds(this);

    protected override void OnDisable()
    {
        pendingMenu.Cancel();
        base.OnDisable();
    }
}
