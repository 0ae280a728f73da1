using System.Diagnostics;
using Xunit;

namespace Tarnvale.TestSupport;

/// <summary>
/// A small tmpfs mounted over a folder, so a test can fill a real disk. Mounting needs root (or the
/// mount capability); <see cref="SmallDiskTheoryAttribute"/> skips the tests where it cannot.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> over <paramref name="folder"/> (created when missing).</summary>
    public static SmallDisk Mount(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder);
        if (code != 0) throw new InvalidOperationException($"mount of a tmpfs at {folder} failed: {output}");
        return new SmallDisk(folder);
    }

    /// <summary>Fills the disk with one file until only about <paramref name="leftBytes"/> stay free.</summary>
    public string Fill(long leftBytes)
    {
        var path = Path.Combine(Folder, "filler.bin");
        var free = new DriveInfo(Folder).AvailableFreeSpace;
        using var file = new FileStream(path, FileMode.Create);
        var block = new byte[64 * 1024];
        for (var remaining = free - leftBytes; remaining > 0; remaining -= block.Length)
            file.Write(block, 0, (int)Math.Min(block.Length, remaining));
        return path;
    }

    /// <summary>Why mounting is impossible here, or null when it works.</summary>
    public static string? WhyUnavailable { get; } = Probe();

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux tmpfs";
        if (Environment.UserName != "root") return "needs root to mount a small tmpfs";
        var folder = Path.Combine(Path.GetTempPath(), "tarnvale-tmpfs-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var _ = Mount(folder, 64 * 1024);
            return null;
        }
        catch (Exception exception) when (exception is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "cannot mount a tmpfs here: " + exception.Message;
        }
        finally
        {
            try
            {
                Directory.Delete(folder);
            }
            catch (IOException)
            {
            }
        }
    }

    private static (int Code, string Output) Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardError.ReadToEnd() + process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output.Trim());
    }

    public void Dispose()
    {
        // Lazy, so a file still open elsewhere cannot keep the mount and fail the test run.
        Run("umount", "-l", Folder);
    }
}

/// <summary>A theory that needs <see cref="SmallDisk"/>; skipped, with the reason, where a tmpfs cannot be mounted.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.WhyUnavailable is { } reason) Skip = reason;
    }
}

/// <summary>A fact that needs <see cref="SmallDisk"/>; skipped, with the reason, where a tmpfs cannot be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.WhyUnavailable is { } reason) Skip = reason;
    }
}
