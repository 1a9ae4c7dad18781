using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Services;

namespace Chuhan.Game.UI;

/// <summary>
/// The node tree of a board screen, laid out in 1080 × 1920 layout units: background, the two name plates,
/// the board with its marker and piece layers, and the node the board controller sits on.
/// </summary>
public sealed class BoardScreen
{
    public const string SCREEN_BACKGROUND = "BG/SCREEN/bg_screen";

    private BoardScreen(GameRuntime runtime, MyAudioManager? audio)
    {
        Root = new Node("BoardScreen") { Pivot = Vector2.Zero, Size = new Vector2(BoardLayout.SCREEN_WIDTH, BoardLayout.SCREEN_HEIGHT) };
        var centre = new Vector2(BoardLayout.SCREEN_WIDTH / 2f, BoardLayout.SCREEN_HEIGHT / 2f);
        Root.AddChild(new ImageNode(SCREEN_BACKGROUND, "Background") { Position = centre, Size = Root.Size, DrawOrder = -10 });

        float boardTop = centre.Y - BoardLayout.BOARD_HEIGHT / 2f;
        float boardBottom = centre.Y + BoardLayout.BOARD_HEIGHT / 2f;
        TopName = Root.AddChild(Label("TopName", new Vector2(centre.X, boardTop / 2f + 40f), 54f));
        BottomName = Root.AddChild(Label("BottomName", new Vector2(centre.X, boardBottom + (BoardLayout.SCREEN_HEIGHT - boardBottom) / 2f - 60f), 54f));
        InfoText = Root.AddChild(Label("InfoText", new Vector2(centre.X, BoardLayout.SCREEN_HEIGHT - 90f), 40f));
        InfoText.Color = new RgbaColor(236, 220, 190, 220);

        BoardContent = Root.AddChild(new Node("BoardContent")
        {
            Position = centre,
            Size = new Vector2(BoardLayout.BOARD_WIDTH, BoardLayout.BOARD_HEIGHT),
            DrawOrder = 10,
        });
        BoardImage = BoardContent.AddChild(new ImageNode("", "Board") { Size = BoardContent.Size });
        BoardImage.AddComponent(new BoardGUI(runtime, BoardImage));

        // Turning this node by 180° turns the whole pieces area about the board centre.
        BoardPivot = BoardContent.AddChild(new Node("BoardPivot"));
        Area = BoardPivot.AddChild(new Node("PiecesArea")
        {
            Position = new Vector2(-BoardLayout.AREA_WIDTH / 2f, -BoardLayout.AREA_HEIGHT / 2f),
            Size = new Vector2(BoardLayout.AREA_WIDTH, BoardLayout.AREA_HEIGHT),
            Pivot = Vector2.Zero,
        });
        // Presses on the board land here, below the layers: the piece views take no input of their own.
        Touch = Area.AddChild(new Node("BoardTouch")
        {
            Position = new Vector2(-BoardLayout.UNIT / 2f, -BoardLayout.UNIT / 2f),
            Pivot = Vector2.Zero,
            Size = Area.Size + new Vector2(BoardLayout.UNIT),
            DrawOrder = -1,
        });
        StaticDownHint = Layer("StaticDownHint", 0);
        DynamicHintDown = Layer("DynamicHintDown", 1);
        Pieces = Layer(ServiceShareData.TAGS.PIECES, 2);
        StaticUpHint = Layer("StaticUpHint", 3);
        DynamicHintUp = Layer("DynamicHintUp", 4);
        TopPieces = Layer(ServiceShareData.TAGS.TOP_PIECES, 5);

        ChessManager = Root.AddComponent(new ChessManager(runtime));
        HintManager = Root.AddComponent(new HintManager(runtime));
        BoardHintNode = Root.AddChild(new Node(ServiceShareData.TAGS.TAG_BOARD_HINT));
        BoardHint = BoardHintNode.AddComponent(new BoardHint(runtime, HintManager, StaticDownHint, StaticUpHint, DynamicHintDown, DynamicHintUp, audio));
        BoardSize = Root.AddComponent(new BoardSize(runtime, Root, BoardContent), enabled: false);
        ControllerNode = Root.AddChild(new Node(ServiceShareData.TAGS.BOARD_MANAGER));
    }

    public Node Root { get; }
    public TextNode TopName { get; }
    public TextNode BottomName { get; }
    public TextNode InfoText { get; }
    public Node BoardContent { get; }
    public ImageNode BoardImage { get; }
    public Node BoardPivot { get; }
    public Node Area { get; }

    /// <summary>The board's input area: half a cell beyond the outer points on every side.</summary>
    public Node Touch { get; }
    public Node StaticDownHint { get; }
    public Node DynamicHintDown { get; }
    public Node Pieces { get; }
    public Node StaticUpHint { get; }
    public Node DynamicHintUp { get; }
    public Node TopPieces { get; }
    public ChessManager ChessManager { get; }
    public HintManager HintManager { get; }
    public Node BoardHintNode { get; }
    public BoardHint BoardHint { get; }
    public BoardSize BoardSize { get; }

    /// <summary>The node named "BoardManager": the board controller is a component on it.</summary>
    public Node ControllerNode { get; }

    /// <summary>Builds the tree (detached); add <see cref="Root"/> under the runtime's root to start it.</summary>
    public static BoardScreen Build(GameRuntime runtime, MyAudioManager? audio = null) => new(runtime, audio);

    /// <summary>Starts the size fitting once the tree is in the scene.</summary>
    public void Start() => BoardSize.Enabled = true;

    private Node Layer(string name, int order)
        => Area.AddChild(new Node(name) { Pivot = Vector2.Zero, Size = Area.Size, DrawOrder = order });

    private static TextNode Label(string name, Vector2 at, float size)
        => new(name) { Position = at, Size = new Vector2(900f, size * 1.4f), FontSize = size, Color = new RgbaColor(246, 232, 204) };
}
