/*
 * Checks how raw pointer samples become button events, in two stages. WithMissedClicks compares
 * the server's press and release counts with what one sample reports and puts the difference in
 * Clicks. Feed then takes samples one frame at a time and drives the pointer router, whose events
 * on a single interactive node are recorded in order. The samples come from S, and both stages run
 * without a window.
 */
using System.Numerics;
using Chuhan.Desktop.Rendering;
using Chuhan.Game.Framework;

namespace Chuhan.Desktop.Tests;

/// <summary>The window's button reports, frame by frame, turned into the router's gestures on one button node.</summary>
public sealed class PointerInputTests
{
    /// <summary>
    /// On equals the button's Position and must hit it; Off is far beyond its 100 by 100 size, so a
    /// release there gives no click.
    /// </summary>
    private static readonly Vector2 On = new(50, 50);
    private static readonly Vector2 Off = new(500, 500);

    /// <summary>
    /// With the defaults, S(On) is an idle pointer: no transition, not held, no lost clicks.
    /// </summary>
    private static PointerSample S(Vector2 at, bool pressed = false, bool released = false, bool held = false, int clicks = 0)
        => new(at, pressed, released, held, clicks);

    /// <summary>
    /// The last string is the exact event order. Lost clicks play out before a press reported in
    /// the same frame but after a release that ends an earlier press, so a press is finished before
    /// the next one begins.
    /// </summary>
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
        { "a click the window lost", [S(On, clicks: 1)], "press release click" },
        { "two lost clicks, then a press held", [S(On, pressed: true, held: true, clicks: 2), S(On, released: true)], "press release click press release click press release click" },
        { "a press ends, then a lost click", [S(On, pressed: true, held: true), S(On, released: true, clicks: 1)], "press release click press release click" },
        { "let go elsewhere", [S(On, pressed: true, held: true), S(Off, released: true)], "press drag release" },
    };

    /// <summary>
    /// The expected numbers fit the smaller of the unreported presses and unreported releases. With
    /// counts (2, 1) and a reported press, 2 - 1 = 1 press and 1 release remain, so one click was
    /// missed. With (1, 0) no release completes the press, giving 0, and a pointer outside the
    /// window also gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false, false, false, true, 1)]
    [InlineData(1, 1, true, false, true, true, 0)]
    [InlineData(1, 1, false, true, false, true, 0)]
    [InlineData(2, 1, true, false, true, true, 1)]
    [InlineData(1, 2, false, true, false, true, 1)]
    [InlineData(3, 3, false, false, false, true, 3)]
    [InlineData(1, 0, false, false, false, true, 0)]
    [InlineData(1, 1, false, false, false, false, 0)]
    public void Clicks_the_server_sent_beyond_what_the_window_reported_are_the_missed_ones(int presses, int releases, bool pressed, bool released,
        bool held, bool overWindow, int missed)
        => Assert.Equal(missed, PointerInput.WithMissedClicks(S(On, pressed, released, held), (presses, releases), overWindow).Clicks);

    [Fact]
    public void Without_the_servers_counts_nothing_is_added()
        => Assert.Equal(0, PointerInput.WithMissedClicks(S(On), null, true).Clicks);

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_reported_transition_counts(string name, PointerSample[] frames, string expected)
    {
        // The name only labels the case in the test results; the discard marks it as used.
        _ = name;
        using var host = new HeadlessHost();
        var button = host.Root.AddChild(new Node("button") { Position = new Vector2(50, 50), Size = new Vector2(100, 100), Interactive = true });
        var seen = new List<string>();
        button.Pressed += _ => seen.Add("press");
        button.DragStarted += _ => seen.Add("drag");
        button.Released += _ => seen.Add("release");
        button.Clicked += _ => seen.Add("click");
        // One PointerInput takes all the frames, because a press in one frame may end in a later
        // one. The handlers are attached first so that no event goes unrecorded.
        var input = new PointerInput(host.Runtime.Pointer);
        foreach (PointerSample frame in frames) input.Feed(frame);
        Assert.Equal(expected, string.Join(' ', seen));
    }
}
