/*
 * Checks the signatures that vouch for update archives. A test writes an archive to a temporary
 * folder, lets ArchiveSignature.SignFile put a .sig file beside it and verifies the pair with a
 * public key, often after changing one of the two. The constructor makes a new key pair for each
 * test. The remaining tests hold ContentSigningKey's parsers to ECDSA keys on the P-256 curve,
 * with the private half present where one is needed.
 */
using System.Security.Cryptography;
using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate;

public sealed class ArchiveSignatureTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ECDsa privateKey;
    private readonly string publicKey;

    public ArchiveSignatureTests()
    {
        // The private key goes through its PEM text and back, so each signature also depends on
        // that parser. The public key stays as text for the tests to parse.
        var (pem, pub) = ContentSigningKey.Generate();
        privateKey = ContentSigningKey.ParsePrivateKey(pem);
        publicKey = pub;
    }

    public void Dispose()
    {
        privateKey.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_signed_archive_verifies_with_the_public_key_in_either_form()
    {
        var archive = folder.Write("1.0.0-1.0.1.zip", DeltaFixture.Random(100_000, 1));
        ArchiveSignature.SignFile(archive, privateKey);

        using var fromBase64 = ContentSigningKey.ParsePublicKey(publicKey);
        using var fromPem = ContentSigningKey.ParsePublicKey(privateKey.ExportSubjectPublicKeyInfoPem());

        Assert.True(File.Exists(folder.File("1.0.0-1.0.1.zip.sig")));
        Assert.Equal(SignatureCheck.Valid, ArchiveSignature.Verify(archive, fromBase64));
        Assert.Equal(SignatureCheck.Valid, ArchiveSignature.Verify(archive, fromPem));
    }

    /// <summary>
    /// Each row holds a name, a change made to the archive or signature path after signing, and a
    /// text the reason must contain. The huge signature has 1 &lt;&lt; 20 bytes, which is the
    /// 1048576 in its reason.
    /// </summary>
    public static TheoryData<string, Action<string, string>, string> Tampering() => new()
    {
        { "archive changed", (archive, _) => Flip(archive, 5000), "does not match" },
        { "archive grew", (archive, _) => File.AppendAllText(archive, "x"), "does not match" },
        { "signature changed", (_, signature) => Flip(signature, 10), "" },
        { "signature missing", (_, signature) => File.Delete(signature), "is missing" },
        { "signature empty", (_, signature) => File.WriteAllBytes(signature, []), "0 bytes" },
        { "signature huge", (_, signature) => File.WriteAllBytes(signature, new byte[1 << 20]), "1048576 bytes" },
        { "signature garbage", (_, signature) => File.WriteAllBytes(signature, [1, 2, 3]), "" },
    };

    /// <summary>
    /// The rows hold delegates, which xunit cannot serialize to list them as separate cases, so
    /// they are made only when the test runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tampering), DisableDiscoveryEnumeration = true)]
    public void A_tampered_or_missing_signature_fails_with_its_reason(string name, Action<string, string> tamper, string reason)
    {
        var archive = folder.Write("a.zip", DeltaFixture.Random(50_000, 2));
        var signature = ArchiveSignature.SignFile(archive, privateKey);
        tamper(archive, signature);
        using var key = ContentSigningKey.ParsePublicKey(publicKey);

        var check = ArchiveSignature.Verify(archive, key);

        Assert.False(check.IsValid, name);
        Assert.Contains(reason, check.Reason);
    }

    [Fact]
    public void Another_publishers_key_does_not_verify()
    {
        var archive = folder.Write("a.zip", DeltaFixture.Random(1000, 3));
        ArchiveSignature.SignFile(archive, privateKey);
        // The other key is well formed and on the right curve, so the refusal comes from the
        // signature check and not from parsing.
        using var other = ContentSigningKey.ParsePublicKey(ContentSigningKey.Generate().PublicKey);

        Assert.False(ArchiveSignature.Verify(archive, other).IsValid);
    }

    /// <summary>
    /// The texts fail at different depths, from one that is not base64 to a PEM block with no key
    /// inside, yet all must give the same message.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nAAAA\n-----END PUBLIC KEY-----")]
    public void Malformed_public_keys_are_refused(string text)
    {
        var exception = Assert.Throws<CryptographicException>(() => ContentSigningKey.ParsePublicKey(text));

        Assert.Contains("not an ECDSA P-256 key", exception.Message);
    }

    [Fact]
    public void Keys_on_other_curves_are_refused()
    {
        // These keys are complete and correctly encoded, so nothing but their curve can get them
        // refused.
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);

        Assert.Throws<CryptographicException>(() => ContentSigningKey.ParsePublicKey(Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo())));
        Assert.Throws<CryptographicException>(() => ContentSigningKey.ParsePrivateKey(p384.ExportPkcs8PrivateKeyPem()));
    }

    [Fact]
    public void A_public_key_is_not_accepted_as_a_signing_key()
    {
        // The curve is right here, and only the private part is missing.
        var exception = Assert.Throws<CryptographicException>(() => ContentSigningKey.ParsePrivateKey(privateKey.ExportSubjectPublicKeyInfoPem()));

        Assert.Contains("not an ECDSA P-256 private key", exception.Message);
    }

    private static void Flip(string path, int at)
    {
        var bytes = File.ReadAllBytes(path);
        // Toggling the lowest bit always changes the byte and keeps the length. A position past
        // the end falls back to the last byte: 10 in a file of 8 bytes changes index 7. The file
        // must not be empty.
        bytes[Math.Min(at, bytes.Length - 1)] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }
}
