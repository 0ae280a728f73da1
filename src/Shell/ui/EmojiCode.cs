using System.Text;
using Tarnvale.Lua.Binding;

namespace Varavur;

/// <summary>
/// Base64 transport of text for scripts (chat and names travel Base64-encoded) and the clean-up of
/// stray emoji variation selectors (U+FE0F) that fonts would draw as boxes.
/// </summary>
[LuaBind]
public static class EmojiCode
{
    private const char VariationSelector = '\uFE0F';
    private const char EnclosingKeycap = '\u20E3';
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The UTF-8 bytes of <paramref name="code"/> in standard Base64; the text unchanged if that fails.</summary>
    public static string EncodeBase64(string code)
    {
        try
        {
            return Convert.ToBase64String(StrictUtf8.GetBytes(code));
        }
        catch (Exception exception) when (exception is ArgumentException or EncoderFallbackException)
        {
            return code;
        }
    }

    /// <summary>Whether <paramref name="s"/> is non-empty, uses only the Base64 alphabet and decodes.</summary>
    public static bool IsBase64(string? s)
    {
        if (string.IsNullOrEmpty(s)) return false;
        foreach (var c in s)
        {
            var alphabet = c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '+' or '/' or '=';
            if (!alphabet) return false;
        }

        try
        {
            Convert.FromBase64String(s);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// The text <paramref name="code"/> encodes, without the U+FE0F that do not start a keycap; a
    /// text that is not Base64 comes back unchanged.
    /// </summary>
    public static string DecodeBase64(string code)
    {
        if (!IsBase64(code)) return code;
        string text;
        try
        {
            text = StrictUtf8.GetString(Convert.FromBase64String(code));
        }
        catch (DecoderFallbackException)
        {
            text = code;
        }

        return DropStraySelectors(text);
    }

    /// <summary>The text after a UTF-8 and Base64 round trip, with stray U+FE0F removed.</summary>
    public static string ConvertText(string content) => DecodeBase64(EncodeBase64(content));

    /// <summary>Bytes from pairs of hexadecimal digits; an odd last digit is dropped.</summary>
    public static byte[] ToHex(string hexString)
    {
        var bytes = new byte[hexString.Length / 2];
        for (var i = 0; i < bytes.Length; i++) bytes[i] = Convert.ToByte(hexString.Substring(2 * i, 2), 16);
        return bytes;
    }

    private static string DropStraySelectors(string text)
    {
        if (text.IndexOf(VariationSelector) < 0) return text;
        var kept = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == VariationSelector && (i + 1 >= text.Length || text[i + 1] != EnclosingKeycap)) continue;
            kept.Append(text[i]);
        }

        return kept.ToString();
    }
}
