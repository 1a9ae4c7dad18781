using System.Numerics;
using Chuhan.Game.Framework;
using Raylib_cs;

namespace Chuhan.Desktop.Rendering;

/// <summary>Feeds the mouse (or the first touch) into the pointer router, in render pixels.</summary>
public sealed class PointerInput(PointerRouter router)
{
    private bool down;
    private Vector2 last;

    /// <summary>Where the mouse rests this frame, in render pixels; null while a button is held or the mouse is outside the window.</summary>
    public Vector2? Hover { get; private set; }

    public void Poll()
    {
        Vector2 p = PointerPixels(out bool pressedNow, out bool held);
        Hover = held || !Raylib.IsCursorOnScreen() ? null : p;
        if (pressedNow && !down)
        {
            down = true;
            last = p;
            router.Press(p);
            return;
        }
        if (!down) return;
        if (p != last)
        {
            last = p;
            router.Move(p);
        }
        if (!held)
        {
            down = false;
            router.Release(p);
        }
    }

    private static Vector2 PointerPixels(out bool pressedNow, out bool held)
    {
        // Window coordinates times the render scale: on high-DPI screens the framebuffer is larger.
        float sx = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? Raylib.GetRenderHeight() / (float)Raylib.GetScreenHeight() : 1f;
        Vector2 p = Raylib.GetMousePosition();
        pressedNow = Raylib.IsMouseButtonPressed(MouseButton.Left);
        held = Raylib.IsMouseButtonDown(MouseButton.Left);
        return new Vector2(p.X * sx, p.Y * sy);
    }
}
