namespace LuaFramework;

/// <summary>One line of "update.manifest": the action, the file's relative path and, for "mod", the MD5 of its new content.</summary>
/// <param name="Text">The line as the manifest gave it, separators normalised (for the log).</param>
/// <param name="Path">The relative path with the platform's separators.</param>
public sealed record UpdateManifestLine(string Text, UpdateAction Action, string Path, string Md5);
