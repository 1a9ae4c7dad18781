/*
 * Shows the stored settings as switches and writes each press back to GameSettings. BindControls
 * joins the switch nodes to their handlers, and each enabling of the panel runs _UpdateState,
 * which reloads all switches and toggle groups from the settings. A press follows the opposite
 * path: the handler stores the new value and then repaints its own switch through
 * SettingSwitch.Show. The perpetual-checking switch differs, because GameSettings works out its
 * look from the game type, the isEnshrine callback and what the switch currently shows.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Game.UI;

/// <summary>An on/off switch of the settings: its node takes the clicks, its look follows <see cref="IsOn"/>.</summary>
public sealed class SettingSwitch
{
    public SettingSwitch(Node node) => Node = node;

    public Node Node { get; }
    /// <summary>
    /// Changes through Show alone; a click does not flip it, the click handler has to call Show
    /// with the new value.
    /// </summary>
    public bool IsOn { get; private set; }

    /// <summary>False greys the switch out and ignores its clicks.</summary>
    public bool Interactive { get; private set; } = true;

    public event Action? Changed;

    public void Show(bool on, bool interactive = true)
    {
        IsOn = on;
        Interactive = interactive;
        // Raised on every call, even when neither value differs from before, so listeners must
        // tolerate repeated notifications.
        Changed?.Invoke();
    }
}

/// <summary>
/// The sliding settings panel: switches for music, sound, vibration, the perpetual-checking rule, the
/// piece-display options and the event log, and the toggle groups of board, pieces, language and move
/// notation. Every press is stored at once (through <see cref="GameSettings"/>) and reaches the screens
/// that show it; nothing is kept in the panel.
/// </summary>
public sealed class PanelSettingsDialog : PanelDialogManager
{
    private readonly GameSettings settings;
    private readonly Func<bool> isEnshrine;

    public PanelSettingsDialog(GameRuntime runtime, Node panel, GameSettings settings, GameSceneManager? scenes,
        Func<bool>? isBlockTouch = null, Func<bool>? isEnshrine = null) : base(runtime, panel, scenes, isBlockTouch)
    {
        this.settings = settings;
        this.isEnshrine = isEnshrine ?? (() => false);
    }

    public GameType gameType { get; init; } = GameType.NONE;

    /// <summary>
    /// Each switch may stay null when the panel has no such control: binding, refreshing and
    /// repainting all skip it.
    /// </summary>
    public SettingSwitch? btnMusic, btnSound, btnVibrate, btnPerpetualChecking;
    public SettingSwitch? tgPieceAnimationCheck, tgPieceAnimationMove, tgPieceHintValidMove, tgPieceFastMove, tgPieceDragDrop, tgAnalytics;
    public List<ToggleGroupBase> toggleGroups { get; } = [];

    /// <summary>Connects the switches' clicks to their handlers; call once after the fields are set.</summary>
    public void BindControls()
    {
        // A switch assigned after this point gets no click handler, and binding twice would toggle
        // it twice per click, leaving it as it was.
        Bind(btnMusic, _OnMusicClick);
        Bind(btnSound, _OnSoundClick);
        Bind(btnVibrate, _OnVibrateClick);
        Bind(btnPerpetualChecking, _OnPerpetualCheckingClick);
        // IsOn is read when the click arrives, not when binding, so each press asks for the
        // opposite of what is shown at that moment.
        Bind(tgPieceAnimationCheck, () => OnTogglePieceAnimationCheckChange(!tgPieceAnimationCheck!.IsOn));
        Bind(tgPieceAnimationMove, () => OnTogglePieceAnimationMoveChange(!tgPieceAnimationMove!.IsOn));
        Bind(tgPieceHintValidMove, () => OnTogglePieceHintValidMove(!tgPieceHintValidMove!.IsOn));
        Bind(tgPieceFastMove, () => OnTogglePieceFastMove(!tgPieceFastMove!.IsOn));
        Bind(tgPieceDragDrop, () => OnTogglePieceDragDrop(!tgPieceDragDrop!.IsOn));
        Bind(tgAnalytics, () =>
        {
            settings.Analytics = !tgAnalytics!.IsOn;
            _ChangeStateToggle(tgAnalytics, settings.Analytics);
        });
    }

    private static void Bind(SettingSwitch? s, Action onClick)
    {
        if (s == null) return;
        s.Node.Clicked += _ =>
        {
            // Interactive is checked at click time, so a switch greyed out by a later refresh
            // stops responding without being unbound.
            if (s.Interactive) onClick();
        };
    }

    /// <summary>
    /// Runs from the base class's OnEnable, so settings changed elsewhere while the panel was
    /// hidden appear on the next opening.
    /// </summary>
    public override void _UpdateState()
    {
        _ChangeStateMusic(settings.Music);
        _ChangeStateSound(settings.SoundFX);
        _ChangeStateVibrate(settings.Vibrate);
        if (btnPerpetualChecking != null)
        {
            // The rule returns both the look and whether the switch may be pressed. The value
            // currently shown is one of its inputs, so IsOn has to be read before Show overwrites
            // it.
            PerpetualCheckingSwitch p = GameSettings.PerpetualChecking(gameType, isEnshrine(), btnPerpetualChecking.IsOn);
            btnPerpetualChecking.Show(p.ShowsOn, p.Interactive);
        }
        _ChangeStateToggle(tgPieceAnimationCheck, settings.PieceAnimationCheck);
        _ChangeStateToggle(tgPieceAnimationMove, settings.PieceAnimationMove);
        _ChangeStateToggle(tgPieceHintValidMove, settings.PieceHintValidMove);
        _ChangeStateToggle(tgPieceFastMove, settings.PieceFastMove);
        _ChangeStateToggle(tgPieceDragDrop, settings.PieceDragDrop);
        _ChangeStateToggle(tgAnalytics, settings.Analytics);
        // Called directly so that the groups refresh together with the switches.
        foreach (ToggleGroupBase g in toggleGroups) g.OnEnable();
    }

    public void _OnMusicClick()
    {
        bool on = !settings.Music;
        settings.Music = on;
        _ChangeStateMusic(on);
    }

    public void _OnSoundClick()
    {
        settings.SoundFX = !settings.SoundFX;
        // Reads the setting back after storing it, so the switch shows what GameSettings now
        // reports.
        _ChangeStateSound(settings.SoundFX);
    }

    public void _OnVibrateClick()
    {
        settings.Vibrate = !settings.Vibrate;
        _ChangeStateVibrate(settings.Vibrate);
    }

    public void _OnPerpetualCheckingClick()
    {
        if (btnPerpetualChecking == null) return;
        // The press is handled by GameSettings, and its return value, not simply the inverse of
        // IsOn, decides what the switch shows next.
        bool shows = GameSettings.PressPerpetualChecking(gameType, isEnshrine(), btnPerpetualChecking.IsOn);
        _ChangePerpetualChecking(shows);
    }

    public void OnTogglePieceAnimationCheckChange(bool newValue)
    {
        settings.PieceAnimationCheck = newValue;
        _ChangeStateToggle(tgPieceAnimationCheck, newValue);
    }

    public void OnTogglePieceAnimationMoveChange(bool newValue)
    {
        settings.PieceAnimationMove = newValue;
        _ChangeStateToggle(tgPieceAnimationMove, newValue);
    }

    public void OnTogglePieceHintValidMove(bool newValue)
    {
        settings.PieceHintValidMove = newValue;
        _ChangeStateToggle(tgPieceHintValidMove, newValue);
    }

    public void OnTogglePieceFastMove(bool newValue)
    {
        settings.PieceFastMove = newValue;
        _ChangeStateToggle(tgPieceFastMove, newValue);
    }

    public void OnTogglePieceDragDrop(bool newValue)
    {
        settings.PieceDragDrop = newValue;
        _ChangeStateToggle(tgPieceDragDrop, newValue);
    }

    public void OnTogglePieceHintCaptureChange(bool newValue) => settings.PieceHintCapture = newValue;

    public void _ChangeStateMusic(bool isOn) => btnMusic?.Show(isOn);

    public void _ChangeStateSound(bool isOn) => btnSound?.Show(isOn);

    public void _ChangeStateVibrate(bool isOn) => btnVibrate?.Show(isOn);

    /// <summary>
    /// Passes the present Interactive on, because Show defaults it to true and would otherwise
    /// re-enable a greyed-out switch.
    /// </summary>
    public void _ChangePerpetualChecking(bool isOn) => btnPerpetualChecking?.Show(isOn, btnPerpetualChecking.Interactive);

    public void _ChangeStateToggle(SettingSwitch? toggle, bool isOn) => toggle?.Show(isOn, toggle.Interactive);
}
