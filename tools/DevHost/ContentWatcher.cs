using LuaFramework;
using Tarnvale.App;
using Tarnvale.Content.Build;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.DevHost;

/// <summary>
/// Watches content/ in a development run. Once the edits have been quiet for the debounce time it
/// rebuilds the packaged content incrementally on a worker (in the profile it was built with),
/// republishes the version chain when it is stale, and hands the result to the main thread, where
/// <see cref="Rebuilt"/> applies it. Edits made during a build start another build after it.
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    /// <summary>Quiet time after the last edit before a build starts: editors save in bursts.</summary>
    public static readonly TimeSpan DefaultDebounce = TimeSpan.FromMilliseconds(300);

    private readonly RepositoryLayout repository;
    private readonly EngineHost engine;
    private readonly TimeSpan debounce;
    private readonly FileSystemWatcher watcher;
    private readonly Timer timer;
    private readonly object gate = new();
    private readonly SortedSet<string> edited = new(StringComparer.Ordinal);
    private bool building;
    private bool disposed;

    public ContentWatcher(RepositoryLayout repository, EngineHost engine, TimeSpan? debounce = null)
    {
        this.repository = repository;
        this.engine = engine;
        this.debounce = debounce ?? DefaultDebounce;
        timer = new Timer(_ => Build());
        watcher = new FileSystemWatcher(repository.Content)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => Edited(e.FullPath);
        watcher.Created += (_, e) => Edited(e.FullPath);
        watcher.Deleted += (_, e) => Edited(e.FullPath);
        watcher.Renamed += (_, e) =>
        {
            Edited(e.OldFullPath);
            Edited(e.FullPath);
        };
        // Too many events at once (a checkout switch): rebuild and restart rather than guess what changed.
        watcher.Error += (_, e) =>
        {
            Log.Warning($"hot reload: the content watcher lost events ({e.GetException().Message}); rebuilding everything");
            Edited(Path.Combine(repository.Content, "(many files)"));
        };
        watcher.EnableRaisingEvents = true;
        Log.Info($"hot reload: watching {repository.Content}");
    }

    /// <summary>Called on the main thread with each build's outcome.</summary>
    public Action<HotReload.Change> Rebuilt { get; set; } = change => HotReload.Apply(change);

    /// <summary>Starts a build now, as if an edit had just settled.</summary>
    public void RebuildNow() => timer.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);

    private void Edited(string fullPath)
    {
        var relative = Path.GetRelativePath(repository.Content, fullPath).Replace('\\', '/');
        var name = Path.GetFileName(relative);
        // Editors' swap, backup and lock files are not content.
        if (name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal)) return;
        lock (gate)
        {
            if (disposed) return;
            edited.Add(relative);
            if (!building) timer.Change(debounce, Timeout.InfiniteTimeSpan);
        }
    }

    private void Build()
    {
        string[] files;
        lock (gate)
        {
            if (disposed || building) return;
            building = true;
            files = [.. edited];
            edited.Clear();
        }

        try
        {
            var profile = BuiltProfile.Read(repository.BuildOutput);
            Log.Info($"hot reload: rebuilding ({profile ?? BuildOptions.DefaultProfile} profile) for {string.Join(", ", files.Take(5))}{(files.Length > 5 ? $" and {files.Length - 5} more" : "")}");
            var result = new ContentBuilder(new LuaBytecodeCompiler()).Build(new BuildOptions(repository.Content, repository.BuildOutput, profile));
            var errors = result.Errors.Select(p => p.ToString()).ToList();
            if (errors.Count == 0) StaleContent.PublishIfStale(repository);
            var change = new HotReload.Change(files, errors, result.Written.Count > 0 || result.Removed.Count > 0);
            engine.MainThread.Post(() => Rebuilt(change));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"hot reload: the build could not write its output ({exception.Message}); the game goes on with the previous build");
        }
        catch (Exception exception)
        {
            // A fault of the build tool runs on a timer thread, where it would end the process: the game goes on.
            Log.Exception(exception, "hot reload: the content build failed unexpectedly; the game goes on with the previous build");
        }
        finally
        {
            lock (gate)
            {
                building = false;
                if (edited.Count > 0 && !disposed) timer.Change(debounce, Timeout.InfiniteTimeSpan);
            }
        }
    }

    public void Dispose()
    {
        lock (gate) disposed = true;
        watcher.Dispose();
        timer.Dispose();
    }
}
