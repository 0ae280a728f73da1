using Tarnvale.Engine.Assets;
using Tarnvale.Engine.Logging;

namespace LuaFramework;

/// <summary>
/// Keeps a launch from stopping for good on content it cannot run. Damaged content found at load is set
/// aside whole, so the launch runs the packaged content and the update brings the content back. Content
/// an update applied is watched: if it does not reach a healthy point (the launch finished, then a
/// stretch without an uncaught script error) twice in a row, the content that last booted is restored,
/// the version is recorded as bad and the update stops before it until a newer one is published.
/// </summary>
/// <remarks>
/// Its folder sits beside the data directory, in the persistent data directory, where the update-failed
/// dialog's deletion of the data directory does not reach: "state.json", "lastgood/" (the copy of the
/// content that last booted healthy) and "quarantine/" (content set aside, kept for inspection).
/// </remarks>
public sealed class BootGuard : IDisposable
{
    /// <summary>The guard's folder name in the persistent data directory.</summary>
    public const string FolderName = "ContentGuard";

    /// <summary>Failed launches in a row on new content before the previous content is restored.</summary>
    public const int FailedBootsBeforeRollback = 2;

    /// <summary>The boot text key of the one notice after a rollback.</summary>
    public const string RestoredNoticeKey = "ui_tyxx_tips_content_restored";

    /// <summary>The notice's English text, for a language table that has no row for it.</summary>
    public const string RestoredNoticeText = "The latest update could not start, so the previous game content was restored. A fixed update will be installed when it is published.";

    private readonly string dataPath;
    private readonly string appVersion;
    private readonly TimeSpan healthyTime;
    private BootGuardState state;
    private ScriptErrorWatch? watch;
    private double watchedSeconds;
    private bool settled;

    /// <summary>A guard over <paramref name="dataPath"/> with its folder in <paramref name="persistentPath"/>.</summary>
    public BootGuard(string persistentPath, string dataPath, string appVersion, TimeSpan healthyTime)
    {
        Folder = Path.Combine(persistentPath, FolderName);
        this.dataPath = dataPath.TrimEnd('/');
        this.appVersion = appVersion;
        this.healthyTime = healthyTime;
        state = BootGuardState.Load(StatePath);
        if (state.App != appVersion) state = new BootGuardState { App = appVersion };
    }

    /// <summary>The guard's folder.</summary>
    public string Folder { get; }

    /// <summary>Where content set aside goes.</summary>
    public string QuarantineFolder => Path.Combine(Folder, "quarantine");

    /// <summary>The copy of the content that last booted healthy.</summary>
    public string LastGoodFolder => Path.Combine(Folder, "lastgood");

    private string StatePath => Path.Combine(Folder, "state.json");

    /// <summary>The version this launch rolled back from, or null: the launch shows one notice for it.</summary>
    public string? RolledBackFrom { get; private set; }

    /// <summary>True once this launch was judged healthy.</summary>
    public bool IsHealthy { get; private set; }

    /// <summary>The versions recorded as bad.</summary>
    public IReadOnlyList<string> BadVersions => state.Bad;

    /// <summary>Whether the update must stop before <paramref name="version"/>.</summary>
    public bool IsBad(string version) => state.Bad.Contains(version);

    /// <summary>
    /// Called before the content loads: counts the launch for content that waits to prove itself, and
    /// after <see cref="FailedBootsBeforeRollback"/> failed launches restores the content that last booted.
    /// </summary>
    public void BeforeBoot()
    {
        var current = DataVersion();
        if (current is not null && state.Bad.Contains(current))
        {
            // Never boot a version recorded as bad: a rollback that a kill interrupted ends here.
            RollBack(current);
        }
        else if (state.Pending is { } pending)
        {
            if (current != pending)
            {
                // The content changed under the guard (the update-failed dialog deleted it, or a newer step landed).
                state.Pending = null;
                state.Attempts = 0;
            }
            else if (++state.Attempts > FailedBootsBeforeRollback)
            {
                RollBack(pending);
            }
        }

        Save();
    }

    /// <summary>
    /// A boot failed with <paramref name="failure"/>. Damaged content in the data directory is set aside
    /// (true: restart softly, the packaged content runs and the update fetches the content again). Content
    /// that waits to prove itself and cannot start also asks for a restart, which counts the next attempt.
    /// False: the failure is not the content's, or nothing can be done about it here.
    /// </summary>
    public bool OnBootFailed(Exception failure)
    {
        var current = DataVersion();
        if (FindDamage(failure) is { } damage && HasContent())
        {
            Log.Error($"A content file in the data directory is damaged ({damage.Message}); the updated content {current ?? "(unversioned)"} is set aside and the packaged content runs until the update brings it back.");
            if (current is not null && state.Damaged == current && !state.Bad.Contains(current))
            {
                // Fetched again and damaged again before it ever booted: the published content is broken, and
                // fetching it once more would restart the game for ever.
                Log.Error($"The content {current} was damaged again right after it was fetched again; it is recorded as bad until a newer version is published.");
                state.Bad.Add(current);
            }

            var aside = SetAside("damaged");
            state.Damaged = current;
            state.Pending = null;
            state.Attempts = 0;
            Save();
            UpdateReport.Send("content_quarantined", current ?? "", ("reason", damage.Message), ("folder", aside ?? ""));
            return aside is not null;
        }

        if (state.Pending is { } pending && pending == current)
        {
            // The restart counts the next launch; past the allowed failures it restores the last good content.
            Log.Error($"The content {pending} failed to start (launch {state.Attempts} of {FailedBootsBeforeRollback}): {failure.Message}");
            return true;
        }

        return false;
    }

    /// <summary>The update applied its steps up to <paramref name="version"/>: the next launches are watched.</summary>
    public void UpdateApplied(string version)
    {
        state.Pending = version;
        state.Attempts = 0;
        Save();
    }

    /// <summary>
    /// Each frame: once the launch finished (<paramref name="preWorkOk"/>), a stretch of the healthy time
    /// without an uncaught script error makes the boot healthy, and its content is kept as the last good one.
    /// </summary>
    public void Tick(bool preWorkOk, double deltaSeconds)
    {
        if (settled || !preWorkOk) return;
        if (watch is null)
        {
            watch = new ScriptErrorWatch();
            watchedSeconds = 0;
            return;
        }

        if (watch.FirstError is { } error)
        {
            settled = true;
            StopWatching();
            if (state.Pending is { } pending) Log.Error($"The content {pending} raised an uncaught script error before it was healthy (launch {state.Attempts} of {FailedBootsBeforeRollback}): {error}");
            return;
        }

        watchedSeconds += deltaSeconds;
        if (watchedSeconds < healthyTime.TotalSeconds) return;
        settled = true;
        StopWatching();
        MarkHealthy();
    }

    private void MarkHealthy()
    {
        IsHealthy = true;
        var current = DataVersion();
        var version = current ?? Util.ReadContentFile(UpdateManifest.VersionFile);
        state.Pending = null;
        state.Attempts = 0;
        if (state.Damaged == current) state.Damaged = null;
        if (state.Healthy != version || !Directory.Exists(LastGoodFolder))
        {
            try
            {
                ContentFolders.CopyInto(current is null ? Path.Combine(Folder, "none") : dataPath, LastGoodFolder);
                state.Healthy = version;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The content {version} booted healthy but could not be kept as the last good content: {exception.Message}");
            }
        }

        Save();
        Log.Info($"Content {version} booted healthy.");
    }

    // The scripts are about to load: the data directory is swapped before anything of it is open. The
    // version is recorded as bad first, so a kill anywhere after that still ends in the rollback.
    private void RollBack(string pending)
    {
        var restored = state.Healthy ?? "the packaged content";
        Log.Error($"The content {pending} failed to start {FailedBootsBeforeRollback} times in a row; {restored} is restored and {pending} is recorded as bad until a newer version is published.");
        if (!state.Bad.Contains(pending)) state.Bad.Add(pending);
        state.Pending = null;
        state.Attempts = 0;
        Save();
        var aside = SetAside("rollback-" + pending);
        try
        {
            if (state.Healthy is not null && Directory.Exists(LastGoodFolder)) ContentFolders.CopyInto(LastGoodFolder, dataPath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Without the copy the packaged content runs, which boots and updates to the last good version again.
            Log.Error($"The last good content could not be restored ({exception.Message}); the packaged content runs.");
            SetAside("restore-failed");
        }

        RolledBackFrom = pending;
        UpdateReport.Send("content_rolled_back", pending, ("restored", restored), ("folder", aside ?? ""));
    }

    private string? SetAside(string reason)
    {
        try
        {
            return ContentFolders.SetAside(dataPath, QuarantineFolder, reason);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The data directory could not be set aside ({exception.Message}).");
            return null;
        }
    }

    private static BundleFormatException? FindDamage(Exception? exception)
    {
        for (var current = exception; current is not null; current = current.InnerException)
        {
            if (current is BundleFormatException damage) return damage;
        }

        return null;
    }

    private bool HasContent() => Directory.Exists(dataPath) && Directory.EnumerateFileSystemEntries(dataPath).Any();

    // The data directory's own version, or null while the packaged content runs.
    private string? DataVersion()
    {
        var path = Path.Combine(dataPath, UpdateManifest.VersionFile);
        try
        {
            return File.Exists(path) ? BoundedRead.ReadFileText(path, UpdateManifest.MaximumLength) : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Save()
    {
        try
        {
            state.Save(StatePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The boot guard's state could not be written ({exception.Message}).");
        }
    }

    private void StopWatching()
    {
        watch?.Dispose();
        watch = null;
    }

    public void Dispose() => StopWatching();
}
