using Chuhan.Game.Storage;

namespace Chuhan.Game.Setup;

/// <summary>A finished game's row in the review list, built from its database row when it comes into view.</summary>
public sealed class ReviewItemModel
{
    public int ID;
    public int State;
    public int Type;
    public int Color;
    public long DateCreate;
    public string LastFen = "";
    public bool isSelected;

    public static ReviewItemModel From(Review r)
        => new() { ID = r.ID, State = r.State, Type = r.Type, Color = r.Color, DateCreate = r.DateCreate, LastFen = r.LastFen };
}

/// <summary>A saved position's row, built from its database row when it comes into view.</summary>
public sealed class MyPuzzleItemModel
{
    public int ID;
    public string Name = "";
    public string FEN = "";
    public long DateCreate;
    public bool isSelected;

    public static MyPuzzleItemModel From(MyPuzzle p) => new() { ID = p.ID, Name = p.Name, FEN = p.FEN, DateCreate = p.DateCreate };
}

/// <summary>A puzzle grid cell: its title (the puzzle's number).</summary>
public sealed class BasicModel
{
    public string title = "";
}

/// <summary>How the lists write a stored time stamp (ticks of local time).</summary>
public static class ListTexts
{
    public const string DATE_FORMAT = "dd/MM/yyyy h:mm tt";

    public static string Date(long ticks)
    {
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return "";
        return new DateTime(ticks).ToString(DATE_FORMAT, System.Globalization.CultureInfo.InvariantCulture);
    }
}
