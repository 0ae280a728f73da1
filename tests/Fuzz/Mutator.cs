/*
 * Makes damaged inputs for the fuzz loop by copying a random seed and applying one to four random
 * edits in turn. Every choice draws from one generator, so the same seed number and the same calls
 * give the same inputs. Adding or reordering a draw changes all that follow.
 */
namespace Tarnvale.Fuzz;

/// <summary>Seeded mutations of an input: byte changes, cuts, insertions, repeats and splices of another seed.</summary>
public sealed class Mutator(int seed)
{
    private readonly Random random = new(seed);

    public byte[] Mutate(IReadOnlyList<byte[]> seeds)
    {
        // Cloned because some edits write in place and would otherwise damage the shared seed.
        var bytes = (byte[])seeds[random.Next(seeds.Count)].Clone();
        for (var edits = random.Next(1, 5); edits > 0; edits--) bytes = Edit(bytes, seeds);
        return bytes;
    }

    private byte[] Edit(byte[] bytes, IReadOnlyList<byte[]> seeds)
    {
        // An earlier cut at position 0 can leave nothing to index, so start again from one byte.
        if (bytes.Length == 0) return [(byte)random.Next(256)];
        var at = random.Next(bytes.Length);
        switch (random.Next(8))
        {
            case 0:
                bytes[at] ^= (byte)(1 << random.Next(8));
                return bytes;
            case 1:
                bytes[at] = Interesting[random.Next(Interesting.Length)];
                return bytes;
            case 2:
                return bytes[..at];
            case 3:
                return [.. bytes[..at], .. bytes[Math.Min(bytes.Length, at + random.Next(1, 16))..]];
            case 4:
                var inserted = new byte[random.Next(1, 32)];
                random.NextBytes(inserted);
                return [.. bytes[..at], .. inserted, .. bytes[at..]];
            case 5:
                // Capped at the bytes left after the position, then that stretch is written twice.
                var length = Math.Min(bytes.Length - at, random.Next(1, 64));
                return [.. bytes[..(at + length)], .. bytes.AsSpan(at, length), .. bytes[(at + length)..]];
            case 6:
                var other = seeds[random.Next(seeds.Count)];
                return other.Length == 0 ? bytes : [.. bytes[..at], .. other[random.Next(other.Length)..]];
            default:
                // A length or count field set to an extreme.
                var word = BitConverter.GetBytes(Extremes[random.Next(Extremes.Length)]);
                // Near the end only part of the word fits: two bytes from the end, only its first
                // two are written.
                word.AsSpan(0, Math.Min(4, bytes.Length - at)).CopyTo(bytes.AsSpan(at));
                return bytes;
        }
    }

    private static readonly byte[] Interesting = [0, 1, 0x7f, 0x80, 0xff, (byte)'"', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)'|', (byte)'\n', (byte)'\\', (byte)'.', (byte)'/'];

    private static readonly int[] Extremes = [0, -1, 1, int.MaxValue, int.MinValue, 0xffff, 0x10000, 0x7fffffff / 2];
}
