using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Play;

public class BoardInputTests
{
    [Fact]
    public void Each_board_keeps_the_drag_and_drop_setting_it_started_with()
    {
        using var dragging = new TwoPlayerRig(_ => GameData.SetPieceDragDrop(true));
        using var tapping = new TwoPlayerRig(_ => GameData.SetPieceDragDrop(false));
        Assert.True(dragging.Board.canDragDropPiece);
        Assert.False(tapping.Board.canDragDropPiece);

        // Both boards open at once: a drag moves on the first only; on the second it is a press and a
        // release elsewhere, which selects nothing.
        tapping.Drag(7, 7, 7, 4);
        tapping.Settle();
        dragging.Drag(7, 7, 7, 4);
        dragging.Settle();
        Assert.Single(tapping.Board.Record!.ListStates);
        Assert.Equal("h2e2", dragging.Position.PieceLastMove.ToString());
        Assert.Equal(2, dragging.Board.Record!._Count());
    }
}
