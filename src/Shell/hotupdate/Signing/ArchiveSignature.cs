using System.Security.Cryptography;
using Tarnvale.Engine.Storage;

namespace LuaFramework;

/// <summary>
/// Detached signatures of patch archives: ECDSA P-256 over the SHA-256 digest of the archive, stored
/// DER-encoded in "{archive}.sig" beside it. The device checks the signature before it unpacks anything,
/// so downloaded code runs only when the publisher's key signed it.
/// </summary>
public static class ArchiveSignature
{
    /// <summary>Suffix of the signature file.</summary>
    public const string Suffix = ".sig";

    /// <summary>
    /// A DER ECDSA P-256 signature is at most 72 bytes; anything far larger is not one, and no more than this
    /// is ever read of a served signature (4 KiB).
    /// </summary>
    public const int MaximumSignatureLength = 4096;

    /// <summary>Where the signature of <paramref name="archivePath"/> lives.</summary>
    public static string PathFor(string archivePath) => archivePath + Suffix;

    /// <summary>Signs the content of <paramref name="archive"/>.</summary>
    public static byte[] Sign(Stream archive, ECDsa privateKey) =>
        privateKey.SignData(archive, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);

    /// <summary>Signs <paramref name="archivePath"/> and writes "{archive}.sig" atomically; returns its path.</summary>
    public static string SignFile(string archivePath, ECDsa privateKey)
    {
        byte[] signature;
        using (var archive = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            signature = Sign(archive, privateKey);

        var path = PathFor(archivePath);
        AtomicFile.Replace(path, output =>
        {
            output.Write(signature);
            return true;
        });
        return path;
    }

    /// <summary>
    /// Checks "{archive}.sig" against <paramref name="archivePath"/> with the publisher's public key. A missing,
    /// malformed or wrong signature is a failed check with its reason; nothing is raised for it.
    /// </summary>
    public static SignatureCheck Verify(string archivePath, ECDsa publicKey) => Verify(archivePath, PathFor(archivePath), publicKey);

    /// <summary>Checks a signature file against an archive.</summary>
    public static SignatureCheck Verify(string archivePath, string signaturePath, ECDsa publicKey)
    {
        if (!File.Exists(archivePath)) return SignatureCheck.Fail($"the archive '{archivePath}' does not exist");
        if (!File.Exists(signaturePath)) return SignatureCheck.Fail($"the signature '{signaturePath}' is missing");
        var length = new FileInfo(signaturePath).Length;
        if (length == 0 || length > MaximumSignatureLength) return SignatureCheck.Fail($"the signature '{signaturePath}' has {length} bytes, which no signature has");

        var signature = File.ReadAllBytes(signaturePath);
        using var archive = new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        try
        {
            return publicKey.VerifyData(archive, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)
                ? SignatureCheck.Valid
                : SignatureCheck.Fail($"the signature '{signaturePath}' does not match the archive or was not made with the publisher's key");
        }
        catch (CryptographicException exception)
        {
            return SignatureCheck.Fail($"the signature '{signaturePath}' is malformed: {exception.Message}");
        }
    }
}
