namespace Tarnvale.Content.Build;

/// <summary>
/// The build profile the packaged content was last built with, kept as ".content-build-profile" in
/// the output folder (beside StreamingAssets, not shipped), so an automatic rebuild after an edit
/// keeps the profile the developer chose instead of falling back to "release".
/// </summary>
public static class BuiltProfile
{
    public const string FileName = ".content-build-profile";

    /// <summary>The recorded profile of <paramref name="outputDirectory"/>, or null when none is recorded or it cannot be read.</summary>
    public static string? Read(string outputDirectory)
    {
        try
        {
            var name = File.ReadAllText(Path.Combine(outputDirectory, FileName)).Trim();
            return name.Length == 0 ? null : name;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public static void Write(string outputDirectory, string profile)
    {
        Directory.CreateDirectory(outputDirectory);
        OutputFiles.WriteAtomically(Path.Combine(outputDirectory, FileName), System.Text.Encoding.UTF8.GetBytes(profile));
    }
}
