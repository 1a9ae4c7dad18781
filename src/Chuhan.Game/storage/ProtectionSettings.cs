namespace Chuhan.Game.Storage;

/// <summary>
/// The fixed key material of the stored-data protection. These values are part of the data format:
/// changing any of them makes every guarded preference read as its default and every enciphered puzzle
/// text unreadable, so a build may replace them only together with a freshly prepared collection.
/// </summary>
public sealed class ProtectionSettings
{
    /// <summary>
    /// Thirteen UTF-16 units combined with the text by exclusive-or. They sit in the CJK block, so an
    /// ASCII text enciphers to units of three UTF-8 bytes each: every prefix of an enciphered FEN then
    /// encodes to a prefix of the stored Base64 text, which the prefix lookups rely on.
    /// </summary>
    public IReadOnlyList<char> EncryptionKey { get; init; } =
    [
        '\u695A', '\u6CB3', '\u6F22', '\u754C', '\u5C07', '\u5E25', '\u8ECA',
        '\u99AC', '\u70AE', '\u76F8', '\u4ED5', '\u5175', '\u5352',
    ];

    /// <summary>Secret mixed into every preference check text: 20 letters and digits.</summary>
    public string privateKey { get; init; } = "Chuhan2026RiverKing7";

    /// <summary>Ten one-character texts; each write picks one at random for its check.</summary>
    public IReadOnlyList<string> keys { get; init; } = ["q", "7", "K", "m", "3", "Z", "x", "9", "B", "e"];

    /// <summary>The settings in force for this process; fixed, since every stored value depends on them.</summary>
    public static ProtectionSettings Current { get; } = new();
}
