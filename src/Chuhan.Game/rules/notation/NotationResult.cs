namespace Chuhan.Game.Rules.Notation;

/// <summary>Why a move text was not read.</summary>
public enum NotationError
{
    NONE,

    /// <summary>No text at all.</summary>
    EMPTY,

    /// <summary>The text is not a move in the style asked for.</summary>
    UNREADABLE,

    /// <summary>A well-formed text that no legal move of the position fits.</summary>
    NO_MATCH,

    /// <summary>A text that more than one legal move fits.</summary>
    AMBIGUOUS,
}

/// <summary>The move a text names, or why it names none. <see cref="Message"/> is for logs and tools.</summary>
public readonly record struct NotationResult(Move? Move, NotationError Error, string Message)
{
    public bool IsOk => Move != null;

    internal static NotationResult Ok(Move move) => new(move.Clone(), NotationError.NONE, string.Empty);

    internal static NotationResult Fail(NotationError error, string message) => new(null, error, message);
}
