using System.Numerics;
using System.Text;

namespace Chuhan.Game.Framework;

/// <summary>
/// The frame loop without a window, for tests: build a scene under <see cref="Root"/>, send pointer
/// events at screen points, advance the clock in fixed frames, and read back the node tree and the
/// messages published. Background jobs are held and run on the test thread, to completion, at the start
/// of every frame (or on <see cref="RunJobs"/>), so results arrive in a fixed order.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualJobExecutor executor = new();
    private readonly List<MessageBase> messages = new();
    private readonly IDisposable recorder;

    public HeadlessHost(double frameSeconds = 1.0 / 60.0, PlatformServices? services = null, ILocalization? localization = null)
    {
        MyDebug.Assert(frameSeconds > 0, "Frame time must be positive");
        FrameSeconds = frameSeconds;
        Runtime = new GameRuntime(services ?? HeadlessPlatform.Create(), executor, localization);
        Runtime.Loop.BeforeDispatch = () =>
        {
            if (AutoRunJobs) executor.RunAll();
        };
        recorder = Runtime.Bus.Receive().Subscribe(m =>
        {
            lock (messages) messages.Add(m);
        });
    }

    public GameRuntime Runtime { get; }
    public Node Root => Runtime.Root;
    public MessageBus Bus => Runtime.Bus;
    public FrameClock Clock => Runtime.Clock;
    public PlatformServices Services => Runtime.Services;
    public HeadlessScreen Screen => (HeadlessScreen)Runtime.Services.Screen;

    /// <summary>Real seconds per frame (scaled by the clock's time scale like any frame).</summary>
    public double FrameSeconds { get; set; }

    /// <summary>When true (the default) every frame first runs all pending jobs.</summary>
    public bool AutoRunJobs { get; set; } = true;

    public int PendingJobs => executor.PendingCount;

    /// <summary>Every message published so far, in order (from any thread).</summary>
    public IReadOnlyList<MessageBase> Messages
    {
        get { lock (messages) return messages.ToArray(); }
    }

    public IReadOnlyList<MessageBase> MessagesWithId(int id)
    {
        lock (messages) return messages.Where(m => m.id == id).ToArray();
    }

    public void ClearMessages()
    {
        lock (messages) messages.Clear();
    }

    public void RunFrame() => Runtime.Loop.RunFrame(FrameSeconds);

    public void AdvanceFrames(int frames)
    {
        for (int i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="realSeconds"/> of real time have passed; the last frame is shortened
    /// so the clock lands exactly on the target.
    /// </summary>
    public void Advance(double realSeconds)
    {
        double target = Clock.UnscaledTime + realSeconds;
        while (target - Clock.UnscaledTime > 1e-9)
        {
            Runtime.Loop.RunFrame(Math.Min(FrameSeconds, target - Clock.UnscaledTime));
        }
    }

    /// <summary>Runs held jobs, and those they start, then hands their results over. Returns how many ran.</summary>
    public int RunJobs()
    {
        int total = 0;
        while (true)
        {
            int ran = executor.RunAll();
            int delivered = Runtime.Dispatcher.Drain();
            total += ran;
            if (ran == 0 && delivered == 0 && executor.PendingCount == 0) return total;
        }
    }

    public Node? Press(Vector2 screen, int pointerId = 0) => Runtime.Pointer.Press(screen, pointerId);

    public void MovePointer(Vector2 screen, int pointerId = 0) => Runtime.Pointer.Move(screen, pointerId);

    public void Release(Vector2 screen, int pointerId = 0) => Runtime.Pointer.Release(screen, pointerId);

    /// <summary>Press and release at one point; returns the node that took the press.</summary>
    public Node? Click(Vector2 screen)
    {
        Node? hit = Press(screen);
        Release(screen);
        return hit;
    }

    /// <summary>Press at <paramref name="from"/>, move in <paramref name="steps"/> even steps (a frame each) and release at <paramref name="to"/>.</summary>
    public Node? Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Node? hit = Press(from);
        for (int i = 1; i <= steps; i++)
        {
            MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            RunFrame();
        }
        Release(to);
        return hit;
    }

    public T Find<T>(string name) where T : Node
        => Root.Find(name) as T ?? throw new InvalidOperationException($"No {typeof(T).Name} named '{name}'");

    /// <summary>One line per node: name, kind, screen position, alpha and flags; for assertions and failure output.</summary>
    public string DescribeTree()
    {
        var sb = new StringBuilder();
        Describe(Root, 0, sb);
        return sb.ToString();
    }

    public void Dispose()
    {
        recorder.Dispose();
        Runtime.Shutdown();
    }

    private void Describe(Node node, int depth, StringBuilder sb)
    {
        Vector2 p = node.WorldPosition;
        sb.Append(' ', depth * 2)
            .Append(node.Name ?? "-").Append(" [").Append(node.Kind).Append("] ")
            .Append(FormattableString.Invariant($"at ({p.X:0.##}, {p.Y:0.##}) alpha {node.WorldAlpha:0.##}"));
        if (!node.Active) sb.Append(" inactive");
        if (!node.Visible) sb.Append(" hidden");
        switch (node)
        {
            case ImageNode image:
                sb.Append(" art=").Append(image.ArtworkKey);
                break;
            case TextNode text:
                sb.Append(" text=\"").Append(text.GetText(Runtime.Localization)).Append('"');
                break;
            case ShapeNode shape:
                sb.Append(" shape=").Append(shape.Shape);
                break;
        }
        sb.AppendLine();
        foreach (Node child in node.ChildrenInDrawOrder) Describe(child, depth + 1, sb);
    }
}
