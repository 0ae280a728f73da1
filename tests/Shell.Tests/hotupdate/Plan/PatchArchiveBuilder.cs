/*
 * Collects manifest lines and zip entries in two separate lists and packs them into one in-memory
 * zip, so a test can make the two agree or contradict each other. New and Mod fill both lists, Del
 * and Line touch only the manifest, and Entry only the archive. Build puts the manifest first,
 * then the entries in the order they were added, and checks nothing.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate.Plan;

/// <summary>Makes a patch archive by hand: manifest lines and entries exactly as given, hostile ones included.</summary>
public sealed class PatchArchiveBuilder
{
    private readonly List<string> lines = [];
    private readonly List<(string Name, byte[] Content)> entries = [];

    public PatchArchiveBuilder New(string path, string content)
    {
        lines.Add("new|" + path);
        return Entry(path, Encoding.UTF8.GetBytes(content));
    }

    public PatchArchiveBuilder Del(string path)
    {
        lines.Add("del|" + path);
        return this;
    }

    /// <summary>A "mod" line with a real delta from <paramref name="oldContent"/> to <paramref name="newContent"/>.</summary>
    public PatchArchiveBuilder Mod(string path, string oldContent, string newContent)
    {
        var newBytes = Encoding.UTF8.GetBytes(newContent);
        // The digest is taken from the new content, so it describes the file after patching and
        // not the delta stored beside it.
        lines.Add($"mod|{path}|{Convert.ToHexStringLower(MD5.HashData(newBytes))}");
        return Entry(path + ".delta", Delta(Encoding.UTF8.GetBytes(oldContent), newBytes));
    }

    public PatchArchiveBuilder Line(string line)
    {
        lines.Add(line);
        return this;
    }

    public PatchArchiveBuilder Entry(string name, byte[] content)
    {
        entries.Add((name, content));
        return this;
    }

    public byte[] Build()
    {
        var buffer = new MemoryStream();
        // The zip has to be disposed before the buffer is read, because ZipArchive writes its
        // central directory on disposal.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, UpdateManifest.FileName, Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"));
            foreach (var (name, content) in entries) Write(zip, name, content);
        }

        return buffer.ToArray();
    }

    public static byte[] Delta(byte[] oldBytes, byte[] newBytes)
    {
        var signature = new MemoryStream();
        new SignatureBuilder(128).Build(new MemoryStream(oldBytes), new SignatureWriter(signature));
        // Writing left the position at the end; without the rewind the reader would start past the
        // signature.
        signature.Position = 0;
        var delta = new MemoryStream();
        new DeltaBuilder().Build(new MemoryStream(newBytes), new SignatureReader(signature).ReadSignature(), delta);
        return delta.ToArray();
    }

    private static void Write(ZipArchive zip, string name, byte[] content)
    {
        using var stream = zip.CreateEntry(name).Open();
        stream.Write(content);
    }
}
