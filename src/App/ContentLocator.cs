
namespace Tarnvale.App;

/// <summary>Finds the packaged content: beside the executable in a shipped build, or the checkout's build output.</summary>
internal static class ContentLocator
{
    /// <summary>
    /// Where the packaged content is or will be: beside the executable when it ships there, else the
    /// checkout's build output (which <see cref="BuildIfStale"/> may still have to write); null for a
    /// shipped build without content.
    /// </summary>
    public static string? PackagedFolder(RepositoryLayout? repository)
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        if (Directory.Exists(beside)) return beside;
        return repository?.PackagedContent;
    }
}
