/*
 * Stores a set of bytes as 256 bits in four ulongs, so that a membership test is one lookup and
 * set operations work word by word.
 */
namespace Tarnvale.Lua.Libraries.Lpeg;

/// <summary>An immutable set of bytes.</summary>
internal sealed class PegCharSet
{
    /// <summary>
    /// Holds exactly four words, which Union and Except rely on, and is not written after
    /// construction.
    /// </summary>
    private readonly ulong[] bits;

    private PegCharSet(ulong[] bits) => this.bits = bits;

    public static PegCharSet Of(ReadOnlySpan<byte> members)
    {
        var bits = new ulong[4];
        // The high two bits choose the word and the low six the bit: 'a' (97) is bit 33 of word 1.
        foreach (byte b in members) bits[b >> 6] |= 1UL << (b & 63);
        return new PegCharSet(bits);
    }

    public static PegCharSet Range(byte from, byte to)
    {
        var bits = new ulong[4];
        // The counter is an int because a byte would wrap after 255 and never end the loop. If
        // from exceeds to, the set is empty.
        for (int b = from; b <= to; b++) bits[b >> 6] |= 1UL << (b & 63);
        return new PegCharSet(bits);
    }

    public static PegCharSet Where(Func<byte, bool> predicate)
    {
        var bits = new ulong[4];
        for (int b = 0; b < 256; b++)
            if (predicate((byte)b)) bits[b >> 6] |= 1UL << (b & 63);
        return new PegCharSet(bits);
    }

    public bool Contains(byte b) => (bits[b >> 6] & (1UL << (b & 63))) != 0;

    public PegCharSet Union(PegCharSet other) => new([bits[0] | other.bits[0], bits[1] | other.bits[1], bits[2] | other.bits[2], bits[3] | other.bits[3]]);

    public PegCharSet Except(PegCharSet other) => new([bits[0] & ~other.bits[0], bits[1] & ~other.bits[1], bits[2] & ~other.bits[2], bits[3] & ~other.bits[3]]);

    /// <summary>A 256-entry table for the matcher's inner loop.</summary>
    public bool[] ToTable()
    {
        var table = new bool[256];
        for (int b = 0; b < 256; b++) table[b] = Contains((byte)b);
        return table;
    }
}
