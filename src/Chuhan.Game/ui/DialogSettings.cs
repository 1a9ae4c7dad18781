/*
 * Shows six on/off settings and passes each press straight to GameSettings. Build creates the
 * switches, hands them to the dialog's fields and then calls Bind, which skips a null field, so
 * this order matters. OnEnable refreshes the switches at every opening, tells the scene manager
 * that a dialog is up and hides the banner; OnDisable undoes the last two.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;
using M = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// The settings dialog of a game screen: music, sound, vibration and three piece-display switches. The
/// banner is hidden while it is open; the back key closes it. Every press is stored at once.
/// </summary>
public sealed class DialogSettings : DialogManager
{
    public const string NAME = "DialogSettings";

    private readonly GameSettings settings;
    private readonly GameSceneManager? scenes;

    public DialogSettings(GameRuntime runtime, Node contents, Node? bg, GameSettings settings, GameSceneManager? scenes, MyAudioManager? audio)
        : base(runtime, contents, bg, audio)
    {
        this.settings = settings;
        this.scenes = scenes;
    }

    public SettingSwitch? btnMusic, btnSound, btnVibrate, tgPieceAnimationCheck, tgPieceAnimationMove, tgPieceHintValidMove;

    public static DialogSettings Build(SceneContext context, Node screen)
    {
        // A context without settings gets a GameSettings of the dialog's own, made from the same
        // runtime, audio and remote config.
        GameSettings settings = context.Settings ?? new GameSettings(context.Runtime, context.Audio, context.RemoteConfig);
        (Node frame, Node contents, Node bg) = DialogViews.Frame(screen, NAME, 1000);
        frame.Find(NAME + "Box")!.Color = HomeViews.Walnut;
        contents.AddChild(new TextNode("DialogSettingsTitle") { Position = new Vector2(0, -410), Size = new Vector2(800, 90), FontSize = 60f, Color = HomeViews.Gold })
            .SetKey("TEXT_SETTINGS");
        var dialog = new DialogSettings(context.Runtime, contents, bg, settings, context.Scenes, context.Audio);
        // The order is fixed: switch i takes key i, and the assignments below pair indexes 0 to 5
        // with the fields, so moving a key here would put its label on another setting. Rows start
        // at y = -280 and step by 100, ending at 220.
        string[] keys = ["TEXT_MUSIC", "TEXT_SOUND", "TEXT_VIBRATE", "TEXT_ANIMATION_CHECK", "TEXT_ANIMATION_MOVE", "TEXT_HINT_VALID_MOVE"];
        var switches = new SettingSwitch[keys.Length];
        // One column: two rows side by side do not fit the box.
        for (int i = 0; i < keys.Length; i++) switches[i] = SettingsViews.Switch(contents, keys[i], new Vector2(0, -280 + i * 100));
        (dialog.btnMusic, dialog.btnSound, dialog.btnVibrate) = (switches[0], switches[1], switches[2]);
        (dialog.tgPieceAnimationCheck, dialog.tgPieceAnimationMove, dialog.tgPieceHintValidMove) = (switches[3], switches[4], switches[5]);
        Node close = HomeViews.Plaque(contents, "BtnCloseDialogSettings", new Vector2(0, 390), new Vector2(400, 110), "TEXT_CLOSE", primary: true);
        close.Clicked += _ =>
        {
            dialog._PlaySoundClick();
            dialog._HideDialog();
        };
        bg.Clicked += _ => dialog._HideDialog();
        // Called once per dialog; a second call would add second handlers, and each press would
        // toggle twice.
        dialog.Bind();
        frame.AddComponent(dialog);
        return dialog;
    }

    private void Bind()
    {
        void On(SettingSwitch? s, Action<bool> set, Func<bool> get)
        {
            if (s == null) return;
            s.Node.Clicked += _ =>
            {
                set(!get());
                // Asks the setting again instead of using the negated value, so the switch shows
                // what the settings hold.
                s.Show(get());
            };
        }
        On(btnMusic, v => settings.Music = v, () => settings.Music);
        On(btnSound, v => settings.SoundFX = v, () => settings.SoundFX);
        On(btnVibrate, v => settings.Vibrate = v, () => settings.Vibrate);
        On(tgPieceAnimationCheck, v => settings.PieceAnimationCheck = v, () => settings.PieceAnimationCheck);
        On(tgPieceAnimationMove, v => settings.PieceAnimationMove = v, () => settings.PieceAnimationMove);
        On(tgPieceHintValidMove, v => settings.PieceHintValidMove = v, () => settings.PieceHintValidMove);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Read afresh at each opening, since a setting may have changed while the dialog was
        // closed.
        btnMusic?.Show(settings.Music);
        btnSound?.Show(settings.SoundFX);
        btnVibrate?.Show(settings.Vibrate);
        tgPieceAnimationCheck?.Show(settings.PieceAnimationCheck);
        tgPieceAnimationMove?.Show(settings.PieceAnimationMove);
        tgPieceHintValidMove?.Show(settings.PieceHintValidMove);
        Subscribe(M.MSG_HIDE_DIALOG, _ => _HideDialog());
        if (scenes != null) scenes.isShowDialog = true;
        Publish(M.MSG_R_HIDE_BANNER);
    }

    protected override void OnDisable()
    {
        // The closing tween ends before the node is deactivated, so the flag and the banner change
        // back only when the dialog has faded out.
        if (scenes != null) scenes.isShowDialog = false;
        Publish(M.MSG_R_SHOW_BANNER);
        base.OnDisable();
    }
}
