/*
 * Checks the path, file, URL, uid and hash helpers of Util against a real directory tree. The
 * constructor points the headless engine's application at a temporary root, from which Util
 * derives its data and package directories, so it has to run before any helper is called. Dispose
 * shuts the host down first and then deletes the tree.
 */
using LuaFramework;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;

namespace Tarnvale.Shell.Tests.framework;

public sealed class UtilTests : IDisposable
{
    /// <summary>
    /// The GUID keeps tests apart, as xUnit builds a new instance for each case. Most cases never
    /// create the directory, hence the existence check in Dispose.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tv-util-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    public UtilTests() => host.Engine.UseApplication(new ApplicationOptions
    {
        DataRoot = root,
        StreamingAssetsPath = Path.Combine(root, "package"),
        Platform = RuntimePlatform.LinuxPlayer,
    });

    public void Dispose()
    {
        host.Dispose();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Theory]
    [InlineData("http://cdn.example.com:8080/patch/android/", "cdn.example.com")]
    [InlineData("https://cdn.example.com/patch/android/", "cdn.example.com")]
    [InlineData("cdn.example.com/patch", "cdn.example.com")]
    [InlineData("cdn.example.com", "cdn.example.com")]
    [InlineData("127.0.0.1:9000", "127.0.0.1")]
    public void GetDomain_gives_the_host(string url, string host) => Assert.Equal(host, Util.GetDomain(url));

    [Theory]
    [InlineData("123_456_789", "789")]
    [InlineData("789", "789")]
    [InlineData("abc_", "")]
    public void Uid_takes_the_part_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void DataPath_is_under_the_persistent_directory_and_shadows_the_package()
    {
        Assert.Equal(Path.Combine(root, "persistent") + "/StreamingAssets/", Util.DataPath);
        Assert.Equal("android", Util.GetPlatform());
        Directory.CreateDirectory(Path.Combine(root, "package"));
        File.WriteAllText(Path.Combine(root, "package", "version.txt"), "1.0.0");
        // Read while only the package copy exists; the same call must give 1.0.2 once the data
        // directory has its own copy.
        Assert.Equal("1.0.0", Util.ReadContentFile("version.txt"));
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllText(Util.DataPath + "version.txt", "1.0.2");
        Assert.Equal("1.0.2", Util.ReadContentFile("version.txt"));
        Assert.True(Util.IsFileExist("version.txt"));
        // Seen from the package directory, this path leads to the file just written, so false is
        // not explained by a missing file there.
        Assert.False(Util.IsFileExist("../persistent/StreamingAssets/version.txt"));
        Assert.Throws<ArgumentException>(() => Util.GetFileText("../secret.txt", true));
    }

    [Fact]
    public void Md5_of_text_and_file_are_lower_case_hex()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        var file = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "abc");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same three
        // bytes as the text and must hash alike.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(file));
        File.Delete(file);
    }
}
