/*
 * Checks that PHPMd5Hash returns the MD5 digest of a text as 32 upper-case hex digits; the
 * comparison is case-sensitive, and the non-ASCII row pins the byte encoding, which the ASCII rows
 * would leave open.
 */
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

public class CryptographyHelperPhpMd5Tests
{
    [Theory]
    // RFC 1321 test suite, upper case.
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    // Non-ASCII text is hashed as UTF-8.
    [InlineData("帅", "C67B3AF7ED83579CC083089FC0BBEFD0")]
    public void Standard_digest_in_upper_case(string text, string expected)
    {
        Assert.Equal(expected, CryptographyHelper.PHPMd5Hash(text));
    }
}
