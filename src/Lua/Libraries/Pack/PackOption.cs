namespace Tarnvale.Lua.Libraries.Pack;

/// <summary>
/// One letter of a pack format. Integers are two's complement of the fixed size given; the byte
/// order is the format's current one.
/// </summary>
public enum PackOption
{
    /// <summary>'c': signed 8-bit integer.</summary>
    SignedByte = 'c',
    /// <summary>'b': unsigned 8-bit integer.</summary>
    Byte = 'b',
    /// <summary>'B': unsigned 8-bit integer (same as 'b').</summary>
    UnsignedByte = 'B',
    /// <summary>'h': signed 16-bit integer.</summary>
    Short = 'h',
    /// <summary>'H': unsigned 16-bit integer.</summary>
    UnsignedShort = 'H',
    /// <summary>'i': signed 32-bit integer.</summary>
    Int = 'i',
    /// <summary>'I': unsigned 32-bit integer.</summary>
    UnsignedInt = 'I',
    /// <summary>'l': signed 64-bit integer.</summary>
    Long = 'l',
    /// <summary>'L': unsigned 64-bit integer (values from 2^63 read back as negative Lua integers).</summary>
    UnsignedLong = 'L',
    /// <summary>'f': 32-bit IEEE float.</summary>
    Float = 'f',
    /// <summary>'d': 64-bit IEEE float.</summary>
    Double = 'd',
    /// <summary>'n': a Lua number, written as a 64-bit IEEE float.</summary>
    Number = 'n',
    /// <summary>'A': a string's bytes with no length; on unpack the count is the byte length.</summary>
    RawString = 'A',
    /// <summary>'a': a string preceded by its length as an unsigned 64-bit integer.</summary>
    SizedString = 'a',
    /// <summary>'z': a string followed by a zero byte.</summary>
    ZeroTerminatedString = 'z',
    /// <summary>'p': a string preceded by its length as one byte (at most 255 bytes).</summary>
    ByteLengthString = 'p',
    /// <summary>'P': a string preceded by its length as an unsigned 16-bit integer (at most 65535 bytes).</summary>
    WordLengthString = 'P',
}
