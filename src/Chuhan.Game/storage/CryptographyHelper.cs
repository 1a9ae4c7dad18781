using System.Security.Cryptography;
using System.Text;

namespace Chuhan.Game.Storage;

/// <summary>Digest texts. Pure functions; safe on any thread.</summary>
public static partial class CryptographyHelper
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/> as 32 hexadecimal digits.</summary>
    public static string Md5Hex(string text, bool upperCase)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(Encoding.UTF8.GetBytes(text), digest);
        return upperCase ? Convert.ToHexString(digest) : Convert.ToHexStringLower(digest);
    }
}
