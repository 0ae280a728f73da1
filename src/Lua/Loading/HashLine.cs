namespace Tarnvale.Lua.Loading;

/// <summary>
/// A script file's first line starting with '#' (a "#!" line of a script meant to run from a shell) is
/// skipped when the file is loaded, as the standalone Lua loader does; <c>load</c> of a string is not affected.
/// </summary>
public static class HashLine
{
    private const byte Hash = (byte)'#';
    private const byte BytecodeMark = 0x1b;

    /// <summary>
    /// The bytes to compile: unchanged, or without the first line when it starts with '#'. The line
    /// end stays, so line numbers in messages still match the file, except before bytecode.
    /// </summary>
    public static byte[] Skip(byte[] bytes)
    {
        if (bytes.Length == 0 || bytes[0] != Hash) return bytes;
        int newline = Array.IndexOf(bytes, (byte)'\n');
        if (newline < 0) return [];
        if (newline + 1 < bytes.Length && bytes[newline + 1] == BytecodeMark) return bytes[(newline + 1)..];
        return bytes[newline..];
    }
}
