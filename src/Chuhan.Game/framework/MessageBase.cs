namespace Chuhan.Game.Framework;

/// <summary>One bus message: an integer id plus an optional payload whose type is fixed per id.</summary>
public sealed class MessageBase
{
    /// <summary>The publishing component; publishers in the game leave it empty.</summary>
    public object? sender { get; set; }

    public int id { get; set; }

    /// <summary>Payload; value payloads (int, bool, points) are boxed.</summary>
    public object? data { get; set; }

    public static MessageBase Create(object? sender, int id, object? data)
        => new() { sender = sender, id = id, data = data };

    public override string ToString() => data is null ? $"MSG {id}" : $"MSG {id} ({data})";
}
