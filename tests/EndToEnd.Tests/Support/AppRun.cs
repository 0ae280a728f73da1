using System.Text.Json.Nodes;

namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>
/// The real app (<c>tarnvale --headless</c>) with a settings profile of the test's own, stopped once its
/// log shows what the test waits for. The profile file lives beside the app for the run and goes after it.
/// </summary>
public static class AppRun
{
    public static string Run(string dataRoot, IReadOnlyDictionary<string, string> settings, Func<string, bool> until, TimeSpan timeout)
    {
        var app = AppPath;
        if (!File.Exists(app)) throw new FileNotFoundException("Build src/App first (the solution build does).", app);
        var profileName = "e2e" + Guid.NewGuid().ToString("N")[..12];
        var profileFile = Path.Combine(Path.GetDirectoryName(app)!, "Profiles", profileName + ".json");
        var profile = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(app)!, "Profiles", "local.json")), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        foreach (var (key, value) in settings) profile[key] = value;
        File.WriteAllText(profileFile, profile.ToJsonString());
        try
        {
            return RunProcess(app, ["--headless", "--data-dir", dataRoot, "--profile", profileName], until, timeout);
        }
        finally
        {
            File.Delete(profileFile);
        }
    }

    /// <summary>Runs the app at <paramref name="app"/> with <paramref name="arguments"/> until its output satisfies <paramref name="until"/>; returns the output.</summary>
    public static string RunProcess(string app, IEnumerable<string> arguments, Func<string, bool> until, TimeSpan timeout)
    {
        using var running = new RunningApp(app, arguments, timeout);
        running.WaitFor(until, timeout + TimeSpan.FromSeconds(30));
        return running.Stop();
    }

    /// <summary>The built app of the repository.</summary>
    public static string AppPath => Path.Combine(Repository.Root, "src", "App", "bin", Configuration, "net10.0", "tarnvale.dll");

    private static string Configuration => Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);
}
