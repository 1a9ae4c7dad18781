using System.Globalization;
using Chuhan.Game.Framework;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Engines.Cloud;

/// <summary>
/// The engine query must carry a token whose MD5 with the start FEN begins with "00": a small proof of work
/// the service asks for. The search runs on a worker thread.
/// </summary>
public static class CloudTokenSearch
{
    public const int TOKEN_LIMIT = 99999;
    public const int TOKEN_RESEED_ABOVE = 80000;
    public const string REQUIRED_PREFIX = "00";

    /// <summary>Advances the running start value and returns where the next search begins.</summary>
    public static int NextStart(ref int cToken)
    {
        if (cToken == 0 || cToken > TOKEN_RESEED_ABOVE) cToken = 10001 + RandomUtils._NextInt(0, 79999);
        cToken += RandomUtils._NextInt(1, 99);
        return cToken;
    }

    /// <summary>The first token from <paramref name="start"/> below the limit that the service accepts, or 0.</summary>
    public static int FindToken(string firstFen, int start, CancellationToken cancellation = default)
    {
        for (int n = Math.Max(start, 0); n < TOKEN_LIMIT; n++)
        {
            if (cancellation.IsCancellationRequested) return 0;
            if (IsValidToken(firstFen, n)) return n;
        }
        return 0;
    }

    public static bool IsValidToken(string firstFen, int token) =>
        CryptographyHelper.PHPMd5Hash(firstFen + token.ToString(CultureInfo.InvariantCulture))
            .StartsWith(REQUIRED_PREFIX, StringComparison.Ordinal);
}
