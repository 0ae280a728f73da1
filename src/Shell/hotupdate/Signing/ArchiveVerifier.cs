using System.Net;
using System.Security.Cryptography;
using Tarnvale.Engine.Logging;
using Tarnvale.Engine.Storage;

namespace LuaFramework;

/// <summary>
/// Checks a downloaded patch archive before anything of it is unpacked: fetches its detached signature
/// "{archive}.sig" from beside it on the CDN and verifies it with the publisher's public key. Runs on
/// the download worker.
/// </summary>
public sealed class ArchiveVerifier(string publicKey)
{
    /// <summary>The setting that holds the content-signing public key.</summary>
    public const string PublicKeySetting = "ContentSigningPublicKey";

    /// <summary>Time-out of the signature request.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Fetches and checks the signature of the archive at <paramref name="archivePath"/>, downloaded from
    /// <paramref name="archiveUrl"/>. <see cref="ArchiveCheckResult.Rejected"/> when the signature is
    /// missing, malformed or wrong (the archive must go); <see cref="ArchiveCheckResult.Unavailable"/>
    /// when the signature could not be fetched (the archive may be kept for the next attempt).
    /// </summary>
    public ArchiveCheckResult Check(HttpClient client, string archiveUrl, string archivePath)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            Log.Error($"No content-signing public key is configured (setting \"{PublicKeySetting}\"), so no downloaded archive can be trusted; set it to the key 'content keygen' printed.");
            return ArchiveCheckResult.Rejected;
        }

        var signaturePath = ArchiveSignature.PathFor(archivePath);
        var fetched = FetchSignature(client, archiveUrl + ArchiveSignature.Suffix, signaturePath);
        if (fetched != ArchiveCheckResult.Accepted) return fetched;

        ECDsa key;
        try
        {
            key = ContentSigningKey.ParsePublicKey(publicKey);
        }
        catch (CryptographicException exception)
        {
            Log.Error($"The setting \"{PublicKeySetting}\" is not usable: {exception.Message}");
            return ArchiveCheckResult.Rejected;
        }

        using (key)
        {
            var check = ArchiveSignature.Verify(archivePath, signaturePath, key);
            if (check.IsValid) return ArchiveCheckResult.Accepted;
            Log.Error($"The patch archive {Path.GetFileName(archivePath)} is refused: {check.Reason}.");
            return ArchiveCheckResult.Rejected;
        }
    }

    private ArchiveCheckResult FetchSignature(HttpClient client, string url, string path)
    {
        try
        {
            using var timeout = new CancellationTokenSource(Timeout);
            using var response = client.Send(new HttpRequestMessage(HttpMethod.Get, url), HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (response.StatusCode == HttpStatusCode.NotFound)
            {
                Log.Error($"The patch archive's signature {url} does not exist; the archive is refused.");
                return ArchiveCheckResult.Rejected;
            }

            if (!response.IsSuccessStatusCode)
            {
                Log.Warning($"The patch archive's signature {url} could not be fetched: {(int)response.StatusCode} {response.ReasonPhrase}");
                return ArchiveCheckResult.Unavailable;
            }

            if (response.Content.Headers.ContentLength > ArchiveSignature.MaximumSignatureLength)
            {
                Log.Error($"The patch archive's signature {url} is {response.Content.Headers.ContentLength} bytes long, which no signature is; the archive is refused.");
                return ArchiveCheckResult.Rejected;
            }

            using var body = response.Content.ReadAsStream(timeout.Token);
            if (BoundedRead.ReadAtMost(body, ArchiveSignature.MaximumSignatureLength) is not { } signature)
            {
                Log.Error($"The patch archive's signature {url} is longer than {BoundedRead.Describe(ArchiveSignature.MaximumSignatureLength)}, which no signature is; the archive is refused.");
                return ArchiveCheckResult.Rejected;
            }

            AtomicFile.Replace(path, output =>
            {
                output.Write(signature);
                return true;
            });
            return ArchiveCheckResult.Accepted;
        }
        catch (Exception exception) when (exception is HttpRequestException or OperationCanceledException or IOException)
        {
            Log.Warning($"The patch archive's signature {url} could not be fetched: {exception.GetBaseException().Message}");
            return ArchiveCheckResult.Unavailable;
        }
    }
}
