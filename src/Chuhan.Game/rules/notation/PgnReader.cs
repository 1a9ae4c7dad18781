/*
 * Turns the text of a game file into a PgnGame with its final position, or into one refusal
 * message. Both Read overloads check the size of the input and hand the text to a single-use
 * Parser, which walks it forward once with a shared position and line counter. Tags come first,
 * and the start position is set up lazily by the first main-line move, or at the end if there was
 * none. Each move is resolved against the current position's legal moves, played on the board, and
 * followed by a fresh PositionNotation. The first error ends the parse, so a refused file yields
 * no partial game.
 */
using System.Text;

namespace Chuhan.Game.Rules.Notation;

/// <summary>The game read from a file with its final position, or the reason it was refused.</summary>
public sealed record PgnReadResult(PgnGame? Game, string? FinalFen, string? Error)
{
    /// <summary>
    /// Success is judged by Game alone: a result built by Fail has neither a game nor a final FEN.
    /// </summary>
    public bool IsOk => Game != null;

    internal static PgnReadResult Fail(string error) => new(null, null, error);
}

/// <summary>
/// Reads the first game of a game file: tags, moves in coordinates, WXF or Chinese, move numbers, comments
/// ({...} and ;...), variations (skipped), NAGs and the result. Every move must be legal where it stands.
/// Hostile input ends in a message, never an exception, and costs at most a pass over a capped text.
/// </summary>
public static class PgnReader
{
    public const int MAX_COMMENT_CHARS = 65_536;
    /// <summary>
    /// Counts half-moves, so 2,000 allows 1,000 by each side. It also bounds the work, since each
    /// ply played regenerates the legal moves.
    /// </summary>
    public const int MAX_PLIES = 2_000;
    public const int MAX_TAGS = 256;
    public const int MAX_TAG_VALUE_CHARS = 4_096;
    private const int MaxTokenChars = 40;

    /// <summary>
    /// An IOException while reading becomes a message, but a null stream throws. The error is
    /// non-null whenever TryReadLimited returns false, which is what the "!" relies on.
    /// </summary>
    public static PgnReadResult Read(Stream stream)
        => PgnText.TryReadLimited(stream, out string text, out string? error) ? Read(text) : PgnReadResult.Fail(error!);

    public static PgnReadResult Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return PgnReadResult.Fail("the text is empty");
        // The byte limit is applied here to characters, which matters to callers that pass text
        // directly instead of a stream.
        if (text.Length > PgnText.MAX_FILE_BYTES)
            return PgnReadResult.Fail($"the text is longer than {PgnText.MAX_FILE_BYTES} characters; game files are much smaller");
        return new Parser(text).Run();
    }

    /// <summary>
    /// Serves one run: the cursor is not reset and Run disposes the board, so each text needs a new
    /// instance.
    /// </summary>
    private sealed class Parser(string text)
    {
        private readonly PgnGame game = new();
        /// <summary>
        /// Keeps each tag read, including those not copied to the game; it feeds the tag limit, the
        /// Result lookup and the test for a file without tags.
        /// </summary>
        private readonly List<KeyValuePair<string, string>> readTags = [];
        private readonly BoardState board = new();
        private int pos;
        private int line = 1;
        /// <summary>
        /// Nesting is a counter rather than recursion, so deeply nested variations use no extra
        /// stack.
        /// </summary>
        private int depth;
        private int variationLine;
        /// <summary>
        /// Set by the first word or variation; from then on a '[' is taken as the start of the next
        /// game.
        /// </summary>
        private bool inMoves;
        private string? resultToken;
        private string? format;
        /// <summary>
        /// Describes the board as it stands now; null until StartPosition has succeeded.
        /// </summary>
        private PositionNotation? position;

        public PgnReadResult Run()
        {
            try
            {
                string? error = Parse();
                return error != null ? PgnReadResult.Fail(error) : Finish();
            }
            finally
            {
                // Runs on refusals too. Finish has already turned the board into a FEN string by
                // then, so the result does not depend on it.
                board.Dispose();
            }
        }

        private string? Parse()
        {
            while (pos < text.Length)
            {
                char c = text[pos];
                if (c == '\n')
                {
                    // Lines are counted by '\n' alone; the '\r' of a CRLF pair falls to the
                    // whitespace branch, so such a line counts once.
                    line++;
                    pos++;
                }
                else if (char.IsWhiteSpace(c) || c == '\uFEFF')
                {
                    pos++;
                }
                else if (c == '%' && (pos == 0 || text[pos - 1] == '\n'))
                {
                    SkipLine();
                }
                else if (c == '[')
                {
                    // Tags after the moves start the next game: only the first is read.
                    if (inMoves) break;
                    string? error = ReadTag();
                    if (error != null) return error;
                }
                else if (c == '{')
                {
                    string? error = SkipBraceComment();
                    if (error != null) return error;
                }
                else if (c == ';')
                {
                    int start = line;
                    if (!SkipLine()) return $"the comment at line {start} is longer than {MAX_COMMENT_CHARS} characters";
                }
                else if (c == '(')
                {
                    // Remembers the outermost opening, which is the line reported if the text ends
                    // with variations still open.
                    if (depth == 0) variationLine = line;
                    depth++;
                    pos++;
                    inMoves = true;
                }
                else if (c == ')')
                {
                    if (depth == 0) return $"')' at line {line} closes no variation";
                    depth--;
                    pos++;
                }
                else if (c is '}' or ']')
                {
                    return $"'{c}' at line {line} closes nothing";
                }
                else
                {
                    string? error = ReadWord(out bool ended);
                    if (error != null) return error;
                    if (ended) break;
                }
            }
            if (depth > 0) return $"the variation opened at line {variationLine} is not closed (the file may be cut short)";
            return null;
        }

        private PgnReadResult Finish()
        {
            // Text holding nothing but comments or blank lines ends here. A bare move list without
            // tags passes, and needs no result either.
            if (!inMoves && readTags.Count == 0) return PgnReadResult.Fail("no game found: neither tags nor moves");
            // A full file ends its moves with a result; without one it was most likely cut short.
            if (resultToken == null && readTags.Count > 0)
                return PgnReadResult.Fail("the moves end without a result (1-0, 0-1, 1/2-1/2 or *): the file may be cut short");
            // No main-line move was played, so the start position is still unchecked and the board
            // not yet loaded; both are needed for the final FEN.
            if (position == null)
            {
                string? error = StartPosition();
                if (error != null) return PgnReadResult.Fail(error);
            }
            string? tagResult = readTags.FirstOrDefault(t => t.Key.Equals("Result", StringComparison.OrdinalIgnoreCase)).Value;
            // A decisive or drawn result after the moves wins over the tag. With an unknown result
            // there and [Result "1-0"], the game gets "1-0".
            game.Result = resultToken is { } r && r != PgnGame.RESULT_UNKNOWN ? r
                : tagResult is { } t && PgnGame.IsResult(t) ? t
                : resultToken ?? PgnGame.RESULT_UNKNOWN;
            return new PgnReadResult(game, board._ToFen(), null);
        }

        private string? ReadTag()
        {
            int start = line;
            if (readTags.Count >= MAX_TAGS) return $"more than {MAX_TAGS} tags";
            pos++;
            SkipSpacesOnLine();
            int nameStart = pos;
            while (pos < text.Length && (char.IsAsciiLetterOrDigit(text[pos]) || text[pos] == '_')) pos++;
            string name = text[nameStart..pos];
            // The scan above accepts just the characters a tag name may have, so this fails on an
            // empty name or one over 64 characters.
            if (!PgnText.IsTagName(name)) return $"the tag at line {start} has no readable name";
            SkipSpacesOnLine();
            if (pos >= text.Length || text[pos] != '"') return $"the tag [{name}] at line {start} has no quoted value";
            pos++;
            StringBuilder value = new();
            while (true)
            {
                if (pos >= text.Length || text[pos] is '\n' or '\r')
                    return $"the value of tag [{name}] at line {start} is not closed";
                char c = text[pos++];
                if (c == '"') break;
                // A backslash escapes a quote or another backslash; before other characters it is
                // kept as it stands.
                if (c == '\\' && pos < text.Length && text[pos] is '"' or '\\') c = text[pos++];
                if (value.Length >= MAX_TAG_VALUE_CHARS) return $"the value of tag [{name}] at line {start} is longer than {MAX_TAG_VALUE_CHARS} characters";
                value.Append(c);
            }
            SkipSpacesOnLine();
            if (pos >= text.Length || text[pos] != ']') return $"the tag [{name}] at line {start} is not closed with ']'";
            pos++;
            readTags.Add(new(name, value.ToString()));
            if (name.Equals("Format", StringComparison.OrdinalIgnoreCase)) format = value.ToString().Trim();
            // Stored unchecked; StartPosition validates it later. If the tag is repeated the last
            // one counts, whereas Finish takes the first Result tag.
            if (name.Equals("FEN", StringComparison.OrdinalIgnoreCase)) game.StartFen = value.ToString().Trim();
            if (!PgnGame.IsDerived(name)) game.SetTag(name, value.ToString());
            return null;
        }

        private string? SkipBraceComment()
        {
            int start = line, open = pos;
            pos++;
            // Comments do not nest: the first '}' closes. Newlines are counted here because Parse
            // does not see them.
            while (pos < text.Length && text[pos] != '}')
            {
                if (text[pos] == '\n') line++;
                if (pos - open > MAX_COMMENT_CHARS) return $"the comment at line {start} is longer than {MAX_COMMENT_CHARS} characters";
                pos++;
            }
            if (pos >= text.Length) return $"the comment opened at line {start} is not closed (the file may be cut short)";
            pos++;
            return null;
        }

        /// <summary>Skips to the end of the line; false when the line is longer than a comment may be.</summary>
        private bool SkipLine()
        {
            int start = pos;
            // Stops on the newline, not past it, so that Parse counts the line.
            while (pos < text.Length && text[pos] != '\n')
            {
                if (pos - start > MAX_COMMENT_CHARS) return false;
                pos++;
            }
            return true;
        }

        private void SkipSpacesOnLine()
        {
            while (pos < text.Length && text[pos] is ' ' or '\t') pos++;
        }

        private string? ReadWord(out bool ended)
        {
            ended = false;
            int start = pos, wordLine = line;
            while (pos < text.Length && !char.IsWhiteSpace(text[pos]) && text[pos] is not ('{' or '}' or '(' or ')' or ';' or '[' or ']'))
            {
                // A word of exactly 40 characters passes; a 41st is refused.
                if (pos - start >= MaxTokenChars) return $"unreadable text at line {wordLine}: \"{Shorten(text.AsSpan(start, MaxTokenChars))}...\"";
                pos++;
            }
            inMoves = true;
            string word = Normalize(text.AsSpan(start, pos - start));
            // NAGs are checked for digits and dropped, inside variations as well.
            if (word.StartsWith('$')) return IsAllDigits(word.AsSpan(1)) ? null : $"unreadable NAG at line {wordLine}: \"{word}\"";
            if (word is "½-½") word = PgnGame.RESULT_DRAW;
            if (PgnGame.IsResult(word))
            {
                // A result inside a variation ends that side line, not the game.
                if (depth > 0) return null;
                resultToken = word;
                ended = true;
                return null;
            }
            word = StripMoveNumber(word);
            // Empty means the word was just a move number or dots. Words in variations are dropped
            // without being checked for legality.
            if (word.Length == 0 || depth > 0) return null;
            return PlayWord(word, wordLine);
        }

        private string? PlayWord(string word, int wordLine)
        {
            if (position == null)
            {
                string? error = StartPosition();
                if (error != null) return error;
            }
            if (game.Moves.Count >= MAX_PLIES) return $"more than {MAX_PLIES} moves";
            NotationResult r = format?.ToUpperInvariant() switch
            {
                "ICCS" => position!.Read(word, NotationStyle.ICCS),
                "WXF" => position!.Read(word, NotationStyle.WXF),
                _ => position!.ReadAny(word),
            };
            // A file whose moves are not in the form its Format tag names is still read by their look.
            if (r.Error == NotationError.UNREADABLE) r = position.ReadAny(word);
            if (!r.IsOk)
            {
                int ply = game.Moves.Count + 1;
                return $"move {ply} ({PositionNotation.ColorName(position.Side)}) at line {wordLine}: {r.Message}";
            }
            // The order matters: PositionNotation takes its legal moves when built, so it must be
            // rebuilt after the move is played, or the next word would be read for the wrong side.
            game.Moves.Add(r.Move!);
            MoveNotation.Play(board, r.Move!);
            position = new PositionNotation(board);
            return null;
        }

        private string? StartPosition()
        {
            string fen = game.StartFen;
            if (!FenUtils.Validate(fen, Chuhan.Engine.Board.FenScope.Play, out string fault))
                return $"the FEN tag is not a valid position ({fault}): \"{Shorten(fen.AsSpan())}\"";
            board.FromFen(fen);
            if (board._IsCheckMateRival(board.CurrentSide)) return "the FEN tag's side not to move is in check";
            // Replaces the tag's text with the board's own form of the position.
            game.StartFen = board._ToFen();
            position = new PositionNotation(board);
            return null;
        }

        /// <summary>
        /// Numbers are removed, not checked against the ply. "1.h2e2" gives "h2e2" and "12." gives
        /// an empty string, but "12" without a dot comes back whole and is tried as a move.
        /// </summary>
        private static string StripMoveNumber(string word)
        {
            int i = 0;
            while (i < word.Length && char.IsAsciiDigit(word[i])) i++;
            int digits = i;
            while (i < word.Length && word[i] == '.') i++;
            if (i < word.Length && word[i] == '…') i++;
            // "12." "12..." "1.h2e2"; a word of dots alone ("...") is a black-move marker.
            if (i > digits || (digits == 0 && i > 0)) return word[i..];
            return word;
        }

        private static string Normalize(ReadOnlySpan<char> s)
        {
            StringBuilder sb = new(s.Length);
            // Maps full-width forms to ASCII by a fixed offset: U+FF11 minus 0xFEE0 is 0x31, the
            // digit '1'. Other characters, Chinese ones included, pass unchanged.
            foreach (char c in s) sb.Append(c is >= '\uFF01' and <= '\uFF5E' ? (char)(c - 0xFEE0) : c);
            return sb.ToString();
        }

        private static bool IsAllDigits(ReadOnlySpan<char> s)
        {
            // Makes a lone "$" an unreadable NAG.
            if (s.IsEmpty) return false;
            foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
            return true;
        }

        private static string Shorten(ReadOnlySpan<char> s)
        {
            StringBuilder sb = new();
            // Keeps at most 24 characters and masks control characters, so quoted file text cannot
            // break up or flood a message.
            foreach (char c in s[..Math.Min(s.Length, 24)]) sb.Append(char.IsControl(c) ? '?' : c);
            return sb.ToString();
        }
    }
}
