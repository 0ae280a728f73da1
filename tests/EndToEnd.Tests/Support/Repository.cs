namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>The repository the tests run from.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return dir.FullName;
        }

        throw new DirectoryNotFoundException("The tests run outside the repository: no Tarnvale.sln above " + AppContext.BaseDirectory);
    }
}
