/*
 * Keeps one side's clock and think ring in step with whose turn it is. Setup loads the colour,
 * clock and win count for a game, and SetName picks through canLoop whether the ring laps
 * endlessly or fills once over a think time. Bus messages mostly flip flags that Tick reads on the
 * fixed update; Tick does nothing until _StartCounter has been called. MSG_CHANGE_PLAYER has to
 * arrive before MSG_START_THINK, because it decides isActivePlayer and clears the ring that the
 * second message starts.
 */
using System.Numerics;
using Chuhan.Game.Engines;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Play;

/// <summary>
/// One side's panel: name, icon, clock, win count and think ring. Driven by bus messages and by the
/// board controller; a count-down clock that reaches zero raises MSG_OVER_TIME once per game.
/// </summary>
public class AbsPlayer : AbsComponent
{
    /// <summary>The panel's view parts; any may be absent.</summary>
    public sealed class PlayerGui
    {
        public ImageNode? _LoadingBar;
        public ImageNode? _Player_Icon;
        public TextNode? _Player_Name;
        public TextNode? _Player_Time;

        /// <summary>Fill of the ring image, 0..1 (drawn as a circular fill).</summary>
        public float LoadingFill { get; set; }
    }

    public static readonly RgbaColor BlinkColor = new(255, 0, 0, 100);

    protected PlayerGui playerGUI;
    protected ChessColor playerColor;
    protected readonly PlayerType playerType;
    protected int totalTime;
    protected int win;
    protected bool isCountDown;
    protected bool isStartCountTime;
    /// <summary>
    /// Tick's clock gate accepts this flag as well as isStartCountTime, so leaving it set lets the
    /// clock step even when it is not this side's turn.
    /// </summary>
    protected bool isFinishCountTime;
    protected bool isActivePlayer;
    protected float currentAmount;
    /// <summary>
    /// Amount at which the ring is full: milliseconds when it fills once, or 100 units per lap when
    /// canLoop is set. currentAmount is in the same unit.
    /// </summary>
    protected int timeMilliSecondsThink;
    protected bool canLoop;
    protected float speed;
    protected float cTime;
    protected bool isSendOverTime;
    protected bool isEndGame;
    protected BoardManager? boardManager;
    protected Vector2 eatLocation;
    protected bool isCounter;
    protected bool isStartFillCircle;
    private readonly HandleSlot sCurrentMove = new();

    public AbsPlayer(GameRuntime runtime, PlayerType playerType, PlayerGui? gui = null) : base(runtime)
    {
        this.playerType = playerType;
        playerGUI = gui ?? new PlayerGui();
    }

    public PlayerGui Gui => playerGUI;
    public Vector2 EatLocation => eatLocation;
    public ChessColor Color => playerColor;
    public PlayerType PlayerType => playerType;
    public int TotalTime => totalTime;
    public float CurrentTime => cTime;
    public float CurrentAmount => currentAmount;
    public bool IsActivePlayer => isActivePlayer;
    public bool IsCountDown => isCountDown;
    public bool IsStartCountTime => isStartCountTime;
    public bool IsStartFillCircle => isStartFillCircle;
    public bool IsComputer => playerType is PlayerType.COMPUTER or PlayerType.COMPUTER_END_GAME;

    public int Win
    {
        get => win;
        set => win = value;
    }

    /// <summary>The board controller of the scene (set when the controller takes its players).</summary>
    public BoardManager? BoardManager
    {
        get => boardManager;
        set => boardManager = value;
    }

    protected override void OnEnable()
    {
        // cTime, isEndGame and isCounter keep their values here; only the clock flags start
        // afresh.
        base.OnEnable();
        isStartCountTime = false;
        isFinishCountTime = false;
        isSendOverTime = false;
        _RegisterEvent();
    }

    protected virtual void _RegisterEvent()
    {
        Subscribe(M.MSG_END_GAME, _ =>
        {
            isEndGame = true;
            isStartCountTime = false;
            isFinishCountTime = true;
        });
        Subscribe(M.MSG_CHANGE_PLAYER, _ => _ChangePlayer());
        Subscribe(M.MSG_STOP_THINK, _ =>
        {
            isStartFillCircle = false;
            isStartCountTime = false;
        });
        Subscribe(M.MSG_START_THINK, m => _StartThinkCounter(m.data is int ms ? ms : 0));
        // The mode is read when the events are registered, so a later change of it does not add or
        // remove this subscription.
        if (GameData._IsEnshrine())
        {
            Subscribe(M.MSG_CONTINUE_UNDO_GAME, _ =>
            {
                if (!isEndGame) return;
                isEndGame = false;
                // Without this reset the clock would run for both sides after the undo.
                // isStartCountTime stays false, so the clock resumes at the next MSG_CHANGE_PLAYER
                // that makes this side active.
                isFinishCountTime = false;
            });
        }
    }

    protected override void _OnDispose()
    {
        sCurrentMove.Dispose();
        base._OnDispose();
    }

    /// <summary>At every game start or load.</summary>
    public void Setup(GameType gameType, ChessColor _playerColor, int _totalTime, float _cTime, int _win)
    {
        playerColor = _playerColor;
        totalTime = _totalTime;
        win = _win;
        cTime = _cTime;
        // A total of 600 counts down from _cTime, while 0 counts up from it. The two differ when a
        // game is loaded part-way.
        isCountDown = totalTime > 0;
        // Reads the board, so BoardManager must be set before Setup for an already ended game to
        // keep its clock stopped.
        isEndGame = boardManager?._IsEndGame() ?? false;
        isStartCountTime = false;
        isFinishCountTime = false;
        isSendOverTime = false;
        // Comes after the flag resets because formatting a count-down already at zero sets
        // isFinishCountTime again.
        _UpdateTextTime();
        SetName(gameType, -1);
    }

    /// <summary>Shows the first icon for red, the second for black.</summary>
    public void _SetupPlayerColor(ChessColor _chessColor, IReadOnlyList<string>? _listLogo)
    {
        // Assigned before the early return, so the side changes even when there is no icon to show
        // it.
        playerColor = _chessColor;
        if (playerGUI._Player_Icon == null || _listLogo == null || _listLogo.Count < 2) return;
        playerGUI._Player_Icon.ArtworkKey = _listLogo[_chessColor == ChessColor.WHITE ? 0 : 1];
    }

    /// <summary>Where pieces captured by this side fly: the icon's point in the pieces layer.</summary>
    public void _CaculatorEatLocation(Node? piecesParent)
    {
        Node? icon = playerGUI._Player_Icon;
        // Keeps the previous eatLocation. The result is a snapshot, so it has to be computed again
        // if the icon or the layer moves.
        if (icon == null || piecesParent == null) return;
        // Board coordinates of the pieces layer: origin on point (0, 0), y upwards (the node grows downwards).
        Vector2 local = piecesParent.ScreenToLocal(icon.WorldPosition) + piecesParent.Pivot * piecesParent.Size;
        eatLocation = new Vector2(local.X, -local.Y);
    }

    public void _StartCounter() => isCounter = true;

    public void _ResetCouter() => isCounter = false;

    public void _UpdateWin() => win++;

    /// <summary>
    /// Also sets canLoop, which changes the ring's unit and speed in Tick. In two-player games it
    /// reads playerColor, so the colour must be set first. Game types outside the switch leave both
    /// name and canLoop as they were.
    /// </summary>
    public virtual void SetName(GameType gameType, int timeThink)
    {
        TextNode? name = playerGUI._Player_Name;
        switch (gameType)
        {
            case GameType.SINGLE_PLAYER:
                if (IsComputer)
                {
                    string level = LevelUtils._GetLevelName(LevelUtils._GetLevel(GameData.GetSinglePlayerLevel()));
                    if (timeThink > 0) name?.SetLiteral(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "{0}({1}s)", Runtime.Localization.Get(level), timeThink));
                    else name?.SetKey(level);
                    canLoop = false;
                }
                else
                {
                    name?.SetKey("TEXT_YOU");
                    canLoop = true;
                }
                break;
            case GameType.END_GAME_PLAYER:
                name?.SetKey(IsComputer ? "TEXT_COMPUTER" : "TEXT_YOU");
                canLoop = !IsComputer;
                break;
            case GameType.TWO_PLAYER:
                name?.SetKey(playerColor == ChessColor.WHITE ? "TEXT_RED" : "TEXT_BLACK");
                canLoop = true;
                break;
        }
    }

    /// <summary>On MSG_CHANGE_PLAYER: the side to move blinks and its clock runs.</summary>
    protected void _ChangePlayer()
    {
        isActivePlayer = boardManager != null && boardManager.CurrentSlide() == playerColor;
        sCurrentMove.Cancel();
        // A cancelled tween leaves the tint where it stopped, so white is restored after the
        // cancel and before a new blink reads its start colour.
        if (playerGUI._Player_Icon != null) playerGUI._Player_Icon.Color = RgbaColor.White;
        isStartFillCircle = false;
        playerGUI.LoadingFill = 0f;
        if (playerGUI._LoadingBar != null) playerGUI._LoadingBar.Visible = isActivePlayer;
        if (isActivePlayer && playerGUI._Player_Icon != null && IsActive)
        {
            ImageNode icon = playerGUI._Player_Icon;
            // One loop is 0.3 s still plus 0.6 s fading; Yoyo plays the next one backwards, so a
            // full blink takes 1.8 s.
            sCurrentMove.Set(NewSequence(icon).AppendInterval(0.3).Append(icon.ColorTo(BlinkColor, 0.6))
                .SetLoops(-1, LoopType.Yoyo).Play());
        }
        isStartCountTime = isActivePlayer;
        // A looping ring starts with the turn itself; any other waits for MSG_START_THINK to give
        // its length.
        if (canLoop)
        {
            currentAmount = 0f;
            timeMilliSecondsThink = 100;
            speed = 30f;
            _CheckCountTime();
        }
    }

    protected void _StartThinkCounter(int _timeMilliSecondsThink)
    {
        currentAmount = 0f;
        timeMilliSecondsThink = _timeMilliSecondsThink;
        // Speed 1 means real time, since Tick multiplies by 1000 to get milliseconds.
        if (_timeMilliSecondsThink > 0 && isActivePlayer) speed = 1f;
        if (canLoop)
        {
            speed = 30f;
            timeMilliSecondsThink = 100;
        }
        _CheckCountTime();
    }

    protected virtual void _CheckCountTime()
    {
        if (isActivePlayer) isStartFillCircle = true;
    }

    protected internal override void FixedUpdate(float fixedDeltaTime) => Tick(fixedDeltaTime);

    /// <summary>The per-tick step: ring, then clock.</summary>
    protected virtual void Tick(float dt)
    {
        if (!isCounter || isEndGame) return;
        if (isStartFillCircle)
        {
            if (canLoop && currentAmount >= timeMilliSecondsThink) currentAmount = 0f;
            // With dt 0.02 a looping ring gains 30 * 0.02 = 0.6 per tick and laps in about 3.3 s.
            // A 5000 ms think gains 20 per tick and fills in 5 s. The last step can overshoot,
            // hence the clamp below.
            if (currentAmount < timeMilliSecondsThink) currentAmount += canLoop ? speed * dt : speed * dt * 1000f;
            else isStartFillCircle = false;
            playerGUI.LoadingFill = timeMilliSecondsThink > 0 ? Math.Clamp(currentAmount / timeMilliSecondsThink, 0f, 1f) : 0f;
        }
        if (!isStartCountTime && !isFinishCountTime) return;
        cTime += isCountDown ? -dt : dt;
        _UpdateTextTime();
        _CheckEndTime();
    }

    protected virtual void _UpdateTextTime() => playerGUI._Player_Time?.SetLiteral(_FormatTime());

    private string _FormatTime()
    {
        // Snaps the clock to exactly zero: 0.01 less a tick of 0.02 gives -0.01, which is shown as
        // 0.
        if (isCountDown && (cTime < 0f || MathUtils.Approximately(cTime, 0f)))
        {
            cTime = 0f;
            isFinishCountTime = true;
        }
        return TimeUtils._FormatTime(cTime);
    }

    private void _CheckEndTime()
    {
        // Tests cTime itself, so it works whether or not formatting has clamped it. The latch
        // holds until Setup or OnEnable clears it, which keeps later ticks at zero from publishing
        // again.
        if (isSendOverTime || !isCountDown || cTime > 0f) return;
        isSendOverTime = true;
        Publish(M.MSG_OVER_TIME, (int)playerColor);
    }
}
