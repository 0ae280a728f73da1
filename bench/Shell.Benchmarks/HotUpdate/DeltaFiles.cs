/*
 * Makes a delta either straight from the old file or by way of a signature file, which is written,
 * closed and read back before the new file is matched against it.
 */
using LuaFramework;

namespace Tarnvale.Shell.Benchmarks.HotUpdate;

/// <summary>Signature and delta between two files on disk, as the content CLI makes them.</summary>
public static class DeltaFiles
{
    /// <summary>The delta matched against the old file itself, as publish makes it.</summary>
    public static void CreateFromBasis(string oldFile, string newFile, string deltaFile) => Tarnvale.Content.Publish.PatchStep.MakeDelta(oldFile, newFile, deltaFile);

    /// <summary>
    /// Existing signature and delta files are overwritten. The old file is used only for the
    /// signature; the delta step sees just the signature and the new file.
    /// </summary>
    public static void Create(string oldFile, string newFile, string signatureFile, string deltaFile)
    {
        // The block's end flushes and closes the signature, without which the reader below could
        // meet an incomplete or locked file. A buffer size of 1 turns off FileStream's own
        // buffering, leaving it to the 1 MiB BufferedStream.
        using (var basis = new FileStream(oldFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
        using (var signature = new BufferedStream(new FileStream(signatureFile, FileMode.Create, FileAccess.Write, FileShare.None, 1), 1 << 20))
            new SignatureBuilder(Tarnvale.Content.Publish.DeltaChunking.ChunkSizeFor(basis.Length)).Build(basis, new SignatureWriter(signature));

        Signature read;
        using (var signature = new FileStream(signatureFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            read = new SignatureReader(signature).ReadSignature();

        using var source = new FileStream(newFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        using var delta = new BufferedStream(new FileStream(deltaFile, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1), 1 << 20);
        new DeltaBuilder().Build(source, read, delta);
    }
}
