namespace Tarnvale.Content.Build;

/// <summary>
/// Writes a build's outputs: each one whose key is unchanged and whose file is as the last build
/// left it is kept; the others are produced and replaced atomically. At the end the outputs of the
/// last build that this one no longer makes are removed, and the new cache is saved.
/// </summary>
public sealed class OutputWriter(string outputDirectory, BuildCache previous, BuildResult result, IBuildProgress progress)
{
    /// <summary>The cache of this build so far: every output written or kept.</summary>
    public BuildCache Cache { get; } = new();

    public void Write(string stage, IReadOnlyList<PlannedOutput> outputs)
    {
        progress.BeginStage(stage, outputs.Count);
        foreach (var output in outputs)
        {
            var path = FullPath(output.RelativePath);
            if (previous.IsUpToDate(outputDirectory, output.RelativePath, output.Key))
            {
                Cache.Outputs[output.RelativePath] = previous.Outputs[output.RelativePath];
                result.UpToDate.Add(output.RelativePath);
            }
            else
            {
                var bytes = output.Produce();
                OutputFiles.WriteAtomically(path, bytes);
                Cache.Outputs[output.RelativePath] = new CacheEntry(output.Key, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), bytes.Length);
                result.Written.Add(output.RelativePath);
            }

            progress.Step(output.RelativePath);
        }
    }

    /// <summary>Removes what the last build wrote and this one did not, then saves the cache.</summary>
    public void Finish()
    {
        foreach (var stale in previous.Outputs.Keys.Where(k => !Cache.Outputs.ContainsKey(k)))
        {
            var path = FullPath(stale);
            // Only files this tool wrote, and only inside the output folder, are ever deleted.
            if (!path.StartsWith(outputDirectory + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            OutputFiles.Remove(outputDirectory, path);
            result.Removed.Add(stale);
        }

        Cache.Save(outputDirectory);
    }

    private string FullPath(string relative) => Path.GetFullPath(Path.Combine(outputDirectory, relative));
}
