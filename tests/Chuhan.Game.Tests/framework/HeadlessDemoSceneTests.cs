/*
 * Drives one tappable piece through a HeadlessHost, with time moved by Advance instead of a real
 * clock. A tap reaches the piece's Clicked event, which starts a sequence of pause, slide and
 * publish; the component hears its own message over the bus and counts it. Build makes a fresh
 * host for each case, so clock, tweens and recorded messages are not shared between tests.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using static Chuhan.Game.ServiceShareData;

namespace Chuhan.Game.Tests.Framework;

/// <summary>A small scene run the way game controllers are tested: tap, wait, read the tree and the bus.</summary>
public class HeadlessDemoSceneTests
{
    /// <summary>Slides its piece after a short pause when tapped and announces the arrival.</summary>
    private sealed class SlidingPiece(GameRuntime runtime, ImageNode view, Vector2 target) : AbsComponent(runtime)
    {
        /// <summary>
        /// Holds one running sequence at a time: setting a new one ends the previous, which is what
        /// makes a second tap a restart.
        /// </summary>
        private readonly HandleSlot slide = new();

        public int Arrivals { get; private set; }

        protected override void OnEnable()
        {
            base.OnEnable();
            Own(slide);
            view.Clicked += OnClicked;
            Subscribe(MessagesID.MSG_PIECE_MOVE_TO_FINISH, _ => Arrivals++);
        }

        protected override void OnDisable()
        {
            // The event handler is attached by hand and is not in the component's bag, so it must
            // be detached by hand; the slot and the subscription end through the base class.
            view.Clicked -= OnClicked;
            base.OnDisable();
        }

        private void OnClicked(PointerEvent e)
            => slide.Set(NewSequence()
                .AppendInterval(0.1)
                .Append(view.MoveTo(target, 0.5, Ease.OutSine))
                .AppendCallback(() => Publish(MessagesID.MSG_PIECE_MOVE_TO_FINISH))
                .Play());
    }

    private static (HeadlessHost host, ImageNode piece, SlidingPiece logic) Build()
    {
        var host = new HeadlessHost();
        // With a zero pivot, the board's position is the origin for its children: the piece at
        // local (100, 100) is at (100, 300) on screen, and the target (300, 100) is at (300, 300).
        var board = host.Root.AddChild(new Node("board") { Pivot = Vector2.Zero, Position = new(0, 200), Size = new(720, 800) });
        var piece = board.AddChild(new ImageNode("piece.red.rook", "rook") { Position = new(100, 100), Size = new(80, 80) });
        var logic = board.AddComponent(new SlidingPiece(host.Runtime, piece, new Vector2(300, 100)));
        return (host, piece, logic);
    }

    /// <summary>
    /// At 0.35 s the 0.1 s pause is over and 0.25 of the 0.5 s slide has passed, so x is 100 + 200
    /// × sin(pi/4) = 241.421. The arrival falls at 0.6 s, and later times must not move the piece
    /// further.
    /// </summary>
    [Theory]
    [InlineData(0.05, 100.0)] // still waiting
    [InlineData(0.1, 100.0)] // the slide begins
    [InlineData(0.35, 241.421)] // half the time: sin(pi/4) of the way
    [InlineData(0.6, 300.0)] // arrived
    [InlineData(2.0, 300.0)]
    public void Tapped_piece_slides_with_out_sine_after_its_delay(double seconds, double expectedX)
    {
        var (host, piece, _) = Build();
        Assert.Same(piece, host.Click(new Vector2(100, 300))); // board-local (100, 100) on screen

        host.Advance(seconds);

        Assert.Equal(expectedX, piece.Position.X, 0.01);
        Assert.Equal(100f, piece.Position.Y);
        Assert.Equal(expectedX, piece.WorldPosition.X, 0.01);
        Assert.Equal(300f, piece.WorldPosition.Y);
    }

    [Fact]
    public void Arrival_is_published_once_and_a_second_tap_restarts_the_slide_from_where_it_is()
    {
        var (host, piece, logic) = Build();
        host.Click(new Vector2(100, 300));
        host.Advance(0.35);
        host.Click(piece.WorldPosition);
        // The clock is now at 0.55 s, just short of the first slide's end at 0.6. The next 0.5 s
        // passes that moment and also the second slide's end at 0.95, so a first sequence left
        // running would publish a second arrival.
        host.Advance(0.2);
        Assert.Empty(host.MessagesWithId(MessagesID.MSG_PIECE_MOVE_TO_FINISH));
        host.Advance(0.5);
        Assert.Single(host.MessagesWithId(MessagesID.MSG_PIECE_MOVE_TO_FINISH));
        Assert.Equal(1, logic.Arrivals);
        Assert.Equal(300f, piece.Position.X);
        Assert.Contains("rook [Image] at (300, 300)", host.DescribeTree());
    }

    [Fact]
    public void Disabling_the_component_mid_slide_cancels_everything_in_its_bag()
    {
        var (host, piece, logic) = Build();
        host.Click(new Vector2(100, 300));
        host.Advance(0.35);
        logic.Enabled = false;
        float stoppedAt = piece.Position.X;
        host.Advance(1);

        Assert.Equal(stoppedAt, piece.Position.X);
        Assert.Empty(host.MessagesWithId(MessagesID.MSG_PIECE_MOVE_TO_FINISH));
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
        Assert.Null(host.Click(piece.WorldPosition)); // no longer listening to taps
    }

    [Fact]
    public void Replay_speed_shortens_the_slide()
    {
        var (host, piece, _) = Build();
        host.Clock.TimeScale = 1.5;
        host.Click(new Vector2(100, 300));
        // Advance takes unscaled seconds: 0.2333 × 1.5 gives 0.35 s of game time, the same halfway
        // point as at normal speed.
        host.Advance(0.35 / 1.5);
        Assert.Equal(241.421, piece.Position.X, 0.01);
    }
}
