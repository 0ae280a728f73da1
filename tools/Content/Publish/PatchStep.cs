using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using LuaFramework;
using Tarnvale.Engine.Storage;

namespace Tarnvale.Content.Publish;

/// <summary>
/// The patch archive of one step between two builds: "update.manifest" with a "del", "new" or "mod" line
/// per changed file, the added files, and a delta for every changed file made from a signature of the old
/// file. The same two builds always give the same archive bytes.
/// </summary>
public sealed class PatchStep(ContentSnapshot from, ContentSnapshot to)
{
    // Entries carry one fixed time, so an archive depends only on the content.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The archive name "{from}-{to}.zip".</summary>
    public string ArchiveName => Upgrade.PatchName(from.Version, to.Version);

    /// <summary>
    /// The changes in the order the manifest lists them: by path, with "version.txt" last so that a device
    /// that stops half way still reports the old version and runs the step again.
    /// </summary>
    public IReadOnlyList<StepChange> Plan()
    {
        var changes = new List<StepChange>();
        foreach (var path in from.Files.Keys)
        {
            if (!to.Files.ContainsKey(path)) changes.Add(new StepChange("del", path));
        }

        foreach (var (path, newFile) in to.Files)
        {
            if (!from.Files.TryGetValue(path, out var oldFile)) changes.Add(new StepChange("new", path));
            else if (!SameContent(oldFile, newFile)) changes.Add(new StepChange("mod", path, Md5Of(newFile)));
        }

        return [.. changes.OrderBy(c => c.Path == UpdateManifest.VersionFile).ThenBy(c => c.Path, StringComparer.Ordinal)];
    }

    /// <summary>Writes the archive to <paramref name="archivePath"/> atomically, making the deltas in <paramref name="workFolder"/>.</summary>
    public StepResult Write(string archivePath, string workFolder, Action<string>? progress = null)
    {
        var changes = Plan();
        Directory.CreateDirectory(workFolder);
        var modified = changes.Where(c => c.Action == "mod").ToList();
        var deltas = new Dictionary<string, string>(StringComparer.Ordinal);
        var done = 0;
        Parallel.ForEach(modified, change =>
        {
            var deltaFile = Path.Combine(workFolder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(change.Path))) + ".delta");
            MakeDelta(from.Files[change.Path], to.Files[change.Path], deltaFile);
            lock (deltas)
            {
                deltas[change.Path] = deltaFile;
                progress?.Invoke($"delta {++done}/{modified.Count}: {change.Path}");
            }
        });

        var manifest = string.Concat(changes.Select(c => c.Line + "\n"));
        AtomicFile.Replace(archivePath, output =>
        {
            using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
            AddEntry(zip, UpdateManifest.FileName, stream => stream.Write(Encoding.UTF8.GetBytes(manifest)));
            foreach (var change in changes)
            {
                if (change.Action == "new") AddFile(zip, change.Path, to.Files[change.Path]);
                else if (change.Action == "mod") AddFile(zip, change.Path + ".delta", deltas[change.Path]);
            }

            return true;
        });

        var deltaBytes = deltas.Values.Sum(f => new FileInfo(f).Length);
        var changedBytes = modified.Sum(c => new FileInfo(to.Files[c.Path]).Length);
        return new StepResult(ArchiveName, changes, new FileInfo(archivePath).Length, deltaBytes, changedBytes);
    }

    /// <summary>Writes the delta that turns <paramref name="oldFile"/> into <paramref name="newFile"/>.</summary>
    public static void MakeDelta(string oldFile, string newFile, string deltaFile)
    {
        if (BasisDeltaBuilder.Accepts(new FileInfo(oldFile).Length, new FileInfo(newFile).Length))
        {
            using var basis = new FileStream(oldFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            using var source = new FileStream(newFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            using var delta = new FileStream(deltaFile, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16);
            new BasisDeltaBuilder().Build(basis, source, delta);
            return;
        }

        MakeDeltaFromSignature(oldFile, newFile, deltaFile);
    }

    /// <summary>The delta through the old file's signature, for files too large to hold in memory.</summary>
    public static void MakeDeltaFromSignature(string oldFile, string newFile, string deltaFile)
    {
        var signature = new MemoryStream();
        using (var basis = new FileStream(oldFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
            new SignatureBuilder(DeltaChunking.ChunkSizeFor(basis.Length)).Build(basis, new SignatureWriter(signature));
        signature.Position = 0;
        var read = new SignatureReader(signature).ReadSignature();

        using var source = new FileStream(newFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        using var delta = new FileStream(deltaFile, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1 << 16);
        new DeltaBuilder().Build(source, read, delta);
    }

    private static void AddFile(ZipArchive zip, string name, string path) => AddEntry(zip, name, stream =>
    {
        using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        input.CopyTo(stream);
    });

    private static void AddEntry(ZipArchive zip, string name, Action<Stream> write)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var stream = entry.Open();
        write(stream);
    }

    private static bool SameContent(string a, string b)
    {
        var left = new FileInfo(a);
        var right = new FileInfo(b);
        if (left.Length != right.Length) return false;
        using var x = new FileStream(a, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var y = new FileStream(b, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var bufferX = new byte[1 << 16];
        var bufferY = new byte[1 << 16];
        while (true)
        {
            var read = x.ReadAtLeast(bufferX, bufferX.Length, throwOnEndOfStream: false);
            y.ReadExactly(bufferY, 0, read);
            if (!bufferX.AsSpan(0, read).SequenceEqual(bufferY.AsSpan(0, read))) return false;
            if (read < bufferX.Length) return true;
        }
    }

    private static string Md5Of(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }
}
