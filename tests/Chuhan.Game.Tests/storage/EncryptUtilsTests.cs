/*
 * Pins the stored form of protected texts: each character is XORed with a key unit, and the result
 * is written as UTF-8 and then Base64. EncryptDecrypt is the XOR stage, EnCodeString and
 * DeCodeString are the Base64 stage, and EncryptString and DecryptString chain the two. The
 * literal expectations matter because texts already saved must stay readable.
 */
using System.Text;
using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

public class EncryptUtilsTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n")]
    public void Absent_empty_and_blank_texts_pass_unchanged(string? text)
    {
        Assert.Equal(text, EncryptUtils.EncryptString(text));
        Assert.Equal(text, EncryptUtils.DecryptString(text));
        Assert.False(EncryptUtils.IsValidString(text));
    }

    [Theory]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w")]
    [InlineData("rnbakabnr/9/1c5c1/p1p1p1p1p/9/9/P1P1P1P1P/1C5C1/9/RNBAKABNR w - - 0 1")]
    [InlineData("3aka3/9/9/9/9/9/4C4/7C1/9/3K5 w")]
    [InlineData("h2e2 h9g7 b0c2 b9c7")]
    [InlineData("  leading and trailing blanks are kept  ")]
    [InlineData("車馬炮 unicode too")]
    public void Decrypt_of_encrypt_gives_the_text_back(string text)
    {
        string encrypted = EncryptUtils.EncryptString(text)!;
        Assert.NotEqual(text, encrypted);
        Assert.Equal(text, EncryptUtils.DecryptString(encrypted));
        // XOR with the same key units undoes itself, so one method serves both directions.
        Assert.Equal(text, EncryptUtils.EncryptDecrypt(EncryptUtils.EncryptDecrypt(text)));
    }

    [Fact]
    public void Known_values_follow_the_stored_form()
    {
        // 'a' (0x61) with the first key unit 0x695A gives U+693B, UTF-8 E6 A4 BB, Base64 "5qS7".
        Assert.Equal("\u693B", EncryptUtils.EncryptDecrypt("a"));
        Assert.Equal("5qS7", EncryptUtils.EncryptString("a"));
        // The second unit is used for the second character: 'b'^0x695A, '1'^0x6CB3.
        Assert.Equal("5qS45rKC", EncryptUtils.EncryptString("b1"));
        // The Base64 stage alone, without the key: U+2713 is E2 9C 93 in UTF-8, which gives
        // "4pyT".
        Assert.Equal("4pyT", EncryptUtils.EnCodeString("\u2713"));
        Assert.Equal("\u2713", EncryptUtils.DeCodeString("4pyT"));
    }

    [Fact]
    public void Text_that_is_not_Base64_is_left_as_it_is_and_deciphers_to_noise()
    {
        const string plain = "4k4/9 w";
        // Base64 comes in groups of four characters; this text has seven, or six without its
        // blank, so decoding fails and the input comes back. DecryptString still applies the XOR
        // to it, hence the noise.
        Assert.Equal(plain, EncryptUtils.DeCodeString(plain));
        Assert.NotEqual(plain, EncryptUtils.DecryptString(plain));
    }

    [Fact]
    public void Every_prefix_of_an_ascii_text_encodes_to_a_prefix_of_the_whole()
    {
        const string fen = "3aka3/9/9/9/9/9/4C4/7C1/9/3K5 w";
        string whole = EncryptUtils.EncryptString(fen)!;
        for (int n = 1; n <= fen.Length; n++)
        {
            string prefix = fen[..n];
            if (!EncryptUtils.IsValidString(prefix)) continue;
            // Holds because each ASCII character becomes three UTF-8 bytes, which fill exactly
            // four Base64 characters with no padding: one character gives 4, two give 8.
            Assert.StartsWith(EncryptUtils.EncryptString(prefix)!, whole, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Key_units_keep_ascii_text_out_of_the_surrogates_and_at_three_utf8_bytes()
    {
        IReadOnlyList<char> key = ProtectionSettings.Current.EncryptionKey;
        Assert.Equal(13, key.Count);
        foreach (char k in key)
        {
            for (int c = 0; c < 128; c++)
            {
                // An ASCII character changes only the low seven bits of the key unit, as in 0x695A
                // ^ 0x61 = 0x693B. A key unit that breaks either assertion would lose text in
                // UTF-8 or break the prefix rule above.
                char e = (char)(k ^ c);
                Assert.False(char.IsSurrogate(e));
                Assert.Equal(3, Encoding.UTF8.GetByteCount(e.ToString()));
            }
        }
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5_text_is_the_standard_digest(string input, string lower)
    {
        Assert.Equal(lower, CryptographyHelper.Md5Hex(input, upperCase: false));
        Assert.Equal(lower.ToUpperInvariant(), CryptographyHelper.Md5Hex(input, upperCase: true));
    }
}
