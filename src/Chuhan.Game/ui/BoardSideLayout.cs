using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>
/// Switches a board screen between its tall layout (1080 × 1920, the phone held upright) and a wide one
/// (1920 × 1080) whenever the window's shape changes: wide puts the board on the left and a side panel on
/// the right with the players and clocks, the move list and the buttons. Only nodes move; the game goes on.
/// The button bars sit in a clipping holder, so the preview bar's slides stay inside the side panel.
/// </summary>
public sealed class BoardSideLayout : AbsComponent
{
    public static readonly Vector2 TALL = new(BoardLayout.SCREEN_WIDTH, BoardLayout.SCREEN_HEIGHT);
    public static readonly Vector2 WIDE = new(BoardLayout.SCREEN_HEIGHT, BoardLayout.SCREEN_WIDTH);

    /// <summary>The side panel's left edge and width in the wide layout.</summary>
    public const float SIDE_LEFT = 1000f, SIDE_WIDTH = 900f;

    private const float BarScale = SIDE_WIDTH / BoardLayout.SCREEN_WIDTH;

    private readonly BoardScreen board;
    private readonly Node screen;
    private readonly Node topHolder, bottomHolder;
    private readonly Node moveListNode;
    private readonly MoveListView moveList;
    private readonly Node[] panels;
    private readonly TextNode[] infoTexts;
    private readonly Dictionary<Node, (Vector2 Position, Vector2 Size, Vector2 Scale, float Rotation)> tall = [];
    private readonly List<Node> dialogFrames = [];
    private bool? wide;

    /// <param name="topBars">Bars at the top of the tall screen (back, ...): the first thing in the side panel.</param>
    /// <param name="bottomBars">Bars at the bottom (the game's buttons, the preview bar): the last thing in the side panel.</param>
    /// <param name="panels">The far side's panel first, then the near side's.</param>
    /// <param name="infoTexts">The information line and, when there is one, the move number or progress beside it.</param>
    public BoardSideLayout(GameRuntime runtime, BoardScreen board, IReadOnlyList<Node> topBars, IReadOnlyList<Node> bottomBars,
        Node moveListNode, MoveListView moveList, Node[] panels, TextNode[] infoTexts) : base(runtime)
    {
        this.board = board;
        screen = board.Root;
        this.moveListNode = moveListNode;
        this.moveList = moveList;
        this.panels = panels;
        this.infoTexts = infoTexts;
        topHolder = Holder("TopBars", topBars);
        bottomHolder = Holder("BottomBars", bottomBars);
        Collect();
        foreach (Node bar in topHolder.Children.Concat(bottomHolder.Children)) tallBarY[bar] = bar.Position.Y;
    }

    private readonly List<(Node Node, Node Anchor)> followers = [];

    /// <summary>Keeps <paramref name="node"/> where it stands beside <paramref name="anchor"/> (a player's panel) in both layouts.</summary>
    public BoardSideLayout Follow(Node node, Node anchor)
    {
        followers.Add((node, anchor));
        return this;
    }

    /// <summary>
    /// Takes note of the nodes it moves, as they stand in the tall layout. Screens add parts after the
    /// layout was made (dialogs, the pop-up menu); every builder lays them out tall, so what is found
    /// unmoved is the tall layout.
    /// </summary>
    private void Collect()
    {
        dialogFrames.Clear();
        // Dialog frames cover the whole screen from its corner (the toast, also drawn on top, parks itself).
        foreach (Node c in screen.Children)
            if (c.DrawOrder >= 100 && c.Pivot == Vector2.Zero && (c.Size == TALL || tall.ContainsKey(c))) dialogFrames.Add(c);
        popupMenu = screen.Find(BoardScreenExtras.MENU);
        foreach (Node n in Moved())
            if (!tall.ContainsKey(n)) tall[n] = (n.Position, n.Size, n.Scale, n.Rotation);
    }

    private Node? popupMenu;
    private bool fullApplyDue;

    // The bars keep their x: the preview bar's slides own it.
    private readonly Dictionary<Node, float> tallBarY = [];

    /// <summary>The board controller to tell when the layout moved (where captured pieces fly is measured again).</summary>
    public BoardManager? boardManager;

    public bool IsWide => wide == true;

    /// <summary>Told after each switch (true: wide).</summary>
    public event Action<bool>? Switched;

    private Node Holder(string name, IReadOnlyList<Node> bars)
    {
        Node holder = screen.AddChild(new Node(name)
        {
            Pivot = Vector2.Zero, Size = TALL, ClipChildren = true, DrawOrder = bars.Count > 0 ? bars[0].DrawOrder : 6,
        });
        foreach (Node bar in bars) holder.AddChild(bar);
        return holder;
    }

    private IEnumerable<Node> Moved()
    {
        yield return board.BoardContent;
        yield return board.TopName;
        yield return board.BottomName;
        yield return moveListNode;
        foreach (Node p in panels) yield return p;
        foreach (TextNode t in infoTexts) yield return t;
        foreach (Node frame in dialogFrames)
        {
            yield return frame;
            foreach (Node c in frame.Children) yield return c;
        }
        if (popupMenu != null) yield return popupMenu;
        foreach ((Node node, Node _) in followers) yield return node;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The board's own fitting runs once when the screen starts and knows only the tall frame: lay out again after it.
        Subscribe(MSG.MSG_UPATE_BOARD_SIZE, _ =>
        {
            wide = null;
            Apply();
        });
        Apply();
        // Parts the screen adds after its builder (dialogs, the menu) are laid out on the first frame.
        fullApplyDue = true;
    }

    protected internal override void Update(float deltaTime)
    {
        if (fullApplyDue)
        {
            fullApplyDue = false;
            wide = null;
        }
        Apply();
    }

    /// <summary>Lays the screen out for the root's shape when that shape changed.</summary>
    public void Apply()
    {
        Vector2 root = Runtime.Root.Size;
        bool nowWide = root.X > root.Y && root.Y > 0;
        if (wide == nowWide) return;
        wide = nowWide;
        Collect();
        foreach ((Node n, var t) in tall)
        {
            n.Position = t.Position;
            n.Size = t.Size;
            n.Scale = t.Scale;
            n.Rotation = t.Rotation;
        }
        foreach ((Node bar, float y) in tallBarY) bar.Position = new Vector2(bar.Position.X, y);
        Vector2 size = nowWide ? WIDE : TALL;
        screen.Size = size;
        if (screen.Find("Background") is { } bg)
        {
            bg.Size = size;
            bg.Position = size / 2f;
        }
        topHolder.Size = bottomHolder.Size = TALL;
        topHolder.Position = bottomHolder.Position = Vector2.Zero;
        topHolder.Scale = bottomHolder.Scale = Vector2.One;
        if (nowWide) LayOutWide();
        MoveDialogs(size);
        moveList.OneLine = !nowWide;
        moveList.Relayout();
        boardManager?.OnLayoutChanged();
        Switched?.Invoke(nowWide);
    }

    private void LayOutWide()
    {
        // The board fills the height on the left.
        Node content = board.BoardContent;
        float s = (WIDE.Y - 40f) / content.Size.Y;
        content.Scale = new Vector2(s);
        content.Position = new Vector2(40f + content.Size.X * s / 2f, WIDE.Y / 2f);

        float centre = SIDE_LEFT + SIDE_WIDTH / 2f;
        float barsHeight = 140f * BarScale;
        topHolder.Position = new Vector2(SIDE_LEFT, 0);
        topHolder.Scale = new Vector2(BarScale);
        topHolder.Size = new Vector2(BoardLayout.SCREEN_WIDTH, 150f);
        bottomHolder.Position = new Vector2(SIDE_LEFT, WIDE.Y - barsHeight - 14f);
        bottomHolder.Scale = new Vector2(BarScale);
        bottomHolder.Size = new Vector2(BoardLayout.SCREEN_WIDTH, 150f);
        foreach (Node bar in topHolder.Children) bar.Position = new Vector2(bar.Position.X, 10f);
        foreach (Node bar in bottomHolder.Children) bar.Position = new Vector2(bar.Position.X, 0f);

        // Players: far side under the top bar, near side above the bottom bar; both read upright.
        float[] ys = [200f, 850f];
        TextNode[] names = [board.TopName, board.BottomName];
        for (int i = 0; i < panels.Length && i < 2; i++)
        {
            Node p = panels[i];
            p.Rotation = 0f;
            p.Scale = new Vector2(BarScale);
            p.Position = new Vector2(centre, ys[i]);
            names[i].Rotation = 0f;
            names[i].Position = new Vector2(centre - 20f, ys[i]);
            names[i].Size = new Vector2(560f, names[i].Size.Y);
        }
        if (infoTexts.Length > 0)
        {
            infoTexts[0].Position = new Vector2(centre - 90f, 305f);
            infoTexts[0].Size = new Vector2(SIDE_WIDTH - 200f, infoTexts[0].Size.Y);
        }
        if (infoTexts.Length > 1) infoTexts[1].Position = new Vector2(SIDE_LEFT + SIDE_WIDTH - 80f, 305f);
        if (popupMenu != null)
        {
            popupMenu.Scale = new Vector2(BarScale);
            popupMenu.Position = new Vector2(SIDE_LEFT + 200f * BarScale, 130f);
        }
        foreach ((Node node, Node anchor) in followers)
        {
            node.Position = anchor.Position + (tall[node].Position - tall[anchor].Position) * BarScale;
            node.Scale = new Vector2(BarScale);
        }
        moveListNode.Position = new Vector2(SIDE_LEFT + 10f, 345f);
        moveListNode.Size = new Vector2(SIDE_WIDTH - 20f, 7 * MoveListView.ROW_HEIGHT);
    }

    private void MoveDialogs(Vector2 size)
    {
        Vector2 shift = (size - TALL) / 2f;
        foreach (Node frame in dialogFrames)
        {
            frame.Size = size;
            foreach (Node c in frame.Children)
            {
                if (c.Pivot == Vector2.Zero && tall[c].Size == TALL) c.Size = size;
                else c.Position = tall[c].Position + shift;
            }
        }
    }

    /// <summary>
    /// A play screen's move list (one line under the board when tall) and its layouts: a click on a move opens
    /// the preview bar on that position, which then steps from there.
    /// </summary>
    public static (MoveListView List, BoardSideLayout Layout) AddToPlayScreen(GameRuntime runtime, BoardScreen board, BoardManager manager,
        BasePlayerGUI panel, Node menuTop, Node menuBottom, Node menuPreview, AbsPlayer rival, AbsPlayer you, TextNode textInfo, TextNode textMoveNum)
    {
        Node screen = board.Root;
        Node listNode = screen.AddChild(new Node("MoveList") { Pivot = Vector2.Zero, Position = new Vector2(30, 1553), Size = new Vector2(1020, 56), DrawOrder = 6 });
        MoveListView moveList = listNode.AddComponent(new MoveListView(runtime, listNode, () => manager, oneLine: true));
        moveList.MoveClicked += ply =>
        {
            panel._OpenPreview();
            manager._GoPreviewToPly(ply);
        };
        BoardSideLayout layout = screen.AddComponent(new BoardSideLayout(runtime, board, [menuTop], [menuBottom, menuPreview], listNode, moveList,
            [rival.Node!, you.Node!], [textInfo, textMoveNum]) { boardManager = manager });
        return (moveList, layout);
    }
}
