using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate;

/// <summary>
/// Random damage to real signature and delta files: whatever the damage, reading fails with a format
/// error or (for a delta) the result fails verification; nothing else escapes and nothing hangs.
/// </summary>
public class MutatedFormatTests
{
    private static readonly byte[] Basis = DeltaFixture.Random(40_000, 61);
    private static readonly byte[] NewFile = [.. Basis.AsSpan(0, 10_000), .. DeltaFixture.Random(300, 62), .. Basis.AsSpan(12_000)];

    [Fact]
    public void Damaged_deltas_fail_cleanly()
    {
        var delta = DeltaFixture.Delta(Basis, NewFile, 512);
        var random = new Random(63);
        for (var round = 0; round < 2000; round++)
        {
            var damaged = Damage(delta, random);
            try
            {
                var (verified, output) = DeltaFixture.Apply(Basis, damaged);
                // A damage that still verifies must have rebuilt the new file exactly (say, a changed unknown byte).
                if (verified) Assert.Equal(NewFile, output);
            }
            catch (Exception exception) when (exception is CorruptFileFormatException or CompatibilityException)
            {
            }
        }
    }

    [Fact]
    public void Damaged_signatures_fail_cleanly()
    {
        var signature = DeltaFixture.Signature(Basis, 512);
        var random = new Random(64);
        for (var round = 0; round < 2000; round++)
        {
            var damaged = Damage(signature, random);
            try
            {
                var read = new SignatureReader(new MemoryStream(damaged)).ReadSignature();
                // A signature that still reads must still give a working delta.
                using var delta = new MemoryStream();
                new DeltaBuilder().Build(new MemoryStream(NewFile), read, delta);
            }
            catch (Exception exception) when (exception is CorruptFileFormatException or CompatibilityException)
            {
            }
        }
    }

    private static byte[] Damage(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        switch (random.Next(4))
        {
            case 0:
                return bytes[..random.Next(bytes.Length)];
            case 1:
                for (var i = random.Next(1, 4); i > 0; i--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes;
            case 2:
                // Damage the header and the first commands, where lengths and magics live.
                bytes[random.Next(Math.Min(bytes.Length, 80))] = (byte)random.Next(256);
                return bytes;
            default:
                var at = random.Next(bytes.Length);
                return [.. bytes.AsSpan(0, at), .. DeltaFixture.Random(random.Next(1, 20), random.Next()), .. bytes.AsSpan(at)];
        }
    }
}
