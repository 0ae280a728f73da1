using System.Security.Cryptography;

namespace LuaFramework;

/// <summary>
/// The keys that sign patch archives: ECDSA on the P-256 curve. The publisher keeps the private key in a
/// PEM file; the app carries the public key as a setting (PEM, or the base64 of its SubjectPublicKeyInfo).
/// </summary>
public static class ContentSigningKey
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>A new key pair: the private key as PKCS#8 PEM, the public key as base64 SubjectPublicKeyInfo.</summary>
    public static (string PrivateKeyPem, string PublicKey) Generate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key of a private key, as base64 SubjectPublicKeyInfo.</summary>
    public static string PublicKeyOf(ECDsa privateKey) => Convert.ToBase64String(privateKey.ExportSubjectPublicKeyInfo());

    /// <summary>Reads a private key from PEM text; throws <see cref="CryptographicException"/> naming the problem.</summary>
    public static ECDsa ParsePrivateKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            RequireP256(key);
            // A public-only PEM imports too; signing needs the private part.
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception exception) when (exception is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new CryptographicException($"The content signing key is not an ECDSA P-256 private key in PEM form: {exception.Message}", exception);
        }
    }

    /// <summary>Reads a public key from PEM text or base64 SubjectPublicKeyInfo.</summary>
    public static ECDsa ParsePublicKey(string text)
    {
        var key = ECDsa.Create();
        try
        {
            var trimmed = text.Trim();
            if (trimmed.StartsWith("-----", StringComparison.Ordinal)) key.ImportFromPem(trimmed);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(trimmed), out _);
            RequireP256(key);
            return key;
        }
        catch (Exception exception) when (exception is ArgumentException or CryptographicException or FormatException)
        {
            key.Dispose();
            throw new CryptographicException($"The content signing public key is not an ECDSA P-256 key (PEM or base64 SubjectPublicKeyInfo): {exception.Message}", exception);
        }
    }

    private static void RequireP256(ECDsa key)
    {
        var curve = key.ExportParameters(includePrivateParameters: false).Curve;
        if (curve.Oid?.Value != P256Oid && curve.Oid?.FriendlyName is not ("nistP256" or "ECDSA_P256"))
            throw new CryptographicException($"the key is on the curve '{curve.Oid?.FriendlyName ?? curve.Oid?.Value ?? "unknown"}', not P-256");
    }
}
