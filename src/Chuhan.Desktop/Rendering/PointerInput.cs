using System.Numerics;
using Chuhan.Desktop.Platform;
using Chuhan.Game.Framework;
using Raylib_cs;

namespace Chuhan.Desktop.Rendering;

/// <summary>
/// What the window reported for the primary button since the last frame, in render pixels, and how many whole
/// clicks it missed (a press and release inside one of its event polls leave no state behind).
/// </summary>
public readonly record struct PointerSample(Vector2 Position, bool Pressed, bool Released, bool Held, int Clicks = 0);

/// <summary>
/// Feeds the mouse (or the first touch) into the pointer router, in render pixels. Every transition the window
/// reports counts, however many landed in one frame: a press and its release in the same frame are a click
/// then and there, a release whose press was never seen is one too, and a new press while the old one is
/// still open closes the old first. Clicks the window lost entirely (pressed and let go within one of its
/// event polls) are found in the X server's own button events when those can be read.
/// </summary>
public sealed class PointerInput(PointerRouter router, X11RawButtons? rawButtons = null) : IDisposable
{
    private bool down;
    private Vector2 last;

    /// <summary>Where the mouse rests this frame, in render pixels; null while a button is held or the mouse is outside the window.</summary>
    public Vector2? Hover { get; private set; }

    public void Poll()
    {
        PointerSample s = Sample();
        Hover = s.Held || !Raylib.IsCursorOnScreen() ? null : s.Position;
        Feed(WithMissedClicks(s, rawButtons?.Drain(), Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen()));
    }

    /// <summary>
    /// The clicks the server sent and the window's state does not show: presses and releases beyond those it
    /// reported, counted only while the pointer is over the focused window (raw events come from the whole screen).
    /// </summary>
    public static PointerSample WithMissedClicks(PointerSample s, (int Presses, int Releases)? raw, bool overWindow)
    {
        if (raw is not { } r || !overWindow) return s;
        int missed = Math.Min(r.Presses - (s.Pressed ? 1 : 0), r.Releases - (s.Released ? 1 : 0));
        return missed > 0 ? s with { Clicks = missed } : s;
    }

    public void Feed(PointerSample s)
    {
        Vector2 p = s.Position;
        if (s.Clicks > 0)
        {
            // An open press ended before the missed clicks: its release is the one the window reported.
            if (down)
            {
                down = false;
                router.Release(last);
                s = s with { Released = false };
            }
            for (int i = 0; i < s.Clicks; i++)
            {
                router.Press(p);
                router.Release(p);
            }
        }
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

    public void Dispose() => rawButtons?.Dispose();

    private static PointerSample Sample() => new(MousePixels(), Raylib.IsMouseButtonPressed(MouseButton.Left),
        Raylib.IsMouseButtonReleased(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Left));

    /// <summary>The mouse in render pixels: window coordinates times the render scale (larger on high-DPI screens).</summary>
    public static Vector2 MousePixels()
    {
        float sx = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? Raylib.GetRenderHeight() / (float)Raylib.GetScreenHeight() : 1f;
        Vector2 p = Raylib.GetMousePosition();
        return new Vector2(p.X * sx, p.Y * sy);
    }
}
