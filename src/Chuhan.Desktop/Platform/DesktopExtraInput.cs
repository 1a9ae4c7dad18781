using System.Numerics;
using System.Text;
using Chuhan.Desktop.Rendering;
using Chuhan.Game.App;
using Chuhan.Game.Framework;
using Chuhan.Game.UI;
using Raylib_cs;

namespace Chuhan.Desktop.Platform;

/// <summary>
/// The desktop's gestures beyond the pointer: the right button on a node that takes it, the wheel over a list,
/// typed characters and the editing keys for a text field. Main thread only.
/// </summary>
public sealed class DesktopExtraInput(GameShell shell)
{
    /// <summary>A dropped file is read up to this many characters; anything longer is no FEN and is refused as such.</summary>
    public const int MAX_DROPPED_CHARS = 4096;

    /// <summary>Layout units scrolled per wheel notch.</summary>
    public const float WHEEL_STEP = 120f;

    public void Poll()
    {
        Vector2 p = PointerInput.MousePixels();
        if (Raylib.IsMouseButtonPressed(MouseButton.Right)) Find<ISecondaryClickTarget>(p)?.OnSecondaryClick();
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Find<IScrollTarget>(p)?.OnScroll(-wheel * WHEEL_STEP);

        // Dropped files go through the host's FileDrops, which hands a bare position to this target.
        var target = shell.Scenes.Current?.Scene as ITextInputTarget;
        var typed = new StringBuilder();
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF) typed.Append(char.ConvertFromUtf32(c));
        if (target == null) return;
        if (typed.Length > 0) target._OnTextTyped(typed.ToString());
        if (KeysPressed.Has(KeyboardKey.Backspace)) target._OnTextKey(TextKey.Backspace);
        if (KeysPressed.Has(KeyboardKey.Enter) || KeysPressed.Has(KeyboardKey.KpEnter)) target._OnTextKey(TextKey.Enter);
    }

    /// <summary>The start of a dropped file as text; "" when it cannot be read.</summary>
    public static string ReadDropped(string path)
    {
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            var buffer = new char[MAX_DROPPED_CHARS];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            MyDebug.LogWarning("dropped file: {0}", e.Message);
            return "";
        }
    }

    /// <summary>The first component of <typeparamref name="T"/> on the front-most node under the point or its parents.</summary>
    private T? Find<T>(Vector2 screen) where T : class
    {
        for (Node? n = shell.Runtime.Pointer.HitTest(screen); n != null; n = n.Parent)
            if (BoardTree.ComponentOf<T>(n) is { } found) return found;
        return null;
    }
}
