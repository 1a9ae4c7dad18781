/*
 * Checks how taps are shared between a board and the area around it: BoardEvents publishes the
 * tapped screen point, and BoardOver on the parent node reports a tap beside the board. The host
 * keeps its published messages, so the counts add up over the test.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.UI;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Tests.UI;

public sealed class SetupBoardTapsTests
{
    [Fact]
    public void ATapOnTheBoardSendsItsScreenPointAndATapAroundItSendsThePieceBack()
    {
        using var host = new HeadlessHost();
        var around = host.Root.AddChild(new Node("Around") { Pivot = Vector2.Zero, Size = new Vector2(1080, 1920) });
        var board = around.AddChild(new Node("Board") { Position = new Vector2(540, 960), Size = new Vector2(900, 1000) });
        around.AddComponent(new BoardOver(host.Runtime, around));
        BoardEvents events = board.AddComponent(new BoardEvents(host.Runtime, board));
        host.RunFrame();

        // This point lies on the board and also inside its parent; the child must take the tap
        // alone.
        host.Click(new Vector2(600, 1000));
        host.RunFrame();
        MessageBase moveTo = Assert.Single(host.MessagesWithId(MSG.MSG_PIECE_MOVE_TO));
        Assert.Equal(new Vector2(600, 1000), Assert.IsType<Vector2>(moveTo.data));
        Assert.Empty(host.MessagesWithId(MSG.MSG_BOARD_OVER));

        host.Click(new Vector2(540, 100));
        host.RunFrame();
        Assert.Single(host.MessagesWithId(MSG.MSG_BOARD_OVER));
        Assert.Single(host.MessagesWithId(MSG.MSG_PIECE_MOVE_TO));

        // A disabled tap area stays quiet.
        events.Enabled = false;
        host.Click(new Vector2(600, 1000));
        host.RunFrame();
        // Still the one message from the first tap, since the log is not cleared.
        Assert.Single(host.MessagesWithId(MSG.MSG_PIECE_MOVE_TO));
    }
}
