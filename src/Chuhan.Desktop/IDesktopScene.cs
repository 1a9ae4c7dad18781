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

    /// <summary>The scene paints every pixel of the layout, so the window need not be cleared first.</summary>
    bool CoversLayout => false;
}
