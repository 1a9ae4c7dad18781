/*
 * Builds the node trees and components of the confirm and message dialogs. Frame makes an inactive
 * full-screen layer with a black background and a contents node; Caption, Button and ButtonText
 * fill that node, and BuildConfirm or BuildMessage then creates the dialog component, wires its
 * buttons and attaches it to the frame. Nothing built here is stored in the class: the nodes hang
 * under the screen passed in, and the caller gets the component back.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>
/// The node trees of the dialogs every screen shares, in 1080 × 1920 layout units: a dimming background
/// over the whole screen and a light box in the middle with its captions and buttons.
/// </summary>
public static class DialogViews
{
    public static readonly RgbaColor BoxColor = new(245, 228, 196);
    public static readonly RgbaColor InkColor = new(60, 30, 10);
    public static readonly RgbaColor ButtonColor = new(170, 60, 40);

    /// <summary>An inactive dialog frame over <paramref name="screen"/>: its background and its contents box.</summary>
    public static (Node Frame, Node Contents, Node Bg) Frame(Node screen, string name, float height)
    {
        // Stays hidden until the frame is activated; the draw order of 100 lifts it above siblings
        // with a lower one.
        Node frame = screen.AddChild(new Node(name) { Size = screen.Size, Pivot = Vector2.Zero, DrawOrder = 100, Active = false });
        Node bg = frame.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Bg") { Size = screen.Size, Pivot = Vector2.Zero, Color = RgbaColor.Black, Interactive = true });
        // The middle pivot makes child positions count from the box's centre. With a height of 480
        // the box spans y 660 to 1140.
        Node contents = frame.AddChild(new Node(name + "Contents") { Position = new Vector2(540, 900), Size = new Vector2(900, height), Pivot = new Vector2(0.5f, 0.5f) });
        contents.AddChild(new ShapeNode(ShapeKind.Rectangle, name + "Box") { Size = contents.Size, Color = BoxColor, CornerRadius = 30 });
        return (frame, contents, bg);
    }

    public static TextNode Caption(Node parent, string name, Vector2 at, Vector2 size, float font = 40f)
        => parent.AddChild(new TextNode(name) { Position = at, Size = size, FontSize = font, Pivot = new Vector2(0.5f, 0.5f), Wrap = true, Color = InkColor });

    /// <summary>
    /// Makes a bare rectangle: the caption comes from ButtonText and the click handler from the
    /// caller.
    /// </summary>
    public static Node Button(Node parent, string name, Vector2 at)
        => parent.AddChild(new ShapeNode(ShapeKind.Rectangle, name) { Position = at, Size = new Vector2(300, 110), Pivot = new Vector2(0.5f, 0.5f), CornerRadius = 20, Color = ButtonColor });

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static TextNode ButtonText(Node button)
        => button.AddChild(new TextNode(button.Name + "Text") { Size = button.Size, FontSize = 40f, Color = RgbaColor.White });

    public static DialogConfirm BuildConfirm(GameRuntime runtime, Node screen, MyAudioManager? audio)
    {
        (Node frame, Node contents, Node bg) = Frame(screen, "DialogConfirm", 480);
        TextNode msg = Caption(contents, "Message", new Vector2(0, -80), new Vector2(820, 220));
        // Centres 400 apart with buttons 300 wide leave a gap of 100 between OK and cancel.
        Node ok = Button(contents, "BtnOK", new Vector2(-200, 150));
        Node cancel = Button(contents, "BtnCancel", new Vector2(200, 150));
        var dialog = new DialogConfirm(runtime, contents, bg, audio)
        {
            textMessage = msg, btnOK = ok, btnCancel = cancel, textButtonOK = ButtonText(ok), textButtonCancel = ButtonText(cancel),
        };
        // Called after the initializer, when btnOK and btnCancel are already set.
        dialog.BindButtons();
        frame.AddComponent(dialog);
        return dialog;
    }

    public static DialogMessage BuildMessage(GameRuntime runtime, Node screen, MyAudioManager? audio)
    {
        (Node frame, Node contents, Node bg) = Frame(screen, "DialogMessage", 440);
        TextNode msg = Caption(contents, "Message", new Vector2(0, -60), new Vector2(820, 220));
        Node ok = Button(contents, "BtnOK", new Vector2(0, 140));
        var dialog = new DialogMessage(runtime, contents, bg, audio) { textMessage = msg, textButtonOK = ButtonText(ok) };
        // Wired by hand, as the initializer gives the dialog the caption nodes but not the button
        // itself.
        ok.Clicked += _ => dialog._DialogOkClick();
        frame.AddComponent(dialog);
        return dialog;
    }
}
