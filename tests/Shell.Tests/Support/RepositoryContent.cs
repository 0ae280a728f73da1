namespace Tarnvale.Shell.Tests.Support;

/// <summary>The sample game's content in the checkout the tests run from.</summary>
internal static class RepositoryContent
{
    /// <summary>The folder of the sample's Lua scripts (content/lua/LuaScripts).</summary>
    public static string Scripts() => Path.Combine(Root(), "content", "lua", "LuaScripts");

    /// <summary>The checkout's root (where Tarnvale.sln is).</summary>
    public static string Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return dir.FullName;
        }

        throw new DirectoryNotFoundException("the repository (Tarnvale.sln) is not above the test binaries");
    }
}
