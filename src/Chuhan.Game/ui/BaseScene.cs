using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// The scene controller every screen has: the run's services, the back key and language hooks that start
/// once the screen's entrance is over, and the small operations screens share.
/// </summary>
public class BaseScene : AbsComponent
{
    public MyAudioManager? audioManager;
    public FirbaseRemoteConfigManager? firebaseRemoteConfigManager;
    public NNueFileManager? nNueFileManager;
    public GameSceneManager? gameSceneManager;
    public ChessDB? chineseChessDB;
    public DialogMessage? dialogMessage;

    /// <summary>The blocking panel shown while an advertisement loads; none while there is no advertising.</summary>
    public Node? panelLoadingAds;

    public BaseScene(GameRuntime runtime) : base(runtime)
    {
    }

    /// <summary>Takes the run's services (the screen builders call it before the screen starts).</summary>
    public virtual void UseServices(SceneContext context)
    {
        audioManager ??= context.Audio;
        firebaseRemoteConfigManager ??= context.RemoteConfig;
        nNueFileManager ??= context.NNue;
        gameSceneManager ??= context.Scenes;
        chineseChessDB ??= context.ChessDB;
    }

    /// <summary>True from the end of the entrance until the screen goes.</summary>
    public bool IsEntranceComplete { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        IsEntranceComplete = false;
        if (panelLoadingAds != null) panelLoadingAds.Active = false;
        if (gameSceneManager != null) gameSceneManager.isShowDialog = false;
    }

    /// <summary>The entrance is over: the back key and language changes reach the screen from now on.</summary>
    public virtual void _OnAnimationComplete()
    {
        if (!IsActive || IsEntranceComplete) return;
        IsEntranceComplete = true;
        Subscribe(M.MSG_BACK_PRESS, _ => _BackEvent());
        ILocalization texts = Runtime.Localization;
        Action changed = OnChangeLocalizeEvent;
        texts.LanguageChanged += changed;
        Own(new DisposableAction(() => texts.LanguageChanged -= changed));
        OnChangeLocalizeEvent();
        // The first screen with a message dialog tells of a database found damaged and replaced.
        if (dialogMessage != null && chineseChessDB?.TakeDatabaseResetNotice() == true)
            dialogMessage._ShowDialogMessage(ChessDB.TEXT_DATABASE_RESET);
        _RegisterEvent();
    }

    protected virtual void _RegisterEvent()
    {
    }

    public virtual void OnChangeLocalizeEvent()
    {
    }

    /// <summary>A network connection exists; without one, optionally tells the user.</summary>
    public bool _CheckConnection(bool isShowDialog)
    {
        bool connected = Runtime.Services.Network.IsInternetReachable;
        if (!connected && isShowDialog) dialogMessage?._ShowDialogMessage("TEXT_CONNECTION_FAIL");
        return connected;
    }

    public void _Vibrate()
    {
        if (GameData.IsVibrateOn()) Runtime.Services.Vibrator.Vibrate();
    }

    /// <summary>The back key: a shown loading panel is hidden, else the previous screen opens.</summary>
    /// <summary>Closes the front-most open dialog of this screen (the back key's first job); false when none is open.</summary>
    protected bool _CloseTopDialog()
    {
        IBackClosable? top = null;
        if (Node != null) FindTopDialog(Node, ref top);
        if (top == null) return false;
        top._OnBackKey();
        return true;
    }

    private static void FindTopDialog(Node node, ref IBackClosable? top)
    {
        if (!node.Active) return;
        foreach (AbsComponent c in node.Components)
        {
            // Later in draw order is in front; the walk visits back to front.
            if (c is IBackClosable { IsOpen: true } d) top = d;
        }
        foreach (Node child in node.ChildrenInDrawOrder) FindTopDialog(child, ref top);
    }

    public virtual void _BackEvent()
    {
        if (_HidePanelLoadingAds()) return;
        _BackScene();
    }

    public void _BackScene() => gameSceneManager?._BackScene();

    /// <summary>Closes the database and quits the app; errors are ignored.</summary>
    public virtual void _QuitGame()
    {
        try
        {
            chineseChessDB?._CloseDB();
        }
        catch (Exception e)
        {
            MyDebug.LogWarning("closing the database on quit: {0}", e.Message);
        }
        Runtime.Services.Lifetime.Quit();
    }

    public void _CheckPlayBGMusic()
    {
        if (firebaseRemoteConfigManager != null) audioManager?._CheckPlayBGMusic(firebaseRemoteConfigManager);
    }

    public void _CheckPlayBGMusicManual(bool play)
    {
        if (firebaseRemoteConfigManager != null) audioManager?._CheckPlayBGMusicManual(firebaseRemoteConfigManager, play);
    }

    public void _ClearSaveDataSinglePlayerGame() => chineseChessDB?.ClearLastChessGameSinglePlayer();

    public void _ClearSaveDataTwoPlayerGame() => chineseChessDB?.ClearLastChessGameTwoPlayer();

    /// <summary>A saved single-player game with more than its starting position.</summary>
    public bool _CheckCanLoadSaveSinglePlayerGame() => (chineseChessDB?.GetCurrentSinglePlayerChessGame()?.Count ?? 0) > 1;

    /// <summary>A saved two-player game with a move, or a score to carry on.</summary>
    public bool _CheckCanLoadSaveTwoPlayerGame()
    {
        if (chineseChessDB == null) return false;
        if ((chineseChessDB.GetCurrentTwoPlayerChessGame()?.Count ?? 0) > 1) return true;
        Storage.ChessList? header = chineseChessDB.GetChessListTwoPlayer();
        return header != null && (header.YouWin > 0 || header.RivalWin > 0);
    }

    public void _KeepScreenOn() => Runtime.Services.KeepAwake.KeepAwake = true;

    public void _KeepScreenOff() => Runtime.Services.KeepAwake.KeepAwake = false;

    /// <summary>Hides the loading-advertisement panel and tells whether it was shown; the base has none to show.</summary>
    public virtual bool _HidePanelLoadingAds() => false;
}

/// <summary>A pop-up the back key closes (as a phone's back key does).</summary>
public interface IBackClosable
{
    bool IsOpen { get; }

    void _OnBackKey();
}
