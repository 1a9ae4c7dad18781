using System.Numerics;
using Chuhan.Game.Framework;

namespace Chuhan.Game.UI;

/// <summary>What the desktop's keys and mouse wheel ask of the screen shown.</summary>
public enum ShortcutCommand
{
    Undo,
    Flip,
    PreviewLeft,
    PreviewRight,
    PreviewFirst,
    PreviewLast,
    CopyFen,
    PasteFen,
    NewGame,
    Help,
}

/// <summary>A screen that acts on shortcuts; it answers whether it did.</summary>
public interface IShortcutTarget
{
    bool OnShortcut(ShortcutCommand command);
}

/// <summary>
/// Hands a shortcut to the screen shown. F1 is everyone's: it shows or hides the card that lists the keys.
/// The back key (Escape) needs no shortcut of its own: it is the device back key.
/// </summary>
public static class Shortcuts
{
    public const string HELP_CARD = "HelpCard";

    public static bool Dispatch(GameSceneManager scenes, ShortcutCommand command)
    {
        GameScreen? screen = scenes.Current;
        if (screen == null) return false;
        if (command == ShortcutCommand.Help)
        {
            ToggleHelp(scenes.Runtime, screen.Root, scenes);
            return true;
        }
        return screen.Scene is IShortcutTarget target && target.OnShortcut(command);
    }

    /// <summary>The card listing the keys over <paramref name="screen"/>; a click anywhere, the back key or F1 again closes it.</summary>
    public static void ToggleHelp(GameRuntime runtime, Node screen, GameSceneManager? scenes)
    {
        if (screen.Find(HELP_CARD) is { } open)
        {
            open.Destroy();
            return;
        }
        Node card = screen.AddChild(new Node(HELP_CARD) { Pivot = Vector2.Zero, Size = screen.Size, DrawOrder = 200 });
        Node dim = card.AddChild(new ShapeNode(ShapeKind.Rectangle, "HelpDim")
        {
            Pivot = Vector2.Zero, Size = screen.Size, Color = new RgbaColor(0, 0, 0, 170), Interactive = true,
        });
        dim.Clicked += _ => card.Destroy();
        card.AddChild(new ShapeNode(ShapeKind.Rectangle, "HelpRim") { Position = new Vector2(540, 900), Size = new Vector2(900, 780), CornerRadius = 30, Color = HomeViews.Gold });
        card.AddChild(new ShapeNode(ShapeKind.Rectangle, "HelpFill") { Position = new Vector2(540, 900), Size = new Vector2(880, 760), CornerRadius = 26, Color = HomeViews.Walnut });
        card.AddChild(new TextNode("HelpTitle") { Position = new Vector2(540, 590), Size = new Vector2(800, 90), FontSize = 60f, Color = HomeViews.Gold }).SetKey("TEXT_HELP_TITLE");
        card.AddChild(new TextNode("HelpKeys")
        {
            Position = new Vector2(540, 960), Size = new Vector2(780, 580), FontSize = 46f, Color = HomeViews.Cream,
            HorizontalAlign = TextAlign.Start, VerticalAlign = TextAlign.Start,
        }).SetKey("TEXT_HELP_KEYS");
        card.AddComponent(new HelpCard(runtime, card, scenes));
    }

    /// <summary>Closes the card on the back key, and gives the back key back to the screen when it goes.</summary>
    private sealed class HelpCard(GameRuntime runtime, Node card, GameSceneManager? scenes) : AbsComponent(runtime)
    {
        private bool dialogBefore;

        protected override void OnEnable()
        {
            base.OnEnable();
            dialogBefore = scenes?.isShowDialog ?? false;
            if (scenes != null) scenes.isShowDialog = true;
            Subscribe(ServiceShareData.MessagesID.MSG_HIDE_DIALOG, _ => card.Destroy());
        }

        protected override void OnDisable()
        {
            if (scenes != null) scenes.isShowDialog = dialogBefore;
            base.OnDisable();
        }
    }
}
