/*
 * Checks the sizing of the board on phones and tablets, the timing of the last-move and capture
 * marks, and the messages sent by taps on and around the board. Each test builds a small node tree
 * in its own headless host and steps the clock to chosen moments. The marker tests also count
 * active tweens, because a hidden mark must leave no animation behind. The host keeps published
 * messages, so counts include earlier taps.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.UI;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.UI;

public sealed class BoardSizeAndMarkerTests
{
    /// <summary>
    /// 6.4 and 6.6 inches lie on either side of the tablet limit, and both board kinds are tried
    /// with each.
    /// </summary>
    [Theory]
    [InlineData(6.4, false, false)]
    [InlineData(6.6, true, false)]
    [InlineData(6.4, false, true)]
    [InlineData(6.6, true, true)]
    public void APhoneScalesTheBoardByWidthATabletStretchesIt(double diagonalInches, bool stretched, bool setupScreen)
    {
        // A 9:16 screen of 1080 × 1920 pixels whose dpi gives the wanted diagonal.
        float dpi = (float)(Math.Sqrt(1080.0 * 1080 + 1920.0 * 1920) / diagonalInches);
        // The diagonal is about 2203 pixels, so 6.6 inches needs about 334 dpi. The screen takes a
        // density where 1 is 160 dpi, here about 2.09.
        var screen = new HeadlessScreen(1080, 1920, dpi / 160f);
        var services = HeadlessPlatform.Create();
        // The services are put together again with the same members except the screen, which is
        // the one thing this test varies.
        services = new PlatformServices(services.Clipboard, services.AppInfo, services.Network, services.Links, services.KeepAwake,
            services.Vibrator, screen, services.BackKey, services.Lifetime);
        using var host = new HeadlessHost(services: services);
        var own = host.Root.AddChild(new Node("Panel") { Pivot = Vector2.Zero, Size = new Vector2(1000, 1600) });
        var content = own.AddChild(new Node("BoardContent") { Position = new Vector2(500, 800), Size = new Vector2(1062, 1174) });
        var extra = own.AddChild(new Node("Tray"));
        BoardSizeBase size = setupScreen
            ? new BoardSizeEnshrine(host.Runtime, own, content) { listScale = { extra } }
            : new BoardSize(host.Runtime, own, content) { listScale = { extra } };
        // Added switched off and then enabled, so the sizing falls on the enabling and its one
        // message can be counted.
        own.AddComponent(size, enabled: false);
        size.Enabled = true;

        Assert.Equal(stretched, DeviceUtils.IsIpadOrTablet(screen));
        if (stretched)
        {
            Assert.Equal(new Vector2(1000, 1600), content.Size);
            // The set-up screen leaves a little room around its board.
            Assert.Equal(setupScreen ? new Vector2(BoardSizeEnshrine.TABLET_SCALE) : Vector2.One, content.Scale);
            Assert.Equal(new Vector2(500, 800), content.Position);
        }
        else
        {
            // The two 1062 cancel out, leaving the panel's width over the reference width: 1000 /
            // 1080, about 0.926. The extra node is scaled by the same factor.
            float s = 1000f * 1062f / 1080f / 1062f;
            Assert.Equal(s, content.Scale.X, 5);
            Assert.Equal(s, extra.Scale.X, 5);
            Assert.Equal(new Vector2(1062, 1174), content.Size);
        }
        Assert.Single(host.MessagesWithId(MSG.MSG_UPATE_BOARD_SIZE));
    }

    [Fact]
    public void TheLastMovePulseWaitsTwoSecondsAndHidingCancelsIt()
    {
        using var host = new HeadlessHost();
        ImageNode marker = HintViewFactory.Create(host.Runtime, new HintObject().HintLastMoveToWhite);
        // Hidden before it joins the tree, so the two-second wait is counted from the moment it is
        // shown below.
        marker.Active = false;
        host.Root.AddChild(marker);
        marker.Active = true;
        host.Advance(1.9);
        Assert.Equal(1f, marker.Scale.X, 4);
        Assert.Equal(1f, marker.Alpha, 4);
        // This makes 2.3 s since it was shown, while the mark is still growing, so only a range
        // can be tested.
        host.Advance(0.1 + 0.3);
        Assert.True(marker.Scale.X > 0.9f && marker.Scale.X < 1.2f);
        // Grown, held, then faded out.
        host.Advance(0.3 + 1.0 + 0.3);
        Assert.Equal(1.2f, marker.Scale.X, 3);
        Assert.Equal(0f, marker.Alpha, 3);

        // A tween is still active although the mark has faded, so hiding it has something to
        // cancel.
        Assert.Equal(1, host.Runtime.Tweens.ActiveCount);
        marker.Active = false;
        host.RunFrame();
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
        marker.Active = true;
        // Showing it again resets opacity and size at once, before any frame runs.
        Assert.Equal(1f, marker.Alpha, 4);
        Assert.Equal(1f, marker.Scale.X, 4);
        host.Advance(1.0);
        Assert.Equal(1f, marker.Scale.X, 4);
        marker.Active = false;
        // The pending start was cancelled with the marker: nothing starts later either.
        host.Advance(3.0);
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
        Assert.Equal(1f, marker.Scale.X, 4);
    }

    [Fact]
    public void TheCaptureMarkBlinksFromLargeAndTransparentAndStopsWhenHidden()
    {
        using var host = new HeadlessHost();
        ImageNode marker = HintViewFactory.Create(host.Runtime, new HintObject().HintWarringCaptureBlack);
        host.Root.AddChild(marker);
        host.RunFrame();
        // The blink opens large and nearly transparent, then settles to full opacity and normal
        // size by 0.7 s.
        Assert.True(marker.Alpha < 0.5f);
        Assert.Equal(1.2f, marker.Scale.X, 3);
        host.Advance(0.1 + 0.6);
        Assert.Equal(1f, marker.Alpha, 3);
        Assert.Equal(1f, marker.Scale.X, 3);
        host.Advance(0.6 + 0.3);
        Assert.Equal(0f, marker.Alpha, 3);
        // After the wait the loop starts over.
        host.Advance(1.0 + 0.05);
        // The new round has already run for a moment, so the size is compared to one decimal only.
        Assert.Equal(1.2f, marker.Scale.X, 1);
        marker.Active = false;
        // No frame runs after the hiding, so the tweens must be gone immediately.
        Assert.Equal(0, host.Runtime.Tweens.ActiveCount);
    }

    [Fact]
    public void ATapOnTheBoardSendsItsScreenPointAndATapAroundItSendsThePieceBack()
    {
        using var host = new HeadlessHost();
        var around = host.Root.AddChild(new Node("Around") { Pivot = Vector2.Zero, Size = new Vector2(1080, 1920) });
        var board = around.AddChild(new Node("Board") { Position = new Vector2(540, 960), Size = new Vector2(900, 1000) });
        around.AddComponent(new BoardOver(host.Runtime, around));
        BoardEvents events = board.AddComponent(new BoardEvents(host.Runtime, board));
        host.RunFrame();

        // This point lies inside both nodes, but only the board may answer. The second tap, at
        // (540, 100), hits the surrounding node alone.
        host.Click(new Vector2(600, 1000));
        host.RunFrame();
        MessageBase moveTo = Assert.Single(host.MessagesWithId(MSG.MSG_PIECE_MOVE_TO));
        Assert.Equal(new Vector2(600, 1000), Assert.IsType<Vector2>(moveTo.data));
        Assert.Empty(host.MessagesWithId(MSG.MSG_BOARD_OVER));

        host.Click(new Vector2(540, 100));
        host.RunFrame();
        Assert.Single(host.MessagesWithId(MSG.MSG_BOARD_OVER));
        // Still the message of the first tap: the one beside the board added none.
        Assert.Single(host.MessagesWithId(MSG.MSG_PIECE_MOVE_TO));

        // A disabled tap area stays quiet.
        events.Enabled = false;
        host.Click(new Vector2(600, 1000));
        host.RunFrame();
        Assert.Single(host.MessagesWithId(MSG.MSG_PIECE_MOVE_TO));
    }
}
