using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Setup;
using Chuhan.Game.Tests.App;

namespace Chuhan.Game.Tests.Setup;

/// <summary>The setup screen opened in the whole app under the headless host, with mouse-like helpers.</summary>
internal sealed class SetupRig : IDisposable
{
    public SetupRig(bool open = true)
    {
        Shell = new ShellRig();
        if (!open) return;
        Assert.True(Shell.Shell.Start("ENSHRINE"));
        WaitStarted();
    }

    public ShellRig Shell { get; }
    public HeadlessHost Host => Shell.Host;
    public EnshrineScreen Parts => Shell.Scenes.Current!.PartsAs<EnshrineScreen>()!;
    public EnshrineChess Controller => Parts.Controller;
    public PiecePuzzleManager Pool => Parts.Pool;
    public ChessParser Grid => Parts.Grid;
    public SetupBoardGeometry Geometry => Parts.Geometry;

    public void WaitStarted() => Shell.WaitFor("ENSHRINE");

    public Vector2 Cell(int row, int col) => Geometry.ScreenOfCell(row, col);

    /// <summary>Where the tray slot of a code is on screen.</summary>
    public Vector2 Slot(CHESS_PIECE code)
    {
        BaseEnshrinePiece piece = Pool.Pieces.First(p => p.chessType == code);
        return Geometry.Area.LocalToScreen(piece.basePos);
    }

    /// <summary>Drags with the mouse from one screen point to another, then lets the frame run.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Drag(from, to, 6);
        Host.RunFrame();
    }

    /// <summary>A piece of the code taken from its tray and dropped on (row, col).</summary>
    public void Place(CHESS_PIECE code, int row, int col) => Drag(Slot(code), Cell(row, col));

    public void Tap(Vector2 at)
    {
        Host.Click(at);
        Host.RunFrame();
    }

    public BaseEnshrinePiece? PieceOn(int row, int col)
        => Pool.Pieces.FirstOrDefault(p => p.isInBoard && p.pos.Row == row && p.pos.Col == col);

    /// <summary>The grid as its board field, and every piece view where the grid says it is.</summary>
    public string BoardField()
    {
        foreach (BaseEnshrinePiece p in Pool.Pieces.Where(p => p.isInBoard))
            Assert.Equal((int)p.chessType, Grid._GetBoardVal(p.pos.Row, p.pos.Col));
        int onBoard = 0;
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 9; c++)
                if (Grid._GetBoardVal(r, c) > 0) onBoard++;
        Assert.Equal(onBoard, Pool.Pieces.Count(p => p.isInBoard));
        return FenParser.ToFen(Grid);
    }

    public void Animate() => Host.Advance(0.6);

    /// <summary>Clicks the button named <paramref name="name"/> inside the dialog frame <paramref name="frame"/>.</summary>
    public void ClickIn(string frame, string name)
    {
        Node node = Host.Find<Node>(frame).Find(name) ?? throw new InvalidOperationException(name + " not in " + frame);
        Assert.True(node.ActiveInHierarchy, name + " is not shown");
        Host.Click(node.LocalToScreen(node.Size * (new Vector2(0.5f) - node.Pivot)));
        Host.RunFrame();
    }

    public void Dispose() => Shell.Dispose();
}
