/*
 * Computes a CRC-32 by table lookup, from tables built once by the static initialiser. Compute
 * handles a whole buffer; Append takes consecutive pieces, each with the previous result.
 */
namespace Tarnvale.Engine.Assets;

/// <summary>CRC-32 (IEEE 802.3, reflected, polynomial 0xEDB88320) as zip and PNG use it; eight bytes a step.</summary>
internal static class Crc32
{
    private static readonly uint[] table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);

    /// <summary>Continues a CRC over more data; start with 0.</summary>
    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        // Undoes the inversion of the previous return, so chained calls continue one register;
        // empty data returns crc unchanged.
        var c = ~crc;
        var t = table;
        var i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            var one = c ^ (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            var two = (uint)(data[i + 4] | data[i + 5] << 8 | data[i + 6] << 16 | data[i + 7] << 24);
            // The first byte has seven more after it in this step, so it uses table 7; the last
            // uses table 0.
            c = t[7 * 256 + (one & 0xFF)] ^ t[6 * 256 + ((one >> 8) & 0xFF)] ^ t[5 * 256 + ((one >> 16) & 0xFF)] ^ t[4 * 256 + (one >> 24)]
                ^ t[3 * 256 + (two & 0xFF)] ^ t[2 * 256 + ((two >> 8) & 0xFF)] ^ t[256 + ((two >> 16) & 0xFF)] ^ t[two >> 24];
        }

        // Takes the remaining zero to seven bytes singly, with table 0.
        for (; i < data.Length; i++) c = t[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return ~c;
    }

    private static uint[] BuildTable()
    {
        var t = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }

        for (var n = 0; n < 256; n++)
        {
            // Entry s * 256 + n is byte n followed by s zero bytes; this reads arbitrary table 0
            // entries, so that table must be complete first.
            for (var s = 1; s < 8; s++) t[s * 256 + n] = (t[(s - 1) * 256 + n] >> 8) ^ t[t[(s - 1) * 256 + n] & 0xFF];
        }

        return t;
    }
}
