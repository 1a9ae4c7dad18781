using System.Text;

namespace Chuhan.Game.Storage;

/// <summary>
/// Enciphers the puzzle texts of the game database: exclusive-or with a fixed key, then UTF-8 and
/// Base64. Pure functions; safe on any thread.
/// </summary>
public static class EncryptUtils
{
    /// <summary>True when the text is present and not blank.</summary>
    public static bool IsValidString(string? text) => !string.IsNullOrWhiteSpace(text);

    /// <summary>Enciphered form of a text; absent or blank texts come back unchanged.</summary>
    public static string? EncryptString(string? baseText)
        => IsValidString(baseText) ? EnCodeString(EncryptDecrypt(baseText!)) : baseText;

    /// <summary>Plain form of an enciphered text; absent or blank texts come back unchanged.</summary>
    public static string? DecryptString(string? encryptText)
        => IsValidString(encryptText) ? EncryptDecrypt(DeCodeString(encryptText!)) : encryptText;

    /// <summary>The exclusive-or step; applying it twice gives the input back.</summary>
    public static string EncryptDecrypt(string input)
    {
        IReadOnlyList<char> key = ProtectionSettings.Current.EncryptionKey;
        return string.Create(input.Length, (input, key), static (span, state) =>
        {
            for (int i = 0; i < span.Length; i++)
                span[i] = (char)(state.input[i] ^ state.key[i % state.key.Count]);
        });
    }

    /// <summary>Base64 of the UTF-8 bytes; the text itself when encoding fails.</summary>
    public static string EnCodeString(string baseText)
    {
        try
        {
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(baseText));
        }
        catch (Exception e) when (e is ArgumentException or EncoderFallbackException)
        {
            return baseText;
        }
    }

    /// <summary>UTF-8 text of the Base64 bytes; the text itself when it is not Base64.</summary>
    public static string DeCodeString(string encodedText)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(encodedText));
        }
        catch (Exception e) when (e is FormatException or ArgumentException or DecoderFallbackException)
        {
            return encodedText;
        }
    }
}
