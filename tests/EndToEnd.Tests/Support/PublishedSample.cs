using System.IO.Compression;
using LuaFramework;
using Tarnvale.Content.Publish;
using Tarnvale.Content.Versions;
using Tarnvale.Testing;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>
/// The sample content's versions 1.0.0, 1.0.1 and 1.0.2 built fresh and published with a signing key of
/// the test's own, served by nginx on 127.0.0.1. Beside the good CDN it serves broken copies: a tampered
/// archive, a signature of the wrong archive, and an archive with a corrupt delta signed by the key.
/// </summary>
/// <remarks>
/// The sample gets two binary bundles of a few MiB on top of its own files, so that a download, an
/// unzip and a patch take long enough for a kill to land inside them.
/// </remarks>
public sealed class PublishedSample : IDisposable
{
    public const string Good = "good";
    public const string TamperedArchive = "tampered-archive";
    public const string WrongSignature = "wrong-signature";
    public const string CorruptDelta = "corrupt-delta";
    public const string AppChain = "app";
    public const string FirstStep = "1.0.0-1.0.1.zip";
    public const string SecondStep = "1.0.1-1.0.2.zip";
    public const string BlobBundle = "data/blob.tbundle";

    private readonly string root = Path.Combine(Path.GetTempPath(), "tarnvale-e2e", Guid.NewGuid().ToString("N"));
    private int devices;

    public PublishedSample()
    {
        var content = Path.Combine(root, "content");
        FolderCopy.CopyTree(Path.Combine(Repository.Root, "content"), content);
        AddBinaryBundles(content);
        Builds = new ContentVersions(content).BuildAll(Path.Combine(root, "builds"));

        var (privateKey, publicKey) = ContentSigningKey.Generate();
        PublicKey = publicKey;
        var keyFile = Path.Combine(root, "publisher.pem");
        File.WriteAllText(keyFile, privateKey);
        var cdn = Path.Combine(root, "cdn");
        new Publisher(new PublishOptions(Builds, Path.Combine(cdn, Good), keyFile, "1.0.0")).Publish();

        FolderCopy.CopyTree(Path.Combine(cdn, Good), Path.Combine(cdn, TamperedArchive));
        var tampered = File.ReadAllBytes(Generation(TamperedArchive, FirstStep));
        tampered[tampered.Length / 3] ^= 0x20;
        File.WriteAllBytes(Generation(TamperedArchive, FirstStep), tampered);

        FolderCopy.CopyTree(Path.Combine(cdn, Good), Path.Combine(cdn, WrongSignature));
        File.Copy(Generation(Good, SecondStep) + ArchiveSignature.Suffix, Generation(WrongSignature, FirstStep) + ArchiveSignature.Suffix, overwrite: true);

        FolderCopy.CopyTree(Path.Combine(cdn, Good), Path.Combine(cdn, CorruptDelta));
        CorruptTheBlobDelta(Generation(CorruptDelta, FirstStep));
        using (var key = ContentSigningKey.ParsePrivateKey(privateKey)) ArchiveSignature.SignFile(Generation(CorruptDelta, FirstStep), key);

        // The chain of the sample exactly as the repository keeps it, for the app, whose packaged content is
        // the checkout's own build of content/.
        AppBuilds = new ContentVersions(Path.Combine(Repository.Root, "content")).BuildAll(Path.Combine(root, "app-builds"));
        new Publisher(new PublishOptions(AppBuilds, Path.Combine(cdn, AppChain), keyFile, "1.0.0")).Publish();

        Nginx = NginxServer.Start(cdn, keepAccessLog: true);
    }

    /// <summary>The StreamingAssets folders of 1.0.0, 1.0.1 and 1.0.2.</summary>
    public IReadOnlyList<string> Builds { get; }

    /// <summary>The repository's sample versions, unchanged, as the app's chain publishes them.</summary>
    public IReadOnlyList<string> AppBuilds { get; }

    /// <summary>What the app ships: the 1.0.0 build.</summary>
    public string Packaged => Builds[0];

    public string Newest => Builds[^1];

    public string PublicKey { get; }

    public NginxServer Nginx { get; }

    public string CdnUrl(string variant) => $"http://127.0.0.1:{Nginx.Port}/{variant}";

    /// <summary>A fresh device: an empty folder for its persistent data and temporary cache.</summary>
    public string NewDevice() => Path.Combine(root, "devices", Interlocked.Increment(ref devices).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public Device.Launch Launch(string device, string variant = Good, params string[] extra) =>
        Device.Run(CdnUrl(variant), device, Packaged, PublicKey, extra);

    private string Generation(string variant, string name) => Path.Combine(root, "cdn", variant, "patch", "android", "v1.0.x", name);

    // Deterministic random bytes: the same bundles, so the same archives, on every run.
    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static void AddBinaryBundles(string content)
    {
        var blob = Random(3 << 20, 11);
        Write(Path.Combine(content, "assets", "data", "blob", "blob.bin"), blob);

        var edited = (byte[])blob.Clone();
        for (var i = 0; i < 40; i++) edited[i * 70_001 % edited.Length] ^= 0x5A;
        Write(Path.Combine(content, "versions", "1.0.1", "assets", "data", "blob", "blob.bin"), edited);
        Write(Path.Combine(content, "versions", "1.0.1", "assets", "data", "extra", "extra.bin"), Random(3 << 20, 12));

        var again = edited.Concat(Random(64 * 1024, 13)).ToArray();
        again[123_456] ^= 0x33;
        Write(Path.Combine(content, "versions", "1.0.2", "assets", "data", "blob", "blob.bin"), again);
    }

    // Flips a byte of the blob's delta and writes the archive again: the archive is well formed and
    // signed, but the patched file fails its digest.
    private static void CorruptTheBlobDelta(string archivePath)
    {
        var rewritten = archivePath + ".new";
        using (var source = ZipFile.OpenRead(archivePath))
        using (var target = ZipFile.Open(rewritten, ZipArchiveMode.Create))
        {
            foreach (var entry in source.Entries)
            {
                var bytes = new MemoryStream();
                using (var input = entry.Open()) input.CopyTo(bytes);
                var data = bytes.ToArray();
                if (entry.FullName == BlobBundle + ".delta") data[^10] ^= 0xFF;
                using var output = target.CreateEntry(entry.FullName).Open();
                output.Write(data);
            }
        }

        File.Move(rewritten, archivePath, overwrite: true);
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Nginx.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
