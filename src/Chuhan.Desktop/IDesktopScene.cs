using Chuhan.Desktop.Rendering;

namespace Chuhan.Desktop;

/// <summary>What the window shows: advanced once per frame, then drawn.</summary>
public interface IDesktopScene : IDisposable
{
    /// <summary>Runs one frame of the game (input included); <paramref name="dt"/> in seconds.</summary>
    void Update(float dt, Letterbox box);

    void Draw(DrawContext context);

    /// <summary>True once nothing moves any more (for screenshots).</summary>
    bool IsSettled { get; }

    /// <summary>The size of the layout to fit into the window, in layout units.</summary>
    System.Numerics.Vector2 LayoutSize => new(Chuhan.Game.UI.BoardLayout.SCREEN_WIDTH, Chuhan.Game.UI.BoardLayout.SCREEN_HEIGHT);

    /// <summary>The scene paints every pixel of the layout, so the window need not be cleared first.</summary>
    bool CoversLayout => false;

    /// <summary>
    /// A hash of everything the next <see cref="Draw"/> would paint, or null when the scene cannot tell.
    /// An unchanged value lets the window show its last frame again instead of drawing the scene.
    /// </summary>
    int? Signature => null;

    /// <summary>An engine is searching for the computer's move (marked in the frame-time log).</summary>
    bool IsEngineSearching => false;

    /// <summary>Bakes whatever the next <see cref="Draw"/> needs, outside any render target.</summary>
    void Prepare(DrawContext context)
    {
    }
}
