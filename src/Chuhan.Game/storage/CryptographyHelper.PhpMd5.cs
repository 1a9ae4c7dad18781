namespace Chuhan.Game.Storage;

public static partial class CryptographyHelper
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="pass"/>, as 32 upper-case hex digits (the form PHP's md5 compares with).</summary>
    public static string PHPMd5Hash(string pass) => Md5Hex(pass ?? string.Empty, upperCase: true);
}
