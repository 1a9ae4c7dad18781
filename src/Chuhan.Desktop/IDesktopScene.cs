using Chuhan.Desktop.Rendering;

namespace Chuhan.Desktop;

/// <summary>What the window shows: advanced once per frame, then drawn in layout units.</summary>
public interface IDesktopScene : IDisposable
{
    /// <summary>Runs one frame of the game: input already routed, <paramref name="dt"/> in seconds.</summary>
    void Update(float dt);

    void Draw(DrawContext context);

    /// <summary>True once nothing moves any more (for screenshots).</summary>
    bool IsSettled { get; }
}
