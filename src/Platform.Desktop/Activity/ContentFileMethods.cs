using System.IO.Compression;
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Platform.Desktop.Activity;

/// <summary>
/// The activity's content-file methods on the desktop: the packaged content folder stands for the
/// expansion file, and archives unpack on a worker thread, reporting to the host object when done.
/// </summary>
public sealed class ContentFileMethods
{
    private readonly string packagedContent;
    private readonly EngineHost engine;
    private int zippedFileCount;

    public ContentFileMethods(EngineHost engine, string packagedContent)
    {
        this.engine = engine;
        this.packagedContent = Path.GetFullPath(packagedContent);
    }

    public void RegisterWith(DesktopActivity activity)
    {
        activity.Register(ActivityMethods.checkObbFile, args => CheckObbFile(DesktopActivity.Text(args, 1, ActivityMethods.checkObbFile)));
        activity.Register(ActivityMethods.unzipFromObbFile, args =>
        {
            UnzipFromObbFile(DesktopActivity.Text(args, 1, ActivityMethods.unzipFromObbFile), DesktopActivity.Text(args, 2, ActivityMethods.unzipFromObbFile));
            return null;
        });
        activity.Register(ActivityMethods.getZipedFileNum, _ => Volatile.Read(ref zippedFileCount));
        activity.Register(ActivityMethods.unzipFileToPath, args =>
        {
            UnzipFileToPath(DesktopActivity.Text(args, 0, ActivityMethods.unzipFileToPath), DesktopActivity.Text(args, 1, ActivityMethods.unzipFileToPath));
            return null;
        });
        activity.Register(ActivityMethods.GetFileTextFromObbFile, args => GetFileText(DesktopActivity.Text(args, 1, ActivityMethods.GetFileTextFromObbFile)));
        activity.Register(ActivityMethods.IsFileExist, args => CheckObbFile(DesktopActivity.Text(args, 0, ActivityMethods.IsFileExist)));
        activity.Register(ActivityMethods.copyFileFromObbFile, args =>
        {
            CopyFile(DesktopActivity.Text(args, 0, ActivityMethods.copyFileFromObbFile), DesktopActivity.Text(args, 1, ActivityMethods.copyFileFromObbFile));
            return null;
        });
    }

    /// <summary>The text of a packaged file; a name outside the packaged content is refused.</summary>
    public string GetFileText(string fileName) =>
        TryPackaged(fileName, out var path) ? File.ReadAllText(path) : throw new FileNotFoundException($"'{fileName}' is not in the packaged content");

    /// <summary>Copies a packaged file to the same relative name under <paramref name="persistentDataPath"/>, replacing it whole.</summary>
    public void CopyFile(string persistentDataPath, string fileName)
    {
        if (!TryPackaged(fileName, out var source)) throw new FileNotFoundException($"'{fileName}' is not in the packaged content");
        var root = Path.GetFullPath(persistentDataPath);
        var target = Path.GetFullPath(Path.Combine(root, fileName.TrimStart('/')));
        if (!target.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"'{fileName}' would be copied outside '{persistentDataPath}'");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var partial = target + ".partial";
        File.Copy(source, partial, overwrite: true);
        File.Move(partial, target, overwrite: true);
    }

    /// <summary>The packaged content stands for the expansion file: usable when it holds the probe file.</summary>
    public bool CheckObbFile(string probeFile) => TryPackaged(probeFile, out var path) && File.Exists(path);

    /// <summary>Unpacks a packaged archive into a folder on a worker thread.</summary>
    public void UnzipFromObbFile(string destination, string fileName)
    {
        if (!TryPackaged(fileName, out var archive) || !File.Exists(archive))
        {
            Log.Warning($"unzipFromObbFile: '{fileName}' is not in the packaged content");
            return;
        }

        Task.Run(() =>
        {
            try
            {
                Volatile.Write(ref zippedFileCount, SafeArchiveExtractor.Extract(archive, destination));
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "unzipFromObbFile");
            }
        });
    }

    /// <summary>
    /// Unpacks an archive into a folder on a worker thread, then sends
    /// "notifyHotUpdatePackageUnzipOver" to the host object: with "" when every file is written,
    /// with "error: …" when the archive could not be unpacked (nothing outside the folder is touched).
    /// </summary>
    public void UnzipFileToPath(string zipFilePath, string location)
    {
        Task.Run(() =>
        {
            Log.Info($"unzipFileToPath {zipFilePath} -> {location}");
            string result;
            try
            {
                var count = SafeArchiveExtractor.Extract(zipFilePath, location);
                Volatile.Write(ref zippedFileCount, count);
                result = "";
            }
            catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or UnsafeContentPathException)
            {
                Log.Error($"unzipFileToPath failed for {zipFilePath}: {exception.Message}");
                result = (DiskFull.Is(exception) ? Upgrade.UnzipDiskFull + ": " : "error: ") + exception.Message;
            }

            engine.SendMessage(ManagerName.Game, ActivityMessages.notifyHotUpdatePackageUnzipOver, result);
        });
    }

    private bool TryPackaged(string fileName, out string path)
    {
        path = Path.GetFullPath(Path.Combine(packagedContent, fileName.TrimStart('/')));
        return path.StartsWith(packagedContent.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
