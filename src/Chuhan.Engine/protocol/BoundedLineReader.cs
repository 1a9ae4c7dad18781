using System.Text;

namespace Chuhan.Engine.Protocol;

/// <summary>
/// Reads lines without ever holding more than a bounded part of one: a longer line comes back as its first
/// <c>max + 1</c> characters (so the reader of the line sees it is too long and what it began with), the rest of
/// it is skipped.
/// </summary>
public sealed class BoundedLineReader(TextReader input, int max)
{
    private readonly StringBuilder line = new();

    /// <summary>The next line without its end, or null at the end of the input.</summary>
    public string? ReadLine()
    {
        line.Clear();
        bool any = false;
        while (true)
        {
            int c = input.Read();
            if (c < 0) return any ? line.ToString() : null;
            any = true;
            if (c == '\n') break;
            if (c == '\r')
            {
                if (input.Peek() == '\n') input.Read();
                break;
            }
            if (line.Length <= max) line.Append((char)c);
        }
        return line.ToString();
    }
}
