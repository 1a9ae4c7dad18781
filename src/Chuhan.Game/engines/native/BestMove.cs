namespace Chuhan.Game.Engines.Native;

/// <summary>One engine answer as it travels on the bus and reaches the controller.</summary>
public sealed class BestMove
{
    /// <summary>Coordinate move, or "" when the engine had none.</summary>
    public string _best = "";

    /// <summary>The reply the engine expects, or "".</summary>
    public string _ponder = "";

    public bool _isBook;

    /// <summary>Whether the controller may hold the answer back while the cloud book is asked.</summary>
    public bool _canDelay = true;

    public bool _isUser;

    public ThinkType _type;

    /// <summary>Handler id of the request this answers.</summary>
    public int _sender_id;

    /// <summary>The answer came from the network-evaluated engine.</summary>
    public bool _useNNue;

    /// <summary>Raw FEN (board and side) of the position the request asked about; "" when unknown.</summary>
    public string _fen = "";

    public BestMove()
    {
    }

    public BestMove(string best, string ponder, bool isBook, bool isUser, ThinkType type, int senderId,
        bool useNNue, bool canDelay, string fen = "")
    {
        _fen = fen;
        _best = best;
        _ponder = ponder;
        _isBook = isBook;
        _isUser = isUser;
        _type = type;
        _sender_id = senderId;
        _useNNue = useNNue;
        _canDelay = canDelay;
    }

    public override string ToString()
        => $"best={_best} ponder={_ponder} book={_isBook} type={_type} id={_sender_id} nnue={_useNNue} delay={_canDelay} fen={_fen}";
}
