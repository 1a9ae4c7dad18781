using System.Numerics;
using Chuhan.Desktop.Rendering;
using Chuhan.Game.Framework;

namespace Chuhan.Desktop.Tests;

/// <summary>The window's button reports, frame by frame, turned into the router's gestures on one button node.</summary>
public sealed class PointerInputTests
{
    private static readonly Vector2 On = new(50, 50);
    private static readonly Vector2 Off = new(500, 500);

    private static PointerSample S(Vector2 at, bool pressed = false, bool released = false, bool held = false) => new(at, pressed, released, held);

    public static TheoryData<string, PointerSample[], string> Frames() => new()
    {
        { "press, hold, release", [S(On, pressed: true, held: true), S(On, held: true), S(On, released: true)], "press release click" },
        { "pressed and released in one frame", [S(On, pressed: true, released: true)], "press release click" },
        { "pressed, not held, in one frame", [S(On, pressed: true)], "press release click" },
        { "a release whose press the frame missed", [S(On, released: true)], "press release click" },
        {
            "released and pressed again in one frame",
            [S(On, pressed: true, held: true), S(On, pressed: true, released: true, held: true), S(On, released: true)],
            "press release click press release click"
        },
        { "held since before the window saw it", [S(On, held: true), S(On)], "" },
        { "let go elsewhere", [S(On, pressed: true, held: true), S(Off, released: true)], "press drag release" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_reported_transition_counts(string name, PointerSample[] frames, string expected)
    {
        _ = name;
        using var host = new HeadlessHost();
        var button = host.Root.AddChild(new Node("button") { Position = new Vector2(50, 50), Size = new Vector2(100, 100), Interactive = true });
        var seen = new List<string>();
        button.Pressed += _ => seen.Add("press");
        button.DragStarted += _ => seen.Add("drag");
        button.Released += _ => seen.Add("release");
        button.Clicked += _ => seen.Add("click");
        var input = new PointerInput(host.Runtime.Pointer);
        foreach (PointerSample frame in frames) input.Feed(frame);
        Assert.Equal(expected, string.Join(' ', seen));
    }
}
