/*
 * Builds the two scrolling lists of stored records, saved positions and finished games, on top of
 * the shared RemovableList base. Each list supplies the same set of overrides: count the rows,
 * read one by index, build a row's nodes, fill them from a model, and delete or publish a tapped
 * record. Reads and deletes go through ChessDB, which may be null; the lists then show no rows and
 * deletes do nothing. ChessDB logs storage errors and answers with null or 0, so these overrides
 * need no error handling of their own.
 */
using System.Globalization;
using System.Numerics;
using Chuhan.Game.Framework;
using Chuhan.Game.Play;
using Chuhan.Game.Rules;
using Chuhan.Game.Storage;
using Chuhan.Game.UI;
using MSG = Chuhan.Game.ServiceShareData.MessagesID;

namespace Chuhan.Game.Setup;

/// <summary>
/// The nodes of one row: CreateRow sets them once, and ShowRow only rewrites their content.
/// </summary>
public sealed class MyItemMyPuzzleViewsHolder : ListRowViews
{
    public required TextNode number, puzzle_name, date_create;
    public required MiniBoard board;
}

public sealed class MyItemViewsHolder : ListRowViews
{
    public required TextNode result, category, time;
    public required MiniBoard board;
}

/// <summary>The saved positions, newest first; a tap publishes the row's FEN (the setup board loads it).</summary>
public sealed class ListMyPuzzle(GameRuntime runtime, Node viewport, ChessDB? chessDB, float rowHeight = ListMyPuzzle.ROW_HEIGHT)
    : RemovableList<MyPuzzleItemModel, MyItemMyPuzzleViewsHolder>(runtime, viewport, rowHeight)
{
    public const float ROW_HEIGHT = 250f;

    /// <summary>
    /// The slot only makes node names distinct; which record the row displays is decided later by
    /// the index given to ShowRow.
    /// </summary>
    protected override MyItemMyPuzzleViewsHolder CreateRow(Node row, Vector2 size, int slot)
    {
        float h = size.Y;
        var board = new MiniBoard(row, "RowBoard" + slot, new Vector2(-size.X / 2f + h * 0.48f, 0), h * 0.86f);
        // X is measured from the row's centre, so -size.X / 2 is its left edge. With h = 250 the
        // board is centred 120 from that edge and the texts start at 250.
        float left = -size.X / 2f + h * 1.0f;
        return new MyItemMyPuzzleViewsHolder
        {
            board = board,
            number = Text(row, "RowNumber" + slot, new Vector2(left + 60, -h * 0.22f), new Vector2(120, 60), 40f, TextAlign.Start),
            puzzle_name = Text(row, "RowName" + slot, new Vector2(left + 330, -h * 0.22f), new Vector2(520, 64), 44f, TextAlign.Start),
            date_create = Text(row, "RowDate" + slot, new Vector2(left + 270, h * 0.2f), new Vector2(540, 54), 34f, TextAlign.Start),
        };
    }

    /// <summary>
    /// Null covers a missing database, a failed read and an index with no record.
    /// </summary>
    protected override MyPuzzleItemModel? ReadRow(int index)
        => chessDB?.GetMyPuzzleByIndex(index) is { } p ? MyPuzzleItemModel.From(p) : null;

    protected override void ShowRow(MyItemMyPuzzleViewsHolder v, MyPuzzleItemModel model, int index)
    {
        // Shows the place in the list, not the stored id: index 0 reads "1".
        v.number.SetLiteral((index + 1).ToString(CultureInfo.InvariantCulture));
        v.puzzle_name.SetLiteral(model.Name);
        v.date_create.SetLiteral(ListTexts.Date(model.DateCreate));
        v.board.Show(model.FEN);
    }

    protected override int IdOf(MyPuzzleItemModel model) => model.ID;

    /// <summary>
    /// Deletes by id because an index shifts once another row is removed.
    /// </summary>
    protected override void DeleteRow(MyPuzzleItemModel model) => chessDB?.DeleteMyPuzzleById(model.ID);

    protected override void OnRowClick(MyPuzzleItemModel model) => Publish(MSG.MSG_ITEM_MY_PUZZLE_CLICK, model.FEN);

    protected override int CountRows() => chessDB?.GetTotalMyPuzzle() ?? 0;

    /// <summary>
    /// Shared with ListReview, so a change of colour or default here alters both lists.
    /// </summary>
    internal static TextNode Text(Node parent, string name, Vector2 at, Vector2 size, float font, TextAlign align)
        => parent.AddChild(new TextNode(name) { Position = at, Size = size, FontSize = font, HorizontalAlign = align, Color = DialogViews.InkColor });
}

/// <summary>The finished games kept for replay, newest first; a tap publishes the game's id (home opens its preview).</summary>
public sealed class ListReview(GameRuntime runtime, Node viewport, ChessDB? chessDB, float rowHeight = ListMyPuzzle.ROW_HEIGHT)
    : RemovableList<ReviewItemModel, MyItemViewsHolder>(runtime, viewport, rowHeight)
{
    /// <summary>The games kept; older ones are pruned each time the list opens.</summary>
    public int limitReview = 200;

    protected override MyItemViewsHolder CreateRow(Node row, Vector2 size, int slot)
    {
        float h = size.Y;
        var board = new MiniBoard(row, "RowBoard" + slot, new Vector2(-size.X / 2f + h * 0.48f, 0), h * 0.86f);
        float left = -size.X / 2f + h * 1.0f;
        // Each text's x offset is half its width (300 for 600, 200 for 400), which lines up the
        // left edges; change the two together.
        return new MyItemViewsHolder
        {
            board = board,
            result = ListMyPuzzle.Text(row, "RowResult" + slot, new Vector2(left + 300, -h * 0.22f), new Vector2(600, 64), 42f, TextAlign.Start),
            category = ListMyPuzzle.Text(row, "RowCategory" + slot, new Vector2(left + 200, h * 0.05f), new Vector2(400, 50), 34f, TextAlign.Start),
            time = ListMyPuzzle.Text(row, "RowTime" + slot, new Vector2(left + 270, h * 0.28f), new Vector2(540, 50), 32f, TextAlign.Start),
        };
    }

    protected override ReviewItemModel? ReadRow(int index)
        => chessDB?.GetReviewByIndex(index) is { } r ? ReviewItemModel.From(r) : null;

    protected override void ShowRow(MyItemViewsHolder v, ReviewItemModel model, int index)
    {
        // Type 0 equals ChessDB.GAME_TYPE_TWO_PLAYER.
        if (model.Type == 0) v.category.SetKey("TEXT_TWO_PLAYER");
        else if (model.Type == 1) v.category.SetKey("TEXT_SINGLE_PLAYER");
        // The result is already composed through Localization, so it is set as literal text,
        // unlike the category's key.
        v.result.SetLiteral(MyCommon.GetGameResult(Runtime.Localization, MyCommon.GetGameType(model.Type), MessageUtils._GetGameState(model.State), MyCommon.GetColor(model.Color)));
        v.time.SetLiteral(ListTexts.Date(model.DateCreate));
        v.board.Show(model.LastFen);
    }

    protected override int IdOf(ReviewItemModel model) => model.ID;

    protected override void DeleteRow(ReviewItemModel model) => chessDB?.DeleteReviewById(model.ID);

    /// <summary>
    /// The id is enough for a receiver to fetch both the header and the positions, which are stored
    /// under the same review id.
    /// </summary>
    protected override void OnRowClick(ReviewItemModel model) => Publish(MSG.MSG_ITEM_REVIEW_CLICK, model.ID);

    /// <summary>Prunes to the newest <see cref="limitReview"/> games, then counts.</summary>
    protected override int CountRows()
    {
        if (chessDB == null) return 0;
        // Must precede the count, or the total would include rows just deleted: 205 stored games
        // give 200. If pruning fails, the count still reports what remains stored.
        chessDB.ClearOldReview(limitReview);
        return chessDB.GetTotalRecordReview();
    }
}
