using System.Security.Cryptography;

namespace Tarnvale.Content.Build;

/// <summary>One input file: its path relative to the content folder ('/'-separated), where it is, and its content hash.</summary>
public sealed record ContentFile(string RelativePath, string FullPath, string Hash)
{
    /// <summary>Reads a file and hashes its bytes.</summary>
    public static ContentFile Read(string root, string fullPath)
    {
        using var stream = File.OpenRead(fullPath);
        var hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        return new ContentFile(Path.GetRelativePath(root, fullPath).Replace('\\', '/'), fullPath, hash);
    }

    /// <summary>The file's name.</summary>
    public string Name => Path.GetFileName(RelativePath);

    /// <summary>Bytes the build made from a source file (a compiled skeleton); null for a plain file.</summary>
    public byte[]? Generated { get; init; }

    public byte[] ReadBytes() => Generated ?? File.ReadAllBytes(FullPath);
}
