namespace Tarnvale.Lua.SourceGeneration.Tests;

/// <summary>Compares generated text with its reviewed copy under Snapshots/.</summary>
public static class Snapshot
{
    /// <summary>TARNVALE_UPDATE_SNAPSHOTS=1 rewrites the snapshots in the source tree, to be reviewed in the diff.</summary>
    public static void Match(string name, string generated)
    {
        generated = generated.ReplaceLineEndings("\n");
        if (Environment.GetEnvironmentVariable("TARNVALE_UPDATE_SNAPSHOTS") == "1")
        {
            File.WriteAllText(Path.Combine(SourceFolder(), "Snapshots", name + ".txt"), generated);
            return;
        }

        var snapshot = Path.Combine(AppContext.BaseDirectory, "Snapshots", name + ".txt");
        Assert.True(File.Exists(snapshot), $"no snapshot {name}.txt: run the tests once with TARNVALE_UPDATE_SNAPSHOTS=1 and review it");
        Assert.Equal(File.ReadAllText(snapshot).ReplaceLineEndings("\n"), generated);
    }

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}
