using System.Numerics;
using Chuhan.Game.Framework;
using Raylib_cs;

namespace Chuhan.Desktop.Rendering;

/// <summary>What the window reported for the primary button since the last frame, in render pixels.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Pressed, bool Released, bool Held);

/// <summary>
/// Feeds the mouse (or the first touch) into the pointer router, in render pixels. Every transition the window
/// reports counts, however many landed in one frame: a press and its release in the same frame are a click
/// then and there, a release whose press was never seen is one too, and a new press while the old one is
/// still open closes the old first.
/// </summary>
public sealed class PointerInput(PointerRouter router)
{
    private bool down;
    private Vector2 last;

    /// <summary>Where the mouse rests this frame, in render pixels; null while a button is held or the mouse is outside the window.</summary>
    public Vector2? Hover { get; private set; }

    public void Poll()
    {
        PointerSample s = Sample();
        Hover = s.Held || !Raylib.IsCursorOnScreen() ? null : s.Position;
        Feed(s);
    }

    public void Feed(PointerSample s)
    {
        Vector2 p = s.Position;
        // A new press while the old one is open: its release came in the same frame (or was lost).
        if (down && s.Pressed)
        {
            down = false;
            router.Release(last);
        }
        if (!down && (s.Pressed || s.Released))
        {
            down = true;
            last = p;
            router.Press(p);
            if (s.Held && !(s.Released && !s.Pressed)) return;
            // Pressed and let go within one frame: a click.
            down = false;
            router.Release(p);
            return;
        }
        if (!down) return;
        if (p != last)
        {
            last = p;
            router.Move(p);
        }
        if (!s.Held)
        {
            down = false;
            router.Release(p);
        }
    }

    private static PointerSample Sample()
    {
        // Window coordinates times the render scale: on high-DPI screens the framebuffer is larger.
        float sx = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? Raylib.GetRenderHeight() / (float)Raylib.GetScreenHeight() : 1f;
        Vector2 p = Raylib.GetMousePosition();
        return new PointerSample(new Vector2(p.X * sx, p.Y * sy), Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib.IsMouseButtonReleased(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left));
    }
}
