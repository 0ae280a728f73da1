/*
 * Checks that calls on SdkAndroid and Tools arrive at the desktop services with the right
 * arguments, and that answers and errors come back. Each test gets its own SdkWorld, which
 * supplies the engine, the activity, the packaged folder and the captured log, and its own
 * SdkAndroid, which keeps the last role it was given. Role tests therefore call SyncRoleData
 * before LoginOrCreateRole, since the report is built from the stored role. The remaining tests
 * cover the clipboard, device facts, packaged files, text checks and font widths.
 */
using System.Text.Json;
using LuaFramework;
using Tarnvale.Engine.Platform;
using Tarnvale.Engine.UI;
using Varavur;

namespace Tarnvale.Shell.Tests.sdk;

/// <summary>The platform object's operations as they reach the desktop activity.</summary>
public sealed class DeviceServicesTests : IDisposable
{
    private readonly SdkWorld world = new();
    private readonly SdkAndroid sdk = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_role_login_sends_the_activity_and_the_role_as_string_members()
    {
        var reports = world.Record(ActivityMethods.ZelSdkLoginRole);
        // The order is role id, server id, name, level, VIP level; a sixth piece is dropped
        // without complaint.
        sdk.SyncRoleData("7,3,Hero,25,2,ignored");
        sdk.LoginOrCreateRole((int)SdkType.ZelSdk, (int)OperateType.Login, null);

        var args = Assert.Single(reports);
        Assert.Same(world.Activity.CurrentActivity, args[0]);
        using var role = JsonDocument.Parse((string)args[1]!);
        // The order of the members is checked along with their names, and the numbers must travel
        // as strings: level 25 is sent as "25".
        Assert.Equal(["roleId", "serverId", "roleName", "roleLevel", "roleVipLevel"], role.RootElement.EnumerateObject().Select(m => m.Name));
        Assert.All(role.RootElement.EnumerateObject(), m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
        Assert.Equal(["7", "3", "Hero", "25", "2"], role.RootElement.EnumerateObject().Select(m => m.Value.GetString()));
    }

    [Fact]
    public void Role_reports_reach_the_desktop_publisher_by_kind()
    {
        // The quotes inside the name would end the JSON string early if the text were pasted in
        // unescaped; reading the name back below shows that it survives whole.
        sdk.SyncRoleData("1,9,Ann \"the\" Bold,3,0");
        sdk.LoginOrCreateRole(3, (int)OperateType.Create, null);
        sdk.LoginOrCreateRole(3, (int)OperateType.Login, null);
        // Kind 5 is neither a create nor a login: the call does not throw, but the publisher
        // records nothing, so three calls leave two reports.
        sdk.LoginOrCreateRole(3, 5, null);

        var reports = world.Services.Publisher.RoleReports;
        Assert.Equal([OperateType.Create, OperateType.Login], reports.Select(r => r.Operate));
        Assert.Equal("Ann \"the\" Bold", JsonDocument.Parse(reports[0].RoleJson).RootElement.GetProperty("roleName").GetString());
    }

    [Fact]
    public void Bad_role_texts_keep_what_was_assigned()
    {
        sdk.SyncRoleData("7,3,Hero,25,2");
        // An empty text is logged and ignored before any field is touched, so the first role
        // stands unchanged.
        sdk.SyncRoleData("");
        Assert.Single(world.Log.Containing("Sync Role Data param is nil"));
        Assert.Equal((7, 3, "Hero", 25, 2), (sdk.roleId, sdk.serverId, sdk.roleName, sdk.roleLevel, sdk.roleVipLevel));

        Assert.Throws<FormatException>(() => sdk.SyncRoleData("8,4,Mage,x,1"));
        // Fields are assigned from left to right as they are parsed. The new id, server and name
        // are already in place when "x" fails as a level, so level 25 and VIP 2 remain from the
        // earlier role.
        Assert.Equal((8, 4, "Mage", 25, 2), (sdk.roleId, sdk.serverId, sdk.roleName, sdk.roleLevel, sdk.roleVipLevel));
        // With a single piece the id is stored first and the missing ones then raise the error, so
        // a failed call can leave a mixed role.
        Assert.Throws<FormatException>(() => sdk.SyncRoleData("9"));
        Assert.Equal(9, sdk.roleId);
    }

    public static TheoryData<string, Action<SdkAndroid>> NotImplemented => new()
    {
        { "UpdateCall", s => s.UpdateCall() },
        { "Login Android", s => s.Login((int)SdkType.Android, null) },
        { "LoginOut Apple", s => s.LoginOut((int)SdkType.Apple, null) },
        { "role of another SDK", s => s.LoginOrCreateRole(2, 1, null) },
    };

    [Theory]
    [MemberData(nameof(NotImplemented))]
    public void Other_sdk_types_are_not_implemented(string name, Action<SdkAndroid> call)
    {
        // The name only labels the case in the test list; this line gives the parameter a use.
        Assert.NotNull(name);
        Assert.Throws<NotImplementedException>(() => call(sdk));
    }

    [Fact]
    public void The_clipboard_is_the_engine_clipboard()
    {
        var ui = UISystem.For(world.Engine);
        var system = "";
        // Both delegates share one local variable in place of the machine's clipboard, so
        // assigning it directly below acts like a copy made in another program.
        ui.ReadClipboard = () => system;
        ui.WriteClipboard = text => system = text;

        sdk.copyString("invite code 42");
        Assert.Equal("invite code 42", system);
        system = "pasted elsewhere";
        Assert.Equal("pasted elsewhere", sdk.getClipboardContent());
    }

    [Fact]
    public void Device_facts_come_from_the_settings_and_this_machine()
    {
        Assert.Equal(44, sdk.getNotchHeight());
        Assert.Equal(0, sdk.getBottomExtraHeight());
        Assert.Equal(17, sdk.getVersionCode());
        Assert.Equal(world.Engine.Application.DeviceUniqueIdentifier, sdk.getUniqueId());
        // The language depends on the machine, so the expected value comes from the same mapping
        // the service offers and not from a fixed text.
        Assert.Equal(Tarnvale.Platform.Desktop.Sdk.Device.DesktopDeviceMethods.SystemLanguage(world.Engine.Application.SystemLanguageCode), sdk.getSystemLanguage());
        Assert.NotEqual("", sdk.getSystemLanguage());
        Assert.True(sdk.isNotificationEnabled());
        Assert.False(sdk.IsSupportSignInWithApple());
        sdk.detectNotchScreen();
        Assert.Equal(1, world.Services.Device.NotchDetections);
        Assert.Single(world.Log.Containing("SdkAndroid detectNotchScreen"));
        // Single holds only because getNotchHeight is called once in this test; another call would
        // add a second line.
        Assert.Single(world.Log.Containing("SdkAndroid getNotchHeight"));
    }

    [Fact]
    public void Packaged_files_are_read_tested_and_copied_but_never_outside_the_package()
    {
        Directory.CreateDirectory(Path.Combine(world.PackagedFolder, "lua"));
        File.WriteAllText(Path.Combine(world.PackagedFolder, "lua", "luafiles.txt"), "lua/lua_game.tbundle\n");
        var data = Path.Combine(world.Engine.Application.PersistentDataPath, "copy");

        Assert.Equal("lua/lua_game.tbundle\n", sdk.GetFileText("lua/luafiles.txt"));
        Assert.True(sdk.IsFileExist("lua/luafiles.txt"));
        // A path that leaves the package answers false here, whereas reading such a path throws,
        // as checked below.
        Assert.False(sdk.IsFileExist("../settings.json"));
        // The relative path is kept below the destination, and its folders are created on the way:
        // the copy lands in copy/lua/luafiles.txt.
        sdk.copyFileFromStreamingAsset(data, "lua/luafiles.txt");
        Assert.Equal("lua/lua_game.tbundle\n", File.ReadAllText(Path.Combine(data, "lua", "luafiles.txt")));
        Assert.Throws<JavaBridgeException>(() => sdk.GetFileText("../../outside.txt"));
        Assert.Throws<JavaBridgeException>(() => sdk.copyFileFromStreamingAsset(data, "missing.txt"));
    }

    [Fact]
    public void An_unknown_activity_method_reaches_the_caller()
    {
        // A new activity has none of the world's methods registered, so even a known name fails.
        // The error must pass through SdkAndroid with the method's name in it, and not turn into a
        // default height.
        JavaBridge.Current = new Tarnvale.Platform.Desktop.Activity.DesktopActivity();
        Assert.Contains("getNotchHeight", Assert.Throws<JavaBridgeException>(() => sdk.getNotchHeight()).Message);
    }

    /// <summary>
    /// A "/u" anywhere makes a text invalid, even at the very end, and so does a name in closed
    /// brackets. A bracket that is never closed passes, as does the empty text.
    /// </summary>
    [Theory]
    [InlineData("/uD83D", true)]
    [InlineData("name/u", true)]
    [InlineData("hi[smile]", true)]
    [InlineData("[smile", false)]
    [InlineData("Ann_01", false)]
    [InlineData("", false)]
    public void Invalid_characters_are_escapes_and_emoji_names(string text, bool invalid) =>
        Assert.Equal(invalid, Tools.containsInvalidChar(text));

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "0")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "1")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "2")]
    public void The_network_type_follows_reachability(NetworkReachability reachability, string expected)
    {
        // Overrides what the engine would detect, so the result does not depend on the network of
        // the machine running the test.
        world.Engine.Application.ReachabilityOverride = reachability;
        Assert.Equal(expected, Tools.getNetworkType());
    }

    [Fact]
    public void The_app_class_queries_answer_on_a_desktop_player()
    {
        Assert.Equal("PC", Tools.getOs());
        Assert.Equal("", Tools.getImei());
        Assert.Equal(world.Engine.Application.DeviceModel, Tools.getModel());
        Assert.Matches("^[0-9]+x[0-9]+$", Tools.getScreenRes());
    }

    [Fact]
    public void Font_widths_add_the_advances_of_a_built_in_font_file()
    {
        var fonts = Path.Combine(world.PackagedFolder, "Resources", "Fonts");
        Directory.CreateDirectory(fonts);
        // The font is looked up by name without its extension, so "body" finds body.ttf. The test
        // needs the DejaVu font installed at this path and fails without it.
        File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Path.Combine(fonts, "body.ttf"));

        Assert.Equal(0f, Tools.GetFontWidth("body", "", 20));
        var one = Tools.GetFontWidth("body", "W", 20);
        Assert.True(one > 0);
        // Widths are plain sums of advances, so three letters measure three times one. The last
        // argument is the number of decimal places compared, which absorbs float rounding.
        Assert.Equal(3 * one, Tools.GetFontWidth("body", "WWW", 20), 3);
        Assert.True(Tools.GetFontWidth("body", "W", 40) > one);
        Assert.Contains("Resources/Fonts", Assert.Throws<FileNotFoundException>(() => Tools.GetFontWidth("missing", "a", 20)).Message);
    }
}
