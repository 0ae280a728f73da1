namespace LuaFramework;

/// <summary>One line of "update.manifest": the action, the file's relative path and, for "mod", the MD5 of its new content.</summary>
/// <param name="Text">The line as the manifest gave it, separators normalised (for the log).</param>
/// <param name="Action">What the update does with the file.</param>
/// <param name="Path">The relative path with the platform's separators.</param>
/// <param name="Md5">The MD5 of the file's new content for "mod" (32 lower-case hexadecimal digits); for the other actions, what the line gave, or empty.</param>
public sealed record UpdateManifestLine(string Text, UpdateAction Action, string Path, string Md5);
