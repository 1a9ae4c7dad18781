/*
 * Builds the settings panel as a node tree hung on a screen, together with the dialog that drives
 * it. PanelOf asks the home screen for its panel and passes Build as the factory, so the home
 * button and BuildScreen reach the same panel. Build lays out the background, creates the dialog,
 * hands it switches and chip groups, then binds and attaches it, an order that matters because the
 * later steps write to the dialog. Switch and Chips make the controls, whose colours are redrawn
 * only by their Changed handlers.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules.Notation;
using Chuhan.Game.Services;
using Chuhan.Game.Storage;

namespace Chuhan.Game.UI;

/// <summary>The node tree of the settings panel, in 1080 × 1920 layout units, in the home screen's lacquer and gold.</summary>
public static class SettingsViews
{
    /// <summary>The name that opens the home screen with its settings panel out (pictures, tests).</summary>
    public const string SCENE_NAME = "SETTINGS";

    /// <summary>
    /// Doubles as the panel node's name and as the key PanelOf gives the home screen to look the
    /// panel up.
    /// </summary>
    public const string PANEL_NAME = "PanelSettings";

    /// <summary>
    /// Fills an unlit chip; the track of a switch that is off takes the next colour instead.
    /// </summary>
    private static readonly RgbaColor Track = new(70, 46, 30);
    private static readonly RgbaColor Off = new(150, 132, 112);

    /// <summary>
    /// One button serves every home screen: the panel is looked up from the home passed at click
    /// time, so nothing here holds on to a screen.
    /// </summary>
    public static HomeButton HomeButton { get; } = new("TEXT_SETTINGS", home => PanelOf(home)._ShowDialog());

    /// <summary>The home screen with the panel shown at once.</summary>
    public static GameScreen BuildScreen(SceneContext context)
    {
        GameScreen home = HomeScene.Build(context);
        var scene = (HomeScene)home.Scene!;
        PanelSettingsDialog panel = PanelOf(scene);
        panel._ShowDialog();
        // Wraps the same root, so closing this screen destroys the home tree with the panel in it.
        // Parts is now the panel dialog, and the screen settles only when the home entrance has
        // finished and the panel has reached SHOW.
        return new GameScreen(home.Root, scene, panel) { IsSettled = () => scene.IsEntranceComplete && panel.dialogState == DIALOG_STATE.SHOW };
    }

    /// <summary>The home screen's panel, made the first time it is asked for.</summary>
    public static PanelSettingsDialog PanelOf(HomeScene home)
        => home.Panel(PANEL_NAME, screen => Build(home.Context, screen, () => home.isBlockTouch));

    public static PanelSettingsDialog Build(SceneContext context, Node screen, Func<bool>? isBlockTouch = null,
        Rules.GameType gameType = Rules.GameType.NONE)
    {
        // Without settings in the context a new instance is made; the dialog and all five groups
        // share whichever one is chosen here.
        GameSettings settings = context.Settings ?? new GameSettings(context.Runtime, context.Audio, context.RemoteConfig);
        // Starts inactive and one screen width to the left: with a zero pivot and a width of 1080
        // it spans x from -1080 to 0, just out of view.
        Node panel = screen.AddChild(new Node(PANEL_NAME)
        {
            Pivot = Vector2.Zero, Size = screen.Size, Position = new Vector2(-screen.Size.X, 0), DrawOrder = 90, Active = false,
        });
        // Covers the whole panel and is interactive, so clicks between the controls land on it.
        panel.AddChild(new ShapeNode(ShapeKind.Rectangle, "PanelRim") { Pivot = Vector2.Zero, Size = panel.Size, Color = new RgbaColor(214, 168, 92), Interactive = true });
        // Being 24 units smaller and centred, it leaves a 12-unit border of the rim visible on
        // each side.
        panel.AddChild(new ShapeNode(ShapeKind.Rectangle, "PanelFill")
        {
            Position = panel.Size / 2f, Size = panel.Size - new Vector2(24), CornerRadius = 24, Color = HomeViews.Walnut,
        });
        panel.AddChild(new TextNode("PanelTitle") { Position = new Vector2(540, 110), Size = new Vector2(900, 100), FontSize = 68f, Color = HomeViews.Gold })
            .SetKey("TEXT_SETTINGS");
        panel.AddChild(new ShapeNode(ShapeKind.Rectangle, "PanelRule") { Position = new Vector2(540, 175), Size = new Vector2(700, 4), Color = new RgbaColor(214, 168, 92, 170) });

        // Must exist before the controls, since the setters in the table below assign each switch
        // to one of its members.
        var dialog = new PanelSettingsDialog(context.Runtime, panel, settings, context.Scenes, isBlockTouch, () => GameData._IsEnshrine())
        {
            gameType = gameType,
        };
        (string Key, Action<SettingSwitch> Set)[] switches =
        [
            ("TEXT_MUSIC", s => dialog.btnMusic = s),
            ("TEXT_SOUND", s => dialog.btnSound = s),
            ("TEXT_VIBRATE", s => dialog.btnVibrate = s),
            ("TEXT_RULE_PERPETUAL", s => dialog.btnPerpetualChecking = s),
            ("TEXT_ANIMATION_CHECK", s => dialog.tgPieceAnimationCheck = s),
            ("TEXT_ANIMATION_MOVE", s => dialog.tgPieceAnimationMove = s),
            ("TEXT_HINT_VALID_MOVE", s => dialog.tgPieceHintValidMove = s),
            ("TEXT_FAST_MOVE", s => dialog.tgPieceFastMove = s),
            ("TEXT_DRAG_DROP", s => dialog.tgPieceDragDrop = s),
            ("TEXT_EVENT_LOG", s => dialog.tgAnalytics = s),
        ];
        for (int i = 0; i < switches.Length; i++)
        {
            // Two columns, filled row by row; the integer division gives the row. Index 5 lands at
            // x 800, y 270 + 2 * 120 = 510, and the tenth switch ends the list at y 750.
            var at = new Vector2(i % 2 == 0 ? 280 : 800, 270 + i / 2 * 120);
            switches[i].Set(Switch(panel, switches[i].Key, at));
        }

        // Label height of the current group, advanced by 170 inside each call: 920, 1090, 1260,
        // 1430, 1600. The last chips end at 1714 and the close button begins at 1755, so another
        // group needs a new layout.
        float y = 920;
        dialog.toggleGroups.Add(new ToggleGroupBoard(settings, Chips(context, panel, "GroupBoard", "TEXT_BOARD_BACKGROUND", y, TwoStyles())));
        dialog.toggleGroups.Add(new ToggleGroupPieceStyle(settings, Chips(context, panel, "GroupPieceStyle", "TEXT_PIECE_BACKGROUND", y += 170, TwoStyles())));
        dialog.toggleGroups.Add(new ToggleGroupPieceType(settings, Chips(context, panel, "GroupPieceType", "TEXT_PIECE_ARTWORK", y += 170, TwoStyles())));
        dialog.toggleGroups.Add(new ToggleGroupControl(settings, Chips(context, panel, "GroupLanguage", "TEXT_LANGUAGE", y += 170,
        [
            (ToggleGroupControl.NameOf(ToggleLangType.TOGGLE_EN), "TEXT_LANG_EN", true),
            (ToggleGroupControl.NameOf(ToggleLangType.TOGGLE_VI), "TEXT_LANG_VI", true),
            (ToggleGroupControl.NameOf(ToggleLangType.TOGGLE_CN), "TEXT_LANG_ZH_HANS", true),
            (ToggleGroupControl.NameOf(ToggleLangType.TOGGLE_TW), "TEXT_LANG_ZH_HANT", true),
        ])));
        // Sample moves are literal text and stay the same in every language; the other captions
        // are keys. Keep the AUTO chip, because the group falls back to it when no chip matches
        // the stored style.
        dialog.toggleGroups.Add(new ToggleGroupNotation(settings, Chips(context, panel, "GroupNotation", "TEXT_MOVE_NOTATION", y += 170,
        [
            (ToggleGroupNotation.AUTO, "TEXT_NOTATION_AUTO", true),
            (ToggleGroupNotation.NameOf(NotationStyle.ICCS), "h2e2", false),
            (ToggleGroupNotation.NameOf(NotationStyle.WXF), "C2.5", false),
            (ToggleGroupNotation.NameOf(NotationStyle.EN), "C2=5", false),
            (ToggleGroupNotation.NameOf(NotationStyle.VI), "P2-5", false),
            (ToggleGroupNotation.NameOf(NotationStyle.ZH_HANS), "TEXT_NOTATION_ZH_HANS", true),
            (ToggleGroupNotation.NameOf(NotationStyle.ZH_HANT), "TEXT_NOTATION_ZH_HANT", true),
        ])));

        Node close = HomeViews.Plaque(panel, "BtnCloseSettings", new Vector2(540, 1810), new Vector2(420, 110), "TEXT_CLOSE", primary: true);
        close.Clicked += _ =>
        {
            context.Audio?._PlaySoundClick();
            dialog._CloseDialog();
        };
        dialog.BindControls();
        panel.AddComponent(dialog, enabled: false);
        return dialog;
    }

    /// <summary>
    /// The names decide what is stored, P1 as 0 and P2 as 1. Three groups reuse them under one
    /// panel, so a search by name cannot tell their chips apart; each group looks only in its own
    /// list.
    /// </summary>
    private static (string Name, string Text, bool IsKey)[] TwoStyles()
        => [(TwoChoiceToggleGroup.P1, "TEXT_STYLE_1", true), (TwoChoiceToggleGroup.P2, "TEXT_STYLE_2", true)];

    /// <summary>A label and a pill switch with its knob; the whole row takes the click.</summary>
    internal static SettingSwitch Switch(Node panel, string labelKey, Vector2 at)
    {
        Node row = panel.AddChild(new Node("Row" + labelKey) { Position = at, Size = new Vector2(480, 100), Interactive = true });
        row.AddChild(new TextNode(labelKey + "Label")
        {
            Position = new Vector2(-80, 0), Size = new Vector2(320, 100), FontSize = 36f, Color = HomeViews.Cream,
            HorizontalAlign = TextAlign.Start, Wrap = true,
        }).SetKey(labelKey);
        var track = row.AddChild(new ShapeNode(ShapeKind.Rectangle, labelKey + "Track") { Position = new Vector2(170, 0), Size = new Vector2(120, 60), CornerRadius = 30 });
        var knob = row.AddChild(new ShapeNode(ShapeKind.Ellipse, labelKey + "Knob") { Size = new Vector2(50, 50), Color = HomeViews.Cream });
        var s = new SettingSwitch(row);
        s.Changed += () =>
        {
            track.Color = s.IsOn ? HomeViews.Lacquer : Off;
            // The track spans x 110 to 230, so a 50-unit knob at 140 or 200 keeps 5 units clear of
            // its end.
            knob.Position = new Vector2(s.IsOn ? 200 : 140, 0);
            row.Alpha = s.Interactive ? 1f : 0.45f;
        };
        // Comes after the handler is attached, because the track's colour and the knob's place are
        // set nowhere else.
        s.Show(false);
        return s;
    }

    /// <summary>A label with a row of chips below it, one lit at a time.</summary>
    private static List<SettingToggle> Chips(SceneContext context, Node panel, string name, string labelKey, float y,
        (string Name, string Text, bool IsKey)[] chips)
    {
        panel.AddChild(new TextNode(name + "Label")
        {
            Position = new Vector2(540, y), Size = new Vector2(960, 60), FontSize = 36f, Color = HomeViews.Gold, HorizontalAlign = TextAlign.Start,
        }).SetKey(labelKey);
        float width = 960f / chips.Length;
        var toggles = new List<SettingToggle>();
        for (int i = 0; i < chips.Length; i++)
        {
            // Centres each chip in its slot of the 960 units that start at x 60. Four chips give
            // slots of 240 and centres at 180, 420, 660 and 900; each chip is 14 narrower than its
            // slot, which leaves the gap.
            Node chip = panel.AddChild(new Node(chips[i].Name)
            {
                Position = new Vector2(60 + width * (i + 0.5f), y + 75), Size = new Vector2(width - 14, 78), Interactive = true,
            });
            var fill = chip.AddChild(new ShapeNode(ShapeKind.Rectangle, chips[i].Name + "Fill") { Size = chip.Size, CornerRadius = 18 });
            var text = chip.AddChild(new TextNode(chips[i].Name + "Text") { Size = chip.Size - new Vector2(10, 0), FontSize = chips.Length > 4 ? 30f : 34f });
            if (chips[i].IsKey) text.SetKey(chips[i].Text);
            else text.SetLiteral(chips[i].Text);
            var t = new SettingToggle(chip);
            t.Changed += on =>
            {
                fill.Color = on ? HomeViews.Gold : Track;
                text.Color = on ? HomeViews.Walnut : HomeViews.Cream;
            };
            // Set raises Changed even when the state stays the same, so this paints the unlit
            // look. No group owns the toggle yet, so nothing is stored.
            t.Set(false);
            t.Manager = chip.AddComponent(new ToggleManager(context.Runtime, chip, context.Audio));
            toggles.Add(t);
        }
        return toggles;
    }
}
