using Tarnvale.App;
using Tarnvale.Content.Build;
using Tarnvale.Content.Publish;
using Tarnvale.Engine.Logging;

namespace Tarnvale.DevHost;

/// <summary>Keeps the checkout's content current for a run: packaged content and the published versions.</summary>
internal static class StaleContent
{
    /// <summary>
    /// In a checkout, rebuilds build/packaged when it is missing or older than content/, so an edit is
    /// never played stale, in the build profile it was last built with. A failed build is reported with
    /// its problems (returned for the error screen) and the run goes on with what was packaged before, if anything.
    /// </summary>
    public static IReadOnlyList<string> BuildIfStale(RepositoryLayout repository)
    {
        var freshness = ContentFreshness.Check(repository.Content, repository.BuildOutput);
        if (freshness.IsCurrent) return [];
        var profile = BuiltProfile.Read(repository.BuildOutput);
        Log.Info($"building the content first ({profile ?? BuildOptions.DefaultProfile} profile): {freshness.Reason}");
        var result = new ContentBuilder(new LuaBytecodeCompiler()).Build(new BuildOptions(repository.Content, repository.BuildOutput, profile));
        if (result.Succeeded)
        {
            Log.Info($"content built into {repository.PackagedContent}");
            return [];
        }

        foreach (var problem in result.Problems) Log.Error($"content build: {problem}");
        Log.Error("the content build failed; fix the problems above and save: the run watches content/ and builds again (F5 on the error screen builds at once)");
        return [.. result.Errors.Select(p => p.ToString())];
    }

    /// <summary>
    /// In a checkout, republishes the content's version chain into build/cdn when it is missing or older
    /// than content/, so the local run plays the hot update of the current versions. A failure is
    /// reported; the run goes on with what was published before.
    /// </summary>
    public static void PublishIfStale(RepositoryLayout repository)
    {
        try
        {
            var result = PublishFreshness.PublishIfStale(repository.Content, Path.Combine(repository.Root, "build", "versions"), repository.PublishedCdn);
            if (result is not null) Log.Info($"content versions published into {repository.PublishedCdn}: {string.Join(" -> ", result.Versions)}");
        }
        catch (Exception exception) when (exception is PublishException or Tarnvale.Content.Terminal.CommandFailedException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"publishing the content versions failed: {exception.Message} (run `dotnet run --project tools/Content -- publish --content content` to see more)");
        }
    }
}
