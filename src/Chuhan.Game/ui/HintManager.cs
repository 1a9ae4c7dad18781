/*
 * Lends out the nodes that mark squares on a board, making them from templates and reusing them
 * through their Active flag. _SetParentPool must come first: it stores the four parent nodes and
 * has _InitPool build the starting set, all hidden. _GetGameHintObject then picks a marker by type
 * and colour, switches it on and returns it. Callers give a marker back by setting Active to
 * false, which is what lets FromPool hand it out again. _DestroyMarkers ends the object's use.
 */
using Chuhan.Game.Framework;
using Chuhan.Game.Rules;

namespace Chuhan.Game.UI;

/// <summary>
/// The marker pool. Move dots and capture marks come from pools that grow on demand; last-move markers,
/// check warnings and the selection marker exist once. Markers are shown and hidden, never destroyed,
/// until the screen closes.
/// </summary>
public sealed class HintManager : AbsComponent
{
    public const int STEP_MOVE_POOL = 5;

    /// <summary>
    /// Templates are read when a marker is made, so a change here reaches only markers made later.
    /// </summary>
    public HintObject hintObject = new();
    /// <summary>
    /// Must return a new node on each call, because Make gives every result its own parent and its
    /// own hidden state.
    /// </summary>
    public Func<HintTemplate, Node> hintFactory;

    public List<Node>? poolObjectsStepMovesWhite;
    public List<Node>? poolObjectsStepMovesBlack;
    public List<Node>? poolObjectsWarringCapturesWhite;
    public List<Node>? poolObjectsWarringCapturesBlack;

    public Node? lastMoveFromWhite, lastMoveFromBlack, lastMoveToWhite, lastMoveToBlack;
    public Node? warringCheckingWhite, warringCheckingBlack;
    public Node? selectPieceAt;
    /// <summary>
    /// Stays null until the first HINT_ARROW request; _InitPool does not make it.
    /// </summary>
    public Node? hintArrow;

    /// <summary>
    /// Last-move and selection markers go under staticDownHint, check warnings under staticUpHint,
    /// move dots under dynamicHintDownParent, capture marks and the arrow under
    /// dynamicHintUpParent.
    /// </summary>
    public Node? staticDownHint, staticUpHint, dynamicHintDownParent, dynamicHintUpParent;

    public HintManager(GameRuntime runtime, Func<HintTemplate, Node>? factory = null) : base(runtime)
    {
        hintFactory = factory ?? (t => HintViewFactory.Create(runtime, t));
    }

    /// <summary>Markers made so far.</summary>
    public int CreatedCount { get; private set; }

    public void _SetParentPool(Node parentStaticDown, Node parentStaticUp, Node parentDown, Node parentUp)
    {
        // Only the first call with a dynamic parent counts. Running _InitPool again would add a
        // second set to the lists and overwrite the single markers, leaving the old nodes under
        // their parents.
        if (dynamicHintDownParent is not null || dynamicHintUpParent is not null) return;
        staticDownHint = parentStaticDown;
        staticUpHint = parentStaticUp;
        dynamicHintDownParent = parentDown;
        dynamicHintUpParent = parentUp;
        _InitPool();
    }

    /// <summary>
    /// Makes 19 markers: 5 move dots and 1 capture mark per colour, 4 last-move markers, 2 check
    /// warnings and the selection marker.
    /// </summary>
    public void _InitPool()
    {
        poolObjectsStepMovesWhite ??= new List<Node>();
        poolObjectsStepMovesBlack ??= new List<Node>();
        poolObjectsWarringCapturesWhite ??= new List<Node>();
        poolObjectsWarringCapturesBlack ??= new List<Node>();
        for (int i = 0; i < STEP_MOVE_POOL; i++)
        {
            poolObjectsStepMovesWhite.Add(Make(hintObject.HintStepMoveWhite, dynamicHintDownParent));
            poolObjectsStepMovesBlack.Add(Make(hintObject.HintStepMoveBlack, dynamicHintDownParent));
        }
        poolObjectsWarringCapturesWhite.Add(Make(hintObject.HintWarringCaptureWhite, dynamicHintUpParent));
        poolObjectsWarringCapturesBlack.Add(Make(hintObject.HintWarringCaptureBlack, dynamicHintUpParent));
        lastMoveFromWhite = Make(hintObject.HintLastMoveFromWhite, staticDownHint);
        lastMoveFromBlack = Make(hintObject.HintLastMoveFromBlack, staticDownHint);
        lastMoveToWhite = Make(hintObject.HintLastMoveToWhite, staticDownHint);
        lastMoveToBlack = Make(hintObject.HintLastMoveToBlack, staticDownHint);
        warringCheckingWhite = Make(hintObject.HintCheck, staticUpHint);
        warringCheckingBlack = Make(hintObject.HintCheck, staticUpHint);
        selectPieceAt = Make(hintObject.HintSelectPieceAt, staticDownHint);
    }

    private Node Make(HintTemplate template, Node? parent)
    {
        Node n = hintFactory(template);
        // Hidden before it joins the tree, so a new marker does not show until it is requested.
        n.Active = false;
        parent?.AddChild(n);
        CreatedCount++;
        return n;
    }

    /// <summary>A marker of that type in the style the colour argument asks for, shown.</summary>
    public Node? _GetGameHintObject(HintType hintType, ChessColor cColor)
    {
        bool white = cColor == ChessColor.WHITE;
        Node? marker = hintType switch
        {
            HintType.STEP_MOVE => FromPool(white ? poolObjectsStepMovesWhite : poolObjectsStepMovesBlack,
                white ? hintObject.HintStepMoveWhite : hintObject.HintStepMoveBlack, dynamicHintDownParent),
            HintType.HINT_CAPTURE => FromPool(white ? poolObjectsWarringCapturesWhite : poolObjectsWarringCapturesBlack,
                white ? hintObject.HintWarringCaptureWhite : hintObject.HintWarringCaptureBlack, dynamicHintUpParent),
            // These show the style of the side that has just moved or that gives check: the other colour's.
            HintType.LASTMOVE_FROM => white ? lastMoveFromBlack : lastMoveFromWhite,
            HintType.LASTMOVE_TO => white ? lastMoveToBlack : lastMoveToWhite,
            HintType.WARRING_CHECKING => white ? warringCheckingBlack : warringCheckingWhite,
            HintType.SELECT_PIECE => selectPieceAt ??= Make(hintObject.HintSelectPieceAt, staticDownHint),
            HintType.HINT_ARROW => hintArrow ??= Make(hintObject.HintArrow, dynamicHintUpParent),
            _ => null,
        };
        // Activation also reserves a pooled marker: left inactive, the same node would be returned
        // by the next request.
        if (marker is not null) marker.Active = true;
        return marker;
    }

    /// <summary>
    /// Takes the first inactive node, else grows the pool by one. With one capture mark already
    /// showing, a second request makes another, and both stay in the list for reuse.
    /// </summary>
    private Node FromPool(List<Node>? pool, HintTemplate template, Node? parent)
    {
        MyDebug.Assert(pool is not null, "Marker pools are made by _InitPool");
        foreach (Node n in pool!)
        {
            if (!n.Active) return n;
        }
        Node made = Make(template, parent);
        pool!.Add(made);
        return made;
    }

    public void _ClearWarringChecking()
    {
        // Hides both, so the caller need not know which side was warned; before _InitPool both are
        // null and nothing happens.
        if (warringCheckingWhite is not null) warringCheckingWhite.Active = false;
        if (warringCheckingBlack is not null) warringCheckingBlack.Active = false;
    }

    /// <summary>Every marker destroyed (the screen is closing).</summary>
    public void _DestroyMarkers()
    {
        foreach (List<Node>? pool in new[] { poolObjectsStepMovesWhite, poolObjectsStepMovesBlack, poolObjectsWarringCapturesWhite, poolObjectsWarringCapturesBlack })
        {
            pool?.ForEach(n => n.Destroy());
            // Emptied so that no destroyed node can be handed out again. The single-marker fields
            // and the parents keep their values, so a later _SetParentPool call would not rebuild
            // the set.
            pool?.Clear();
        }
        foreach (Node? n in new[] { lastMoveFromWhite, lastMoveFromBlack, lastMoveToWhite, lastMoveToBlack, warringCheckingWhite, warringCheckingBlack, selectPieceAt, hintArrow })
        {
            n?.Destroy();
        }
        Dispose();
    }
}
