/*
 * Checks where Lua scripts are read from and how damaged or prefetched bundles behave. The first
 * two tests start a whole LuaManager on bundles written by Fixture, the next two use a LuaLoader
 * as the file source of a bare LuaState, and the last works on LuaBundleScripts and its budget
 * directly. Each builds its bundles under a temporary root and needs a host before anything is
 * loaded. Prefetching may change when bytes are read, but not what a script returns or which error
 * it gets.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;
using Tarnvale.Engine.Platform;
using Tarnvale.Shell.Tests.framework;

namespace Tarnvale.Shell.Tests.resources;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tv-loader-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The facade is reached through a static instance, so the managers added by one test would
        // otherwise still be there for the next.
        AppFacade.Release();
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void On_Android_luafiles_txt_names_the_packaged_bundles_for_this_pointer_size()
    {
        using var host = new HeadlessHost();
        var packaged = Path.Combine(root, "package");
        host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = packaged, Platform = RuntimePlatform.Android });
        Fixture(packaged);
        // The list mixes CRLF and LF, has a tab before one entry and ends with a line break, so
        // entries have to be trimmed and an empty last line ignored.
        File.WriteAllText(Path.Combine(packaged, "luafiles.txt"),
            "lua64/lua_luaframework_lua" + AppConst.ExtName + "\r\n\tlua/lua_old" + AppConst.ExtName + "\nlua64/lua_game_ui" + AppConst.ExtName + "\r\n");
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        var keys = lua.Loader!.Bundles.Keys.Order().ToArray();
        // A bundle is registered under its file name without folder and extension. A 64-bit
        // process takes the lua64 entries and skips lua_old, a 32-bit one the reverse.
        Assert.Equal(IntPtr.Size == 8 ? ["lua_game_ui", "lua_luaframework_lua"] : new[] { "lua_old" }, keys);
        // This global is set by the bundled Main script, so InitStart has not just registered the
        // bundle but run the script.
        Assert.Equal("from bundle", lua.State!.GetGlobal("loaded"));
    }

    [Fact]
    public void Save_files_come_from_the_persistent_directory_even_when_a_bundle_has_the_name()
    {
        using var host = new HeadlessHost();
        var packaged = Path.Combine(root, "package");
        var app = host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = packaged, Platform = RuntimePlatform.LinuxPlayer });
        Fixture(packaged);
        Directory.CreateDirectory(app.PersistentDataPath);
        // The fixture bundle holds a script of the same name with another result, so the returned
        // text tells which source was used.
        File.WriteAllText(Path.Combine(app.PersistentDataPath, "game_savefile.lua"), "return 'from disk'");
        new SceneObject(ManagerName.Game);
        ((Facade)AppFacade.Instance).Release();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        lua.InitStart();
        Assert.Equal("from disk", lua.DoFile("game_savefile")[0]);
        // An ordinary script still comes from the bundle, so the persistent directory takes
        // precedence for the save file and not in general.
        Assert.Equal("from bundle", lua.DoFile("game_file")[0]);
        var missing = Assert.ThrowsAny<Exception>(() => lua.DoFile("nowhere"));
        Assert.Contains("cannot open nowhere: No such file or directory", missing.Message);
    }

    /// <summary>
    /// Both tests with this parameter run once with a prefetch size of 0 and once with the default,
    /// and have to give the same results either way.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(LuaLoader.DefaultPrefetchBytes)]
    public void Bundled_scripts_read_alike_every_time_and_a_damaged_one_fails_its_own_require(long prefetchBytes)
    {
        using var host = new HeadlessHost();
        var packaged = Path.Combine(root, "package");
        host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = packaged, Platform = RuntimePlatform.LinuxPlayer });
        var writer = new Tarnvale.Engine.Assets.BundleWriter("lua_luascripts_game_ui");
        for (var i = 0; i < 20; i++) writer.Add($"m{i}.lua.bytes", Tarnvale.Engine.Assets.AssetKind.Text, System.Text.Encoding.UTF8.GetBytes($"return {i} -- {new string('x', 200)}"));
        // Stored uncompressed, so that the change below hits the script text itself.
        writer.Add("zdamaged.lua.bytes", Tarnvale.Engine.Assets.AssetKind.Text, "return 'intact'"u8.ToArray(), compress: false);
        var bundle = writer.ToArray();
        // Flipping 0x20 changes the case of one letter. The script remains valid Lua, so nothing
        // but the checksum can reveal the damage.
        bundle[^3] ^= 0x20; // the last asset's stored bytes: "intact" becomes "inTact"
        Directory.CreateDirectory(Path.Combine(packaged, "lua64"));
        File.WriteAllBytes(Path.Combine(packaged, "lua64", "lua_luascripts_game_ui" + AppConst.ExtName), bundle);

        var loader = new LuaLoader(prefetchBytes);
        // A bundle from the package registers although one asset in it is damaged. The error comes
        // when that asset is read, and the others stay usable.
        loader.AddBundleFromStreamingAssets("lua64/lua_luascripts_game_ui" + AppConst.ExtName);
        using var lua = new Tarnvale.Lua.Runtime.LuaState { FileSource = loader };
        // The bundle name lua_luascripts_game_ui gives the module prefix game.ui. Clearing
        // package.loaded makes require read m3 a second time, and dofile reads afresh on each
        // call, so repeated reads are covered too. The sum of 0 to 19 is 190.
        var results = lua.DoString("""
            local sum = 0
            for i = 0, 19 do sum = sum + require('game.ui.m' .. i) end
            package.loaded['game.ui.m3'] = nil
            return sum, require('game.ui.m3'), dofile('game/ui/m7'), dofile('game/ui/m7')
            """);
        Assert.Equal(new object?[] { 190L, 3L, 7L, 7L }, results);
        var damaged = Assert.ThrowsAny<Exception>(() => lua.DoString("require('game.ui.zdamaged')"));
        Assert.Contains("the asset 'zdamaged.lua.bytes' is damaged (checksum mismatch)", damaged.Message);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(LuaLoader.DefaultPrefetchBytes)]
    public void A_data_directory_bundle_is_checked_whole_before_it_registers_and_the_first_damaged_asset_is_named(long prefetchBytes)
    {
        using var host = new HeadlessHost();
        host.Engine.UseApplication(new ApplicationOptions { DataRoot = root, StreamingAssetsPath = Path.Combine(root, "package"), Platform = RuntimePlatform.LinuxPlayer });
        var folder = Path.Combine(Util.DataPath, "lua64");
        Directory.CreateDirectory(folder);
        byte[] Bundle(string name, params int[] damaged)
        {
            var writer = new Tarnvale.Engine.Assets.BundleWriter(name);
            // Two digits and a fixed filler make every text 313 bytes long, which the offset below
            // depends on. Lua reads 07 as 7.
            var texts = Enumerable.Range(0, 30).Select(i => System.Text.Encoding.UTF8.GetBytes($"return {i:00} -- {new string('y', 300)}")).ToArray();
            foreach (var (text, i) in texts.Select((t, i) => (t, i))) writer.Add($"m{i}.lua.bytes", Tarnvale.Engine.Assets.AssetKind.Text, text, compress: false);
            // Counting back from the end avoids having to know the size of the bundle's header.
            // Asset 21 of 30 starts 9 * 313 = 2817 bytes before the end, and its eleventh byte is
            // changed.
            var bytes = writer.ToArray();
            // Stored assets of one length lie in order at the end of the file.
            foreach (var index in damaged) bytes[bytes.Length - (texts.Length - index) * texts[0].Length + 10] ^= 0x01;
            return bytes;
        }

        File.WriteAllBytes(Path.Combine(folder, "lua_luascripts_good" + AppConst.ExtName), Bundle("lua_luascripts_good"));
        // The damaged assets are given as 21 before 7, so the m7 in the message below follows the
        // order in the bundle and not the order of damaging.
        File.WriteAllBytes(Path.Combine(folder, "lua_luascripts_bad" + AppConst.ExtName), Bundle("lua_luascripts_bad", 21, 7));
        var loader = new LuaLoader(prefetchBytes);

        loader.AddBundle("lua64/lua_luascripts_good" + AppConst.ExtName);
        var damaged = Assert.Throws<Tarnvale.Engine.Assets.BundleFormatException>(() => loader.AddBundle("lua64/lua_luascripts_bad" + AppConst.ExtName));
        Assert.Contains("the asset 'm7.lua.bytes' is damaged", damaged.Message);
        // A rejected bundle must leave no trace, neither in the loader nor among the loaded
        // bundles, and the good one has to go on working: 0 to 29 add up to 435.
        Assert.Equal(["lua_luascripts_good"], loader.Bundles.Keys);
        Assert.Null(Tarnvale.Engine.Assets.AssetBundle.GetLoaded("lua_luascripts_bad"));
        using var lua = new Tarnvale.Lua.Runtime.LuaState { FileSource = loader };
        Assert.Equal(new object?[] { 435L }, lua.DoString("local s = 0 for i = 0, 29 do s = s + require('good.m' .. i) end return s"));
    }

    [Fact]
    public async Task Prefetched_scripts_stay_within_the_budget_and_are_let_go_once_read()
    {
        using var host = new HeadlessHost();
        var writer = new Tarnvale.Engine.Assets.BundleWriter("lua_luascripts_game");
        // Each script has its own size and filler letter, so a mix-up between two of them would
        // show in the bytes.
        var scripts = Enumerable.Range(0, 12).Select(i => System.Text.Encoding.UTF8.GetBytes($"return {i} -- {new string((char)('a' + i), 100 * (i + 1))}")).ToArray();
        for (var i = 0; i < scripts.Length; i++) writer.Add($"m{i}.lua.bytes", Tarnvale.Engine.Assets.AssetKind.Text, scripts[i]);
        var bundle = Tarnvale.Engine.Assets.AssetBundle.LoadFromMemory(writer.ToArray())!;
        // The scripts total 7946 bytes, so a limit of 3973 has room for some of them but not for
        // all.
        var limit = scripts.Sum(s => (long)s.Length) / 2;
        var budget = new ScriptPrefetchBudget(limit);

        var bundleScripts = new LuaBundleScripts(bundle, budget);
        // Prefetching runs in the background. Without this wait the budget could still be changing
        // while it is checked.
        await bundleScripts.Prefetched.WaitAsync(TimeSpan.FromSeconds(30));
        // The upper bound is the limit less the smallest script, 3973 - 112 = 3861, which proves
        // that at least one script was prefetched. The lower bound proves that the limit was kept.
        Assert.InRange(budget.Available, 0, limit - scripts.Min(s => s.Length));
        // Scripts that did not fit the budget are read from the bundle instead, with the same
        // bytes. Reading a prefetched one returns its share, so the whole limit is free again
        // afterwards.
        for (var i = 0; i < scripts.Length; i++) Assert.Equal(scripts[i], bundleScripts.ReadAsset($"m{i}.lua.bytes"));
        Assert.Equal(limit, budget.Available);
        Assert.Null(bundleScripts.ReadAsset("missing.lua.bytes"));

        var dropped = new LuaBundleScripts(bundle, budget);
        await dropped.Prefetched.WaitAsync(TimeSpan.FromSeconds(30));
        // Dropping gives the budget back without any script having been read.
        dropped.DropPrefetched();
        Assert.Equal(limit, budget.Available);
        bundle.Unload(true);
        // After the unload a read throws, unlike the null for an unknown name, so the two cases
        // can be told apart.
        Assert.Throws<InvalidOperationException>(() => dropped.ReadAsset("m0.lua.bytes"));
    }

    /// <summary>
    /// Writes the framework bundle into both the lua64 and the lua folder, so the Main script is
    /// found with either pointer size. The second bundle gets a different name in each folder,
    /// which lets a test see which one was loaded.
    /// </summary>
    private static void Fixture(string packaged)
    {
        var writer = new Tarnvale.Engine.Assets.BundleWriter("lua_luaframework_lua");
        writer.Add("Main.lua.bytes", Tarnvale.Engine.Assets.AssetKind.Text, "loaded = 'from bundle'\nfunction Main() end"u8.ToArray());
        writer.Add("game_savefile.lua.bytes", Tarnvale.Engine.Assets.AssetKind.Text, "return 'from bundle'"u8.ToArray());
        writer.Add("game_file.lua.bytes", Tarnvale.Engine.Assets.AssetKind.Text, "return 'from bundle'"u8.ToArray());
        foreach (var folder in new[] { "lua64", "lua" })
        {
            Directory.CreateDirectory(Path.Combine(packaged, folder));
            writer.WriteTo(Path.Combine(packaged, folder, "lua_luaframework_lua" + AppConst.ExtName));
        }

        var other = new Tarnvale.Engine.Assets.BundleWriter("lua_game_ui");
        other.Add("x.lua.bytes", Tarnvale.Engine.Assets.AssetKind.Text, "return 1"u8.ToArray());
        other.WriteTo(Path.Combine(packaged, "lua64", "lua_game_ui" + AppConst.ExtName));
        other.WriteTo(Path.Combine(packaged, "lua", "lua_old" + AppConst.ExtName));
    }
}
