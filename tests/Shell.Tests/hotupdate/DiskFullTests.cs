/*
 * Checks that DiskFull.Is recognises a full disk or an exceeded quota by walking a table of
 * exceptions, each with the expected answer and a label that names the case if the assertion
 * fails.
 */
using LuaFramework;

namespace Tarnvale.Shell.Tests.HotUpdate;

/// <summary>A full disk is told apart from other IO failures on both platforms' error codes, also when wrapped.</summary>
public sealed class DiskFullTests
{
    /// <summary>
    /// The two-argument IOException constructor stores its number in HResult. The Windows codes
    /// exceed int.MaxValue as literals, so the constant casts need unchecked to compile.
    /// </summary>
    public static TheoryData<string, Exception, bool> Failures => new()
    {
        { "ENOSPC", new IOException("No space left on device", 28), true },
        { "EDQUOT", new IOException("Disk quota exceeded", 122), true },
        { "ERROR_DISK_FULL", new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), true },
        { "ERROR_HANDLE_DISK_FULL", new IOException("The disk is full.", unchecked((int)0x80070027)), true },
        { "wrapped", new InvalidOperationException("copy failed", new IOException("No space left on device", 28)), true },
        { "a missing file", new FileNotFoundException("gone"), false },
        { "an unpack limit", new UnpackLimitException("too large"), false },
        { "a refused access", new UnauthorizedAccessException("no"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_a_full_disk_or_quota_counts(string why, Exception failure, bool full) => Assert.True(DiskFull.Is(failure) == full, why);
}
