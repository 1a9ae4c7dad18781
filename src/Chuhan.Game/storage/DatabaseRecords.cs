using System.Globalization;

namespace Chuhan.Game.Storage;

/// <summary>Header of a game in progress; only the rows −88888 and −99999 exist.</summary>
public sealed class ChessList
{
    public int ID { get; set; }
    public string? Name { get; set; }

    /// <summary>`ChineseChessState`: 1 playing, 0 finished.</summary>
    public int State { get; set; } = 1;

    /// <summary>The user's colour (0 red, 1 black).</summary>
    public int Color { get; set; }

    public int Level { get; set; } = 1;
    public int TotalTime { get; set; }
    public float YouTime { get; set; }
    public float RivalTime { get; set; }
    public int YouWin { get; set; }
    public int RivalWin { get; set; }

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[Person: Id={0}, Name={1}", ID, Name);
}

/// <summary>One finished game kept for replay; its positions are the <see cref="ChessGame"/> rows it owns.</summary>
public sealed class Review
{
    public int ID { get; set; }

    /// <summary>`GameState` for the user: 1 win, −1 loss, 0 draw.</summary>
    public int State { get; set; }

    /// <summary>`GameType` of the game.</summary>
    public int Type { get; set; }

    public int Color { get; set; }
    public string LastFen { get; set; } = "";
    public int Level { get; set; }
    public float TotalTime { get; set; }
    public float YouTime { get; set; }
    public float RivalTime { get; set; }

    /// <summary>`EndGameCause`.</summary>
    public int Cause { get; set; }

    /// <summary>Local time of saving, in ticks.</summary>
    public long DateCreate { get; set; }

    public Review Clone() => (Review)MemberwiseClone();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[Replay: ID={0}, State={1}, Type={2}, Color={3}, LastFen={4}, Level={5}, TotalTime={6}, YouTime={7}, RivalTime={8}, Cause={9}, DataCreate={10}",
        ID, State, Type, Color, LastFen, Level, TotalTime, YouTime, RivalTime, Cause, DateCreate);
}

/// <summary>One puzzle of the collection; <see cref="Fen"/> and <see cref="Solution"/> are stored enciphered.</summary>
public class EndGame
{
    public int ID { get; set; }
    public int CatId { get; set; }
    public string Fen { get; set; } = "";
    public string? Solution { get; set; }
    public int Status { get; set; }

    /// <summary>The plain board and side fields; append " - - 0 1" for a full FEN.</summary>
    public string? FenDecode => EncryptUtils.DecryptString(Fen);

    public string? SolutionDecode => Solution == null ? null : EncryptUtils.DecryptString(Solution);

    public EndGame Clone() => (EndGame)MemberwiseClone();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[ChessGame: Id={0}, CatId={1}, Fen={2}, Solution={3}, Status={4}]", ID, CatId, Fen, Solution, Status);
}

/// <summary>A puzzle with its 1-based number among the puzzles of the requested category range.</summary>
public sealed class EndGameMore : EndGame
{
    public int GameIndex { get; set; }

    public new EndGameMore Clone() => (EndGameMore)MemberwiseClone();
}

/// <summary>A position saved from the setup board.</summary>
public sealed class MyPuzzle
{
    public int ID { get; set; }
    public string Name { get; set; } = "";
    public string FEN { get; set; } = "";
    public long DateCreate { get; set; }

    public MyPuzzle Clone() => (MyPuzzle)MemberwiseClone();

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[Replay: ID={0}, Name={1}, FEN={2}, DataCreate={3}", ID, Name, FEN, DateCreate);
}

/// <summary>
/// An engine review of one game, kept so a second look needs no search. <see cref="GameKey"/> names the game
/// by its start position and moves (a replay and an imported file of the same game share it); <see cref="ReviewID"/>
/// ties it to a stored finished game, which takes it along when deleted (0 for none).
/// </summary>
public sealed class GameAnalysisRecord
{
    public string GameKey { get; set; } = "";
    public int ReviewID { get; set; }
    public int MoveTimeMs { get; set; }

    /// <summary>The encoded per-position results (see the analysis codec).</summary>
    public string Data { get; set; } = "";

    public long DateCreate { get; set; }
}
