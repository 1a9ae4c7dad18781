/*
 * Keeps a reusable pool of piece views for a board and dresses them in the current style.
 * _SetParentPool fills the pool once with a full set for both colours; after that _PlacePieces and
 * _GetViewById take inactive views, adding one when a list has none left, and _RefreshPool gives
 * them back. A view's Active flag is the sole mark of being in use, so the code that shows or
 * hides pieces shares that state with the pool. Style messages redress the existing views in
 * place, and _DestroyPool ends it all with the screen.
 */
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.UI;

/// <summary>Template of one piece view: its kind and colour (the look follows the style settings).</summary>
public sealed record PieceTemplate(PieceType pieceType, ChessColor pieceColor);

/// <summary>The view templates of one colour.</summary>
public sealed class PieceTemplateGroup(ChessColor color)
{
    public PieceTemplate King = new(PieceType.KING, color);
    public PieceTemplate Advisor = new(PieceType.ADVISOR, color);
    public PieceTemplate Elephant = new(PieceType.ELEPHANT, color);
    public PieceTemplate Horse = new(PieceType.HORSE, color);
    public PieceTemplate Rook = new(PieceType.ROOK, color);
    public PieceTemplate Cannon = new(PieceType.CANNON, color);
    public PieceTemplate Pawn = new(PieceType.PAWN, color);

    /// <summary>
    /// Returns null for a type without a template; _CreateInstances then logs a warning and makes
    /// no view.
    /// </summary>
    public PieceTemplate? Of(PieceType type) => type switch
    {
        PieceType.KING => King,
        PieceType.ADVISOR => Advisor,
        PieceType.ELEPHANT => Elephant,
        PieceType.HORSE => Horse,
        PieceType.ROOK => Rook,
        PieceType.CANNON => Cannon,
        PieceType.PAWN => Pawn,
        _ => null,
    };
}

public sealed class ChessList
{
    public PieceTemplateGroup white = new(ChessColor.WHITE);
    public PieceTemplateGroup black = new(ChessColor.BLACK);
}

/// <summary>
/// The pool of piece views, by piece id (red = type, black = type + 8). Views are made once and reused:
/// loading a position takes views from the pool, captures and unloading give them back.
/// </summary>
public sealed class ChessManager : AbsComponent
{
    /// <summary>
    /// One side's full set of 16: two each of rook, horse, elephant, advisor and cannon, one king
    /// and five pawns. Filled for both colours, the pool starts with 32 views, so a normal starting
    /// position creates no more.
    /// </summary>
    private static readonly PieceType[] InitOrder =
    {
        PieceType.ROOK, PieceType.HORSE, PieceType.ELEPHANT, PieceType.ADVISOR, PieceType.KING, PieceType.ADVISOR,
        PieceType.ELEPHANT, PieceType.HORSE, PieceType.ROOK, PieceType.CANNON, PieceType.CANNON,
        PieceType.PAWN, PieceType.PAWN, PieceType.PAWN, PieceType.PAWN, PieceType.PAWN,
    };

    public ChessList chessList = new();
    /// <summary>
    /// Makes the view for a template. Whatever it returns should have the icon as an ImageNode in
    /// first place among its children, because the styling and turning code looks for it there.
    /// </summary>
    public Func<PieceTemplate, PieceMono> pieceFactory;
    /// <summary>
    /// Lists of views by piece id, holding those in use and those free alike; null until the pool
    /// is first filled.
    /// </summary>
    public Dictionary<int, List<PieceMono>>? poolObjects;

    /// <summary>Icon names of the current piece set (the images of its folder).</summary>
    public List<string> cSprites = new();
    /// <summary>
    /// The number of icon names in cSprites, not a measurement.
    /// </summary>
    public int pieceSize;
    public Node? pieceParent;

    public ChessManager(GameRuntime runtime, Func<PieceTemplate, PieceMono>? factory = null) : base(runtime)
    {
        pieceFactory = factory ?? (t => PieceViewFactory.Create(runtime, t));
    }

    /// <summary>Views made so far (each counted once, however often it is reused).</summary>
    public int CreatedCount { get; private set; }

    /// <summary>
    /// Walks the live lists lazily, so adding a view while looping over this breaks the loop; take
    /// a copy first if the pool may change.
    /// </summary>
    public IEnumerable<PieceMono> AllViews => poolObjects?.Values.SelectMany(l => l) ?? Enumerable.Empty<PieceMono>();

    protected override void OnEnable()
    {
        base.OnEnable();
        Subscribe(MSG.MSG_RELOAD_PIECES_BOARD, _ => _ReloadAllSprite());
        Subscribe(MSG.MSG_RELOAD_BG_PIECE, _ => _ReloadAllSprite());
    }

    /// <summary>
    /// Only the first call has an effect, so LoadPieces can call it on each load without filling
    /// the pool again. The parent is stored before filling because _Add attaches new views to it.
    /// </summary>
    public void _SetParentPool(Node parent)
    {
        if (pieceParent is not null) return;
        pieceParent = parent;
        _InitPool();
    }

    /// <summary>
    /// Adds a full set of views on each call, on top of those already there; _SetParentPool is what
    /// keeps it to one run.
    /// </summary>
    public void _InitPool()
    {
        poolObjects ??= new Dictionary<int, List<PieceMono>>();
        // Has to run before views are added: _LoadSpriteForView looks each icon name up in this
        // list.
        _LoadAllSprite();
        BoardBGPiece bg = CurrentBackground();
        BoardPieceType set = CurrentSet();
        foreach (ChessColor color in new[] { ChessColor.BLACK, ChessColor.WHITE })
        {
            foreach (PieceType type in InitOrder) _Add(bg, set, type, color);
        }
    }

    /// <summary>
    /// Read from the settings at each use, so a view made after a style change gets the new look at
    /// once.
    /// </summary>
    private static BoardBGPiece CurrentBackground() => (BoardBGPiece)GameData.GetBGPiece();

    private static BoardPieceType CurrentSet() => (BoardPieceType)GameData.GetPieceType();

    private void _LoadAllSprite()
    {
        cSprites = ArtworkKeys.IconNames(CurrentSet()).ToList();
        pieceSize = cSprites.Count;
    }

    /// <summary>
    /// The new view joins its list inactive, which means free: a caller that wants it on the board
    /// must activate it, as _GetViewById does. Returns null when the type has no template.
    /// </summary>
    public PieceMono? _Add(BoardBGPiece _boardBGPieceType, BoardPieceType _boardPieceType, PieceType _pieceType, ChessColor _pieceColor)
    {
        PieceMono? view = _CreateInstances(_boardBGPieceType, _boardPieceType, _pieceType, _pieceColor);
        if (view is null) return null;
        view.View.Active = false;
        if (pieceParent is not null) pieceParent.AddChild(view.View);
        view.parentRectTransform = pieceParent;
        // Only the resting scale; _PlacePieces sets it to full size when the view goes on the
        // board.
        view.View.Scale = new Vector2(0.99f);
        int id = PieceUtils.GetPieceId(_pieceType, _pieceColor);
        poolObjects ??= new Dictionary<int, List<PieceMono>>();
        if (!poolObjects.TryGetValue(id, out List<PieceMono>? list)) poolObjects[id] = list = new List<PieceMono>();
        list.Add(view);
        return view;
    }

    private PieceMono? _CreateInstances(BoardBGPiece bg, BoardPieceType set, PieceType type, ChessColor color)
    {
        PieceTemplateGroup group = color == ChessColor.WHITE ? chessList.white : chessList.black;
        PieceTemplate? template = group.Of(type);
        if (template is null)
        {
            MyDebug.LogWarning("Instance NULL ROI");
            return null;
        }
        PieceMono view = pieceFactory(template);
        CreatedCount++;
        _LoadSpriteForView(view, bg, set, type, color);
        return view;
    }

    /// <summary>Icon image, tint, offset (upright) and scale for the styles, at its natural size.</summary>
    public void _LoadSpriteForView(PieceMono instance, BoardBGPiece _boardBGPieceType, BoardPieceType _boardPieceType, PieceType _pieceType,
        ChessColor _pieceColor)
    {
        // A view without an image as its first child is left as it is.
        if (instance.View.Children.Count == 0 || instance.View.Children[0] is not ImageNode icon) return;
        string name = ArtworkKeys.IconName(_boardPieceType, (int)_pieceType, _pieceColor == ChessColor.WHITE);
        // The name is checked against the loaded set, so cSprites must belong to the same set as
        // _boardPieceType; _ReloadAllSprite therefore refreshes the list before it dresses the
        // views.
        icon.ArtworkKey = cSprites.Contains(name) ? ArtworkKeys.Icon(_boardPieceType, (int)_pieceType, _pieceColor == ChessColor.WHITE) : "";
        icon.Color = BoardUtils._GetColorOfPieces(_boardBGPieceType, _pieceColor);
        BoardUtils._UpdatePiecePosition(icon, _boardBGPieceType, _boardPieceType, _pieceType, _pieceColor, false);
        BoardUtils._UpdatePieceScale(icon, _boardBGPieceType, _boardPieceType);
        icon.Size = new Vector2(BoardLayout.ICON_SIZE);
    }

    /// <summary>
    /// Takes a view for every piece of the position and sets it on its point, or, with a sequence, joins a
    /// fly-in from its start point to it.
    /// </summary>
    public void _PlacePieces(BoardState boardState, GameType gameType, TweenSequence? flyIn, double seconds)
    {
        // Each pass activates the view it takes, so the next piece of the same kind gets a
        // different one: the second rook cannot be given the first rook's view.
        foreach (Piece p in boardState.ListPieces)
        {
            PieceMono view = _GetOrCreateView(gameType, boardState, p.PieceType, p.PieceColor, false);
            view._ClearCapture();
            view.View.Scale = Vector2.One;
            if (flyIn is not null)
            {
                // The target prePiecePos is read only after the view has been given its point. The
                // tweens are merely joined here so that they run together; the caller starts the
                // sequence.
                view._ResetInitBoardPos(p.Position!);
                flyIn.Join(view.View.MoveTo(BoardTree.ToNodeSpace(view.prePiecePos), seconds, Ease.OutQuad));
            }
            else
            {
                view.PiecePosition = p.Position!;
            }
        }
    }

    public PieceMono _GetOrCreateView(GameType gameType, BoardState boardState, PieceType _pieceType, ChessColor _pieceColor, bool autoRotation)
        => _GetViewById(gameType, boardState, PieceUtils.GetPieceId(_pieceType, _pieceColor), _pieceColor, autoRotation);

    /// <summary>
    /// Takes the first inactive view under the key, or adds one: with both red rooks in use, a
    /// request for a third grows that list to three. The key and _pieceColor must agree, because a
    /// new view is filed under the id built from the colour, not under the key. The view comes back
    /// active and turned for the board, but its position is left to the caller. The autoRotation
    /// argument has no effect.
    /// </summary>
    public PieceMono _GetViewById(GameType gameType, BoardState boardState, int key, ChessColor _pieceColor, bool autoRotation)
    {
        _ = autoRotation;
        PieceType type = PieceUtils.GetPieceTypeByPieceId(key);
        PieceMono? view = null;
        if (poolObjects is not null && poolObjects.TryGetValue(key, out List<PieceMono>? list))
        {
            view = list.FirstOrDefault(v => !v.View.Active);
        }
        view ??= _Add(CurrentBackground(), CurrentSet(), type, _pieceColor);
        MyDebug.Assert(view is not null, "No view template for piece id " + key);
        view!.View.Active = true;
        _RotationPiece(gameType, boardState, view, type, _pieceColor, CurrentSet(), CurrentBackground());
        return view;
    }

    /// <summary>
    /// Active views only, since a free view is not on the board whatever position it holds; null
    /// when the id has no list or no view stands there.
    /// </summary>
    public PieceMono? _FindChildAtPos(PieceType _pieceType, ChessColor _pieceColor, int row, int col)
    {
        if (poolObjects is null || !poolObjects.TryGetValue(PieceUtils.GetPieceId(_pieceType, _pieceColor), out List<PieceMono>? list)) return null;
        return list.FirstOrDefault(v => v.View.Active && v.IsValidPosition(row, col));
    }

    public void _RefreshPool()
    {
        foreach (PieceMono v in AllViews)
        {
            v.View.Active = false;
            // A point off the board, so that a freed view no longer claims the place where it last
            // stood.
            v.PiecePosition = new Position(-1, -1);
        }
    }

    public void _CheckRotationPieces(BoardState boardState, GameType gameType)
    {
        foreach (PieceMono v in AllViews)
        {
            if (!v.View.Active) continue;
            // Views are matched to pieces by position, so the board state must already agree with
            // where the views stand; a view with no piece under it keeps its rotation.
            Piece? p = boardState._GetPieceAt(v.PiecePosition._row, v.PiecePosition._col);
            if (p is null) continue;
            _RotationPiece(gameType, boardState, v, p.PieceType, p.PieceColor, CurrentSet(), CurrentBackground());
        }
    }

    /// <summary>Keeps icons upright on a turned board, and turns the far side's icons in a two-player game.</summary>
    public static void _RotationPiece(GameType gameType, BoardState boardState, PieceMono instance, PieceType _pieceType, ChessColor _pieceColor,
        BoardPieceType _boardPieceType, BoardBGPiece _boardBGPieceType)
    {
        float iconRotation = 0f;
        if (gameType == GameType.TWO_PLAYER && !boardState.IsFlipPieces)
        {
            // Which side's icons turn depends on the board's flip. With MyColor white and the
            // board not flipped, black icons turn by 180 and white ones stay at 0; flipped, it is
            // the other way round. IsFlipPieces switches this off, and other game types keep all
            // icons at 0.
            bool mine = _pieceColor == boardState.MyColor;
            if ((!mine && !boardState.IsFlipBoard) || (mine && boardState.IsFlipBoard)) iconRotation = 180f;
        }
        Node? icon = instance.View.Children.Count > 0 ? instance.View.Children[0] : null;
        if (icon is not null) icon.Rotation = iconRotation;
        // This turns the whole disc against a turned board, while the icon's own rotation above is
        // set separately on the child node.
        instance.View.Rotation = boardState.IsRotationBoard ? 180f : 0f;
        if (gameType == GameType.TWO_PLAYER && icon is not null)
        {
            // The nudge has to turn with the icon: for PIECE_1 it puts the icon at node y 1 when
            // upright and at -1 when turned.
            BoardUtils._UpdatePiecePosition(icon, _boardBGPieceType, _boardPieceType, _pieceType, _pieceColor, iconRotation == 180f);
        }
    }

    /// <summary>
    /// Clears all icon keys, reloads the name list for the new set, then dresses each view by its
    /// own type and colour. Position and Active are untouched, so a game under way keeps its pieces
    /// where they are.
    /// </summary>
    public void _ReloadAllSprite()
    {
        foreach (PieceMono v in AllViews)
        {
            if (v.View.Children.Count > 0 && v.View.Children[0] is ImageNode icon) icon.ArtworkKey = "";
        }
        _LoadAllSprite();
        BoardBGPiece bg = CurrentBackground();
        BoardPieceType set = CurrentSet();
        foreach (PieceMono v in AllViews) _LoadSpriteForView(v, bg, set, v.pieceType, v.pieceColor);
    }

    /// <summary>Ends the pool with its screen: every view destroyed, the map emptied.</summary>
    public void _DestroyPool()
    {
        cSprites.Clear();
        // Goes through a copy of the list, so the loop does not depend on the pool while views are
        // being destroyed. pieceParent stays set, so a later _SetParentPool would not refill the
        // pool: treat the manager as finished after this.
        foreach (PieceMono v in AllViews.ToList()) v.View.Destroy();
        poolObjects?.Clear();
        Dispose();
    }
}

/// <summary>Builds a piece view: the disc (with its background follower) and the icon as first child.</summary>
public static class PieceViewFactory
{
    /// <summary>
    /// The disc and icon start without artwork; _LoadSpriteForView gives the icon its image once
    /// the pool has the view. The icon is added before the components and must remain the first
    /// child, since the pool reaches it as Children[0]. The PieceMono is returned as the handle,
    /// and its View is the node that gets placed, turned and hidden.
    /// </summary>
    public static PieceMono Create(GameRuntime runtime, PieceTemplate template)
    {
        var disc = new ImageNode("", $"Piece{template.pieceColor}{template.pieceType}") { Size = new Vector2(BoardLayout.PIECE_SIZE) };
        disc.AddChild(new ImageNode("", "Icon") { Size = new Vector2(BoardLayout.ICON_SIZE) });
        disc.AddComponent(new PieceGUI(runtime, disc, template.pieceColor));
        return disc.AddComponent(new PieceMono(runtime, disc, template.pieceType, template.pieceColor));
    }
}
