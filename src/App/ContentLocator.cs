namespace Tarnvale.App;

/// <summary>Finds the packaged content: beside the executable in a shipped build, or the repository's build output.</summary>
internal static class ContentLocator
{
    public static string? FindPackagedContent()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) continue;
            var built = Path.Combine(dir.FullName, "build", "packaged", "StreamingAssets");
            return Directory.Exists(built) ? built : null;
        }

        return null;
    }
}
