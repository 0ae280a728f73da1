namespace Tarnvale.EndToEnd.Tests.Support;

/// <summary>What a device's game reads: each file from the data directory when it has one, else from the packaged content.</summary>
public static class DeviceContent
{
    public static string DataDirectory(string device) => Path.Combine(device, "persistent", "StreamingAssets");

    public static string DownloadFolder(string device) => Path.Combine(device, "cache", "download");

    /// <summary>
    /// Asserts that the device's content equals <paramref name="expectedBuild"/> file by file: every file of
    /// the build reads the same through the data directory's shadowing, and the data directory holds no
    /// other file (no leftover of a deleted file, no half-written temporary).
    /// </summary>
    public static void AssertEquals(string expectedBuild, string device, string packaged)
    {
        var data = DataDirectory(device);
        var expected = Files(expectedBuild);
        foreach (var relative in expected)
        {
            var shadow = Path.Combine(data, relative);
            var actual = File.Exists(shadow) ? shadow : Path.Combine(packaged, relative);
            Assert.True(File.Exists(actual), $"{relative} is missing on the device");
            Assert.True(File.ReadAllBytes(actual).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(expectedBuild, relative))), $"{relative} differs from the fresh build");
        }

        var stray = Files(data).Except(expected).ToArray();
        Assert.True(stray.Length == 0, "files the newest build does not have: " + string.Join(", ", stray));
        var shadowedOnlyByPackage = Files(packaged).Except(expected).Where(f => !File.Exists(Path.Combine(data, f))).ToArray();
        Assert.True(shadowedOnlyByPackage.Length == 0, "packaged files the newest build dropped are still visible: " + string.Join(", ", shadowedOnlyByPackage));
    }

    public static string[] Files(string folder) => Directory.Exists(folder)
        ? [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal)]
        : [];
}
