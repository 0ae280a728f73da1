/*
 * Locates the repository by walking up from the test assembly's folder to the solution file, then
 * builds paths to compiled programs from that root.
 */
namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>The repository the tests run from.</summary>
public static class Repository
{
    /// <summary>
    /// Searched once per process; a failed search reaches the caller wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = Find();

    /// <summary>A program the solution build made, in the configuration these tests were built in.</summary>
    public static string BuiltProgram(string projectFolder, string assembly)
    {
        // The trailing slash goes first, or GetDirectoryName would strip only that and leave
        // net10.0 as the name; /r/bin/Release/net10.0/ gives Release.
        var configuration = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);
        var program = Path.Combine(Root, projectFolder, "bin", configuration, "net10.0", assembly);
        return File.Exists(program) ? program : throw new FileNotFoundException($"Build {projectFolder} first (the solution build does).", program);
    }

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return dir.FullName;
        }

        throw new DirectoryNotFoundException("The tests run outside the repository: no Tarnvale.sln above " + AppContext.BaseDirectory);
    }
}
