namespace Tarnvale.Content.Publish;

/// <summary>One file's change between two versions, as a line of "update.manifest" describes it.</summary>
/// <param name="Action">"del", "new" or "mod".</param>
/// <param name="Path">The relative path with '/' separators.</param>
/// <param name="Md5">For "mod": the MD5 of the new content, lower-case hexadecimal.</param>
public sealed record StepChange(string Action, string Path, string Md5 = "")
{
    /// <summary>The manifest line.</summary>
    public string Line => Action == "mod" ? $"{Action}|{Path}|{Md5}" : $"{Action}|{Path}";
}
