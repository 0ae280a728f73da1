/*
 * Feeds seeded random damage to the JSON decoder, the binary unpacker and the zlib codec, calling
 * each directly without a Lua state. Each loop catches one exception type, so any other exception
 * escapes and fails the test. Calls that succeed are checked too, where a result can be judged.
 */
using System.Buffers;
using System.Text;
using Tarnvale.Lua.Libraries.Json;
using Tarnvale.Lua.Libraries.Pack;
using Tarnvale.Lua.Libraries.Zlib;

namespace Tarnvale.Lua.Tests.Libraries;

/// <summary>
/// Damaged and random input must end in the library's own error (which scripts see as a clear
/// message), never in another exception that would surface as an internal failure.
/// </summary>
public class HostileInputTests
{
    /// <summary>
    /// Builds no tree: it tallies containers and scalars and ignores keys, stores and closing
    /// calls.
    /// </summary>
    private sealed class CountingBuilder : IJsonValueBuilder
    {
        public int Values;
        public void BeginObject() => Values++;
        public void EndObject() { }
        public void BeginArray() => Values++;
        public void EndArray() { }
        public void Key(ReadOnlySpan<byte> utf8) { }
        public void SetField() { }
        public void SetElement(long index) { }
        public void String(ReadOnlySpan<byte> utf8) => Values++;
        public void Integer(long value) => Values++;
        public void Float(double value) => Values++;
        public void Boolean(bool value) => Values++;
        public void Null() => Values++;
    }

    private static readonly byte[] seedDocument = Encoding.UTF8.GetBytes(
        """{"id":12,"name":"h\u00e9ro \ud83d\ude00","stats":[1,-2.5e3,0.125,true,false,null],"nested":{"a":{"b":[[],{}]}},"hex":0x1F,"nan":NaN}""");

    [Fact]
    public void Mutated_json_decodes_or_fails_with_a_positioned_error()
    {
        var random = new Random(7);
        // One decoder serves all rounds, so state left behind by a failed decode would disturb a
        // later one.
        var decoder = new JsonDecoder { MaxDepth = 64 };
        for (int round = 0; round < 20000; round++)
        {
            // Overwriting edits the array in place, so each round needs its own copy of the shared
            // seed.
            var text = (byte[])seedDocument.Clone();
            int edits = random.Next(1, 6);
            for (int e = 0; e < edits; e++)
            {
                int at = random.Next(text.Length);
                switch (random.Next(3))
                {
                    case 0: text[at] = (byte)random.Next(256); break;
                    case 1: text = [.. text[..at], .. text[(at + 1)..]]; break;
                    default: text = text[..at]; break;
                }
                // Truncating at 0 or deleting the last byte leaves nothing to index, so a further
                // edit would throw in the test itself. This break leaves the edit loop.
                if (text.Length == 0) break;
            }
            try
            {
                decoder.Decode(text, new CountingBuilder());
            }
            catch (JsonDecodeException error)
            {
                // Positions count from 1, and an error at the end of input lies one past the last
                // byte.
                Assert.InRange(error.Position, 1, text.Length + 1);
            }
        }
    }

    [Fact]
    public void Random_bytes_unpack_with_every_option_without_overrunning()
    {
        var random = new Random(11);
        const string letters = "cbBhHiIlLfdnAazpP<>= 0123456789";
        var sink = new Sink();
        for (int round = 0; round < 20000; round++)
        {
            var data = new byte[random.Next(0, 40)];
            random.NextBytes(data);
            var format = new string(Enumerable.Range(0, random.Next(1, 12)).Select(_ => letters[random.Next(letters.Length)]).ToArray());
            try
            {
                // The third argument reaches 44 while the data has at most 39 bytes, yet the
                // returned end must stay within the data.
                int end = BinaryUnpacker.Unpack(data, format, random.Next(0, 45), sink);
                Assert.InRange(end, 0, data.Length);
            }
            catch (FormatException)
            {
                // A count above the limit, e.g. "A99999999".
            }
        }
    }

    private sealed class Sink : IUnpackResults
    {
        public void Integer(long value) { }
        public void Number(double value) { }
        public void String(ReadOnlySpan<byte> bytes) { }
    }

    [Fact]
    public void Corrupted_compressed_streams_fail_as_invalid_data()
    {
        var random = new Random(3);
        var original = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 300).Select(i => $"record {i};")));
        foreach (var format in new[] { ZlibFormat.Zlib, ZlibFormat.Gzip, ZlibFormat.Raw })
        {
            var compressed = ZlibCodec.Compress(original, 6, format);
            for (int round = 0; round < 1500; round++)
            {
                var damaged = (byte[])compressed.Clone();
                // The mask is never 0, so each step changes a byte, though two steps on the same
                // byte can cancel out. Damage may also hit header fields that no checksum covers,
                // such as the gzip timestamp. Hence framed streams may still succeed, provided the
                // output equals the original.
                for (int e = random.Next(1, 4); e > 0; e--) damaged[random.Next(damaged.Length)] ^= (byte)random.Next(1, 256);
                try
                {
                    var output = ZlibCodec.Decompress(damaged, format == ZlibFormat.Raw ? ZlibFormat.Raw : ZlibFormat.Auto);
                    // Raw deflate has no checksum, so some damage decodes to other bytes; framed formats must catch it.
                    if (format != ZlibFormat.Raw) Assert.Equal(original, output);
                }
                catch (InvalidDataException)
                {
                }
            }
        }
    }
}
