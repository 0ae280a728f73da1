using Tarnvale.Engine.Storage;
namespace LuaFramework;

/// <summary>Applies one delta file to one basis file: the entry point of the hot update's patch worker.</summary>
public static class Patcher
{
    /// <summary>
    /// Applies <paramref name="deltaFile"/> to <paramref name="basisFile"/> and writes the result to
    /// <paramref name="outputFile"/> (created or truncated). Returns true when the output was written and its
    /// SHA-1 digest verified, false when the digest did not match (the output is then left as written).
    /// Format errors (<see cref="CorruptFileFormatException"/>, <see cref="CompatibilityException"/>) and file
    /// errors are raised. All three files are closed before it returns.
    /// </summary>
    public static bool PatchDeltaFile(string basisFile, string deltaFile, string outputFile)
    {
        using var basis = OpenBasis(basisFile);
        using var delta = new FileStream(deltaFile, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        using var output = CreateOrTruncate(outputFile);
        return DeltaApplier.Apply(basis, new DeltaReader(delta), output);
    }

    /// <summary>
    /// Brings <paramref name="targetFile"/> to its new content by applying <paramref name="deltaFile"/> to it,
    /// atomically: the result is written beside it, verified, flushed and renamed over it. On a digest
    /// mismatch (false) or an error (raised) the target keeps its old content byte for byte and no temporary
    /// file remains.
    /// </summary>
    public static bool PatchInPlace(string targetFile, string deltaFile)
    {
        using var delta = new FileStream(deltaFile, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        var reader = new DeltaReader(delta);
        // Read the metadata before creating anything, so a delta of the wrong kind fails without touching the folder.
        _ = reader.ExpectedHash;
        return AtomicFile.Replace(targetFile, output =>
        {
            // The basis is closed before the rename: some platforms refuse to replace an open file.
            using var basis = OpenBasis(targetFile);
            return DeltaApplier.Apply(basis, reader, output);
        });
    }

    // FileMode.Create truncates even a file it has just created, and on ext4 a truncated file starts its
    // writeback when it closes: the patch worker's fresh output would pay that on every patch.
    private static FileStream CreateOrTruncate(string path)
    {
        var output = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, 64 * 1024);
        try
        {
            if (output.Length != 0) output.SetLength(0);
            return output;
        }
        catch
        {
            output.Dispose();
            throw;
        }
    }

    // Copies seek all over the basis and read exactly the range they need into the applier's buffer, so a
    // read-ahead buffer here would only read bytes that the next seek throws away.
    private static FileStream OpenBasis(string path) => new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
}
