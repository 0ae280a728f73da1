namespace LuaFramework;

/// <summary>A path from an archive or a manifest would reach outside the folder it belongs to.</summary>
public sealed class UnsafeContentPathException(string path, string reason)
    : Exception($"The content path '{path}' is refused: {reason}. Paths in patch archives and manifests must stay inside their folder.")
{
    /// <summary>The path as the archive or manifest gave it.</summary>
    public string ContentPath { get; } = path;
}
