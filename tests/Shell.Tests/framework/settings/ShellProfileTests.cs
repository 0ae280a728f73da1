/*
 * Checks how ShellProfile turns settings into a typed ProfileSettings, either from JSON through
 * Parse or from a dictionary of texts through its constructor. A value that does not fit its key
 * throws a ProfileException in both, while an unknown key in JSON only adds a warning. Most tests
 * build a profile and read its Settings, its Warnings or the error. One reads the captured log
 * instead, because parsing a profile also has its secrets masked there.
 */
using LuaFramework;
using Tarnvale.Engine.Logging;
using Tarnvale.Shell.Tests.Support;

namespace Tarnvale.Shell.Tests.framework.settings;

public sealed class ShellProfileTests
{
    /// <summary>
    /// Only a label for messages: Parse gets the JSON as text, and errors must start with this
    /// path.
    /// </summary>
    private const string Source = "content/settings/test.json";

    [Fact]
    public void The_shipped_local_profile_reads_into_typed_values_without_warnings()
    {
        // Reads the profile from the repository itself, so an edit there that breaks a key or its
        // type fails this test.
        var file = Path.Combine(RepositoryRoot(), "content", "settings", "local.json");

        var profile = ShellProfile.Parse("local", File.ReadAllText(file), Source);

        Assert.Empty(profile.Warnings);
        var settings = profile.Settings;
        Assert.True(settings.DevServer);
        Assert.Equal((18080, 18081, 18081), (settings.CdnPort, settings.GatewayPort, settings.SocketPort));
        Assert.Equal("http://127.0.0.1:18080/", settings.UpdateCheckUrl);
        Assert.Equal("tarnvale-local-signing-string-0034", settings.LogSignKey);
        Assert.Contains("uLogSignKey", settings.Secrets);
        Assert.Equal("auto", settings.PingMode);
    }

    [Theory]
    [InlineData("""{ "CdnPort": "18080" }""", "\"CdnPort\" must be a whole number, not the string \"18080\"")]
    [InlineData("""{ "CdnPort": 18080.5 }""", "\"CdnPort\" must be a whole number, not the number 18080.5")]
    [InlineData("""{ "DevServer": "true" }""", "\"DevServer\" must be true or false")]
    [InlineData("""{ "WebUrl": 5 }""", "\"WebUrl\" must be a string, not the number 5")]
    [InlineData("""{ "WebUrl": null }""", "\"WebUrl\" must be a string, not null")]
    [InlineData("""{ "secrets": [1] }""", "\"secrets\" must be an array of key names, not an array holding 1")]
    [InlineData("""{ "secrets": "uLogSignKey" }""", "\"secrets\" must be an array of key names")]
    [InlineData("""{ "GatewayPort": 70000 }""", "\"GatewayPort\" must be a port from 1 to 65535, not 70000")]
    [InlineData("""{ "AutomationPort": "0" }""", "\"AutomationPort\" must be a whole number (or left out)")]
    [InlineData("""{ "BootGuardHealthySeconds": "soon" }""", "\"BootGuardHealthySeconds\" must be a number")]
    [InlineData("""{ "UpdateMaxUnpackedBytes": 1.5 }""", "\"UpdateMaxUnpackedBytes\" must be a whole number")]
    [InlineData("""[ 1, 2 ]""", "must be a JSON object of settings")]
    [InlineData("{ \"WebUrl\": \"x\",\n  \"CdnPort\": 1 }}", "line 2 is not valid JSON")]
    [InlineData("", "is not valid JSON")]
    public void A_bad_value_or_file_is_an_error_naming_the_file_and_the_key(string json, string expected)
    {
        var error = Assert.Throws<ProfileException>(() => ShellProfile.Parse("test", json, Source));

        Assert.StartsWith(Source, error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void An_unknown_key_is_a_warning_and_the_rest_of_the_profile_holds()
    {
        var profile = ShellProfile.Parse("test", """{ "WebUlr": "http://x/", "SocketPort": 9, "secrets": ["Nope"] }""", Source);

        Assert.Equal(9, profile.Settings.SocketPort);
        // The misspelt key does not reach WebUrl, which keeps its default.
        Assert.Equal("", profile.Settings.WebUrl);
        // Assert.Collection also fixes the number and the order of the warnings: exactly two, with
        // the unknown key before the unknown secret.
        Assert.Collection(profile.Warnings,
            w => Assert.Contains("\"WebUlr\" is not a settings key", w),
            w => Assert.Contains("\"secrets\" lists \"Nope\"", w));
    }

    [Fact]
    public void Unset_keys_keep_their_defaults()
    {
        var settings = ShellProfile.Parse("test", "{}", Source).Settings;

        // Comparing with a fresh ProfileSettings cannot notice a changed default, since both sides
        // would change together. The next check therefore pins some of the values.
        Assert.Equal(new ProfileSettings(), settings);
        Assert.Equal((18080, 18081, 1, true, true), (settings.CdnPort, settings.GatewayPort, settings.VersionCode, settings.NotificationsEnabled, settings.PermissionGranted));
    }

    [Fact]
    public void A_secret_of_any_value_type_is_masked_in_the_log()
    {
        // Capturing starts before the parse, so a secret written while the profile is read would
        // be caught too.
        using var log = new CapturedLog();

        // One secret is a string and the other a number, whose digits must be masked wherever they
        // turn up in a message.
        ShellProfile.Parse("test", """{ "SdkAutoLoginUid": "uid-secret-4711", "VersionCode": 917342, "secrets": ["SdkAutoLoginUid", "VersionCode"] }""", Source);
        Log.Info("uid uid-secret-4711 code 917342");

        // Shows that the line was logged at all. Without it the next check would pass on an empty
        // log.
        Assert.Contains(log.Entries, e => e.Message.StartsWith("uid ", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("uid-secret-4711") || e.Message.Contains("917342"));
    }

    [Theory]
    [InlineData("SocketPort", "x", "\"SocketPort\" must be a whole number, not \"x\"")]
    [InlineData("SdkAutoLogin", "yes", "\"SdkAutoLogin\" must be true or false, not \"yes\"")]
    [InlineData("SocketPrt", "1", "\"SocketPrt\" is not a settings key")]
    public void Text_values_convert_to_the_key_type_or_fail_naming_the_key(string key, string value, string expected)
    {
        // Given as text, an unknown key is an error, where the same mistake in JSON is only a
        // warning.
        var error = Assert.Throws<ProfileException>(() => new ShellProfile("test", new Dictionary<string, string> { [key] = value }));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Optional_and_fractional_keys_read_from_json_and_from_text()
    {
        // The byte limit of 5,000,000,000 is beyond the largest int, 2,147,483,647, so the key has
        // to be read as a long.
        var parsed = ShellProfile.Parse("test", """{ "AutomationPort": 0, "BootGuardHealthySeconds": 0.5, "UpdateMaxUnpackedBytes": 5000000000 }""", Source).Settings;
        // For the optional port an empty text means unset and gives null, as leaving the key out
        // of the JSON does. A port of 0 is a value of its own and stays 0.
        var text = new ShellProfile("test", new Dictionary<string, string> { ["AutomationPort"] = "", ["BootGuardHealthySeconds"] = "2.5" }).Settings;

        Assert.Equal((0, 0.5, 5_000_000_000L), (parsed.AutomationPort, parsed.BootGuardHealthySeconds, parsed.UpdateMaxUnpackedBytes));
        Assert.Equal((null, 2.5), (text.AutomationPort, text.BootGuardHealthySeconds));
        Assert.Null(ShellProfile.Parse("test", "{}", Source).Settings.AutomationPort);
    }

    [Fact]
    public void An_override_replaces_one_typed_value()
    {
        var profile = new ShellProfile("test", new Dictionary<string, string> { ["SocketPort"] = "1", ["SdkAutoLogin"] = "true" });

        // Set takes text and converts it like the constructor does. The other key must keep its
        // value.
        profile.Set("SocketPort", "4242");

        Assert.Equal((4242, true), (profile.Settings.SocketPort, profile.Settings.SdkAutoLogin));
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one that holds Tarnvale.sln. The
    /// parent of the drive's root is null, which ends the loop, and the exception then names where
    /// the search began.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnvale.sln"))) return dir.FullName;
        }

        throw new DirectoryNotFoundException("no Tarnvale.sln above " + AppContext.BaseDirectory);
    }
}
