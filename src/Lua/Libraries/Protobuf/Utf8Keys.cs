using System.Text;

namespace Tarnvale.Lua.Libraries.Protobuf;

/// <summary>Finds names given as a Lua string's UTF-8 bytes in a dictionary of strings, without allocating.</summary>
internal static class Utf8Keys
{
    private const int StackLimit = 128;

    public static bool TryFind<TValue>(Dictionary<string, TValue> dictionary, ReadOnlySpan<byte> utf8, out TValue value)
    {
        if (utf8.Length > StackLimit) return dictionary.TryGetValue(Encoding.UTF8.GetString(utf8), out value!);
        Span<char> name = stackalloc char[StackLimit];
        // Bytes that are not UTF-8 turn into U+FFFD, which no descriptor name contains.
        int length = Encoding.UTF8.GetChars(utf8, name);
        return dictionary.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name[..length], out value!);
    }
}
