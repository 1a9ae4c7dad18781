using System.Security.Cryptography;
using System.Text;

namespace Chuhan.Game.Storage;

public static partial class CryptographyHelper
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="pass"/>, as 32 upper-case hex digits (the form PHP's md5 compares with).</summary>
    public static string PHPMd5Hash(string pass)
    {
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(pass ?? string.Empty)));
    }
}
