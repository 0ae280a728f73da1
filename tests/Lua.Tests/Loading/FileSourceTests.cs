/*
 * Checks how a LuaState finds and loads script files through its FileSource, whether the request
 * comes from require, loadfile or dofile in a script or from DoFile and LoadFile in C#. Most tests
 * write scripts below a temporary root, register a search path, run a chunk and compare its
 * results or the exact error text. Later tests swap in an in-memory source and load precompiled
 * bytecode, checking that chunk names and line numbers survive.
 */
using System.Text;
using Tarnvale.Lua.Loading;
using Tarnvale.Lua.Runtime;

namespace Tarnvale.Lua.Tests.Loading;

public sealed class FileSourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own directory and state,
    /// and files or search paths cannot leak between cases.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("lua-files-").FullName;
    private readonly LuaState state = new();

    public void Dispose()
    {
        // The state goes first, so nothing it may hold is still in use when the directory is
        // deleted.
        state.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Creates the missing parent directories, since WriteAllText does not. The text is written as
    /// UTF-8 without a byte order mark, so a leading '#' really is the first byte of the file.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Require_turns_dots_into_slashes_and_searches_paths_in_order()
    {
        Write("first/game/ui/Main.lua", "return { from = 'first' }");
        Write("second/game/ui/Main.lua", "return { from = 'second' }");
        Write("second/only/Here.lua", "return { from = 'second only' }");
        state.FileSource.AddSearchPath(Path.Combine(root, "first"));
        // Passed with backslashes on purpose: the stored entry is expected with forward slashes
        // and "/?.lua" appended.
        state.FileSource.AddSearchPath(Path.Combine(root, "second").Replace('/', '\\'));

        Assert.Equal("first", state.DoString("return require('game.ui.Main').from")[0]);
        Assert.Equal("second only", state.DoString("return require('only.Here').from")[0]);
        Assert.Equal(Path.Combine(root, "second").Replace('\\', '/') + "/?.lua", state.FileSource.SearchPaths[1]);
    }

    [Theory]
    [InlineData("relative/dir")]
    [InlineData("./lua")]
    [InlineData("")]
    public void Relative_or_empty_search_path_is_an_error(string directory)
    {
        Assert.ThrowsAny<ArgumentException>(() => state.FileSource.AddSearchPath(directory));
        // A rejected directory must not leave an entry behind.
        Assert.Empty(state.FileSource.SearchPaths);
    }

    [Fact]
    public void Missing_module_lists_what_was_searched()
    {
        state.FileSource.AddSearchPath(root);
        var error = Assert.Throws<LuaScriptException>(() => state.DoString("require('net.NetWork')", "@boot.lua"));
        // The position is that of the require call, and the '@' that marks a file name in the
        // chunk name is not shown.
        Assert.StartsWith("boot.lua:1: module 'net.NetWork' not found:", error.Message);
        Assert.Contains($"no file '{root.Replace('\\', '/')}/net/NetWork.lua'", error.Message);
        Assert.Contains("no field package.preload['net.NetWork']", error.Message);
    }

    /// <summary>
    /// The property is static and cannot see the per-test root, so {root} stays a plain marker that
    /// the test replaces. With pcall, select(2, ...) picks out the error message; with require it
    /// picks the second result, which holds the path of the loaded file. The long name checks that
    /// this path comes back uncut.
    /// </summary>
    public static TheoryData<string, string> SearcherCases => new()
    {
        // The searcher is called with what require hands it; a number still names a file, anything else is an error.
        { "return (package.searchers[2](5))", "no file '{root}/5.lua'" },
        { "return select(2, pcall(package.searchers[2], {}))", "bad argument #1 to 'read' (string expected, got table)" },
        { "return select(2, require('" + new string('d', 150) + ".long." + new string('e', 150) + "'))", new string('d', 150) + "/long/" + new string('e', 150) },
        { "return select(2, pcall(require, 'ui.界面'))", "ui/界面.lua:1: from the chunk" },
        { "return select(2, pcall(require, 'bad.syntax'))", "error loading module 'bad.syntax' from file 'bad/syntax.lua':\n\tbad/syntax.lua:1:" },
    };

    [Theory]
    [MemberData(nameof(SearcherCases))]
    public void The_searcher_maps_the_module_name_to_its_path_and_chunk_name(string chunk, string expected)
    {
        Write(new string('d', 150) + "/long/" + new string('e', 150) + ".lua", "return true");
        // The escapes spell the same two characters as the module name in the test data, so a name
        // outside ASCII has to reach the file system intact.
        Write("ui/\u754c\u9762.lua", "error('from the chunk')");
        Write("bad/syntax.lua", "return )");
        state.FileSource.AddSearchPath(root);

        Assert.Contains(expected.Replace("{root}", root.Replace('\\', '/'), StringComparison.Ordinal), state.DoString(chunk)[0] as string);
    }

    [Fact]
    public void Loadfile_and_dofile_go_through_the_file_source()
    {
        Write("init.lua", "local a = ...; counter = (counter or 0) + 1; return 'init', a");
        state.FileSource.AddSearchPath(root);

        // Loading does not run a file: counter becomes 1 when chunk("x") is called and 2 through
        // dofile, and it is read last. Calls in the middle of the return list are cut to one
        // value, so dofile adds just 'init'. A missing file makes loadfile return nil and a
        // message, whereas dofile raises an error.
        var results = state.DoString("""
            local chunk = loadfile("init")
            local missing, message = loadfile("nothere")
            return chunk ~= nil, select(2, chunk("x")), missing, message, dofile("init.lua"), counter
            """);
        Assert.Equal(new object?[] { true, "x", null, "cannot open nothere: No such file or directory", "init", 2L }, results);
        var error = Assert.Throws<LuaScriptException>(() => state.DoString("dofile('gone')", "@d.lua"));
        Assert.Equal("d.lua:1: cannot open gone: No such file or directory", error.Message);
    }

    [Theory]
    [InlineData("return require('hashed').value", "#!/usr/bin/env lua\nreturn { value = 'required' }", "required")]
    [InlineData("return loadfile('hashed')()", "# a comment line\nreturn 'loaded'", "loaded")]
    [InlineData("return dofile('hashed.lua')", "#!lua\r\nreturn 'done'", "done")]
    [InlineData("return select(2, pcall(dofile, 'hashed'))", "#!lua\n\nerror('third line')", "hashed.lua:3: third line")]
    [InlineData("return loadfile('hashed') ~= nil", "#!only a hash line", "True")]
    [InlineData("return select(2, loadfile('hashed'))", " #!not first\nreturn 1", "hashed.lua:1: unexpected symbol near '#'")]
    [InlineData("return load('#!x\\nreturn 1') == nil", "return 1", "True")]
    public void A_first_line_starting_with_a_hash_is_skipped_by_every_file_load(string chunk, string file, string expected)
    {
        Write("hashed.lua", file);
        state.FileSource.AddSearchPath(root);
        // Results may be strings or booleans; Convert.ToString turns true into "True", which is
        // the spelling used in the test data.
        Assert.Equal(expected, Convert.ToString(state.DoString(chunk)[0], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_hash_line_before_bytecode_and_the_C_sharp_entry_points_are_skipped_too()
    {
        var bytecode = LuaCompiler.Compile(Encoding.UTF8.GetBytes("return 'compiled', ..."), "@bin.lua");
        // Written as bytes, because bytecode is not text and would be altered by an encoding. The
        // loader has to skip the hash line before it checks whether the rest is bytecode.
        File.WriteAllBytes(Path.Combine(root, "bin.lua"), [.. "#!lua\n"u8, .. bytecode]);
        Write("entry.lua", "#!lua\nreturn 'entry'");
        state.FileSource.AddSearchPath(root);
        Assert.Equal("compiled", state.DoString("return require('bin')")[0]);
        Assert.Equal("entry", state.DoFile("entry")[0]);
        Assert.Equal("entry", state.LoadFile("entry")!.Call()[0]);
    }

    [Fact]
    public void Package_path_is_not_searched_the_file_source_replaces_it()
    {
        Write("elsewhere/mod.lua", "return 'found through package.path'");
        // The script points package.path at the directory that does hold mod.lua, so the failure
        // shows the setting is not consulted. The same require succeeds once the directory is
        // added as a search path, so a failed attempt is not remembered.
        var error = Assert.Throws<LuaScriptException>(() => state.DoString($"package.path = '{root.Replace('\\', '/')}/elsewhere/?.lua' return require('mod')", "@p.lua"));
        Assert.StartsWith("p.lua:1: module 'mod' not found:", error.Message);
        state.FileSource.AddSearchPath(Path.Combine(root, "elsewhere"));
        Assert.Equal("found through package.path", state.DoString("return require('mod')")[0]);
    }

    [Fact]
    public void DoFile_reports_a_missing_file_in_the_runtimes_words()
    {
        var error = Assert.Throws<LuaScriptException>(() => state.DoFile("Main.lua"));
        // There is no "file:line:" prefix here, unlike with dofile in a script, because the call
        // comes from C# and no Lua line is running.
        Assert.Equal("cannot open Main.lua: No such file or directory", error.Message);
    }

    [Fact]
    public void Bytecode_and_source_load_alike_and_errors_keep_the_chunk_name()
    {
        var bytecode = LuaCompiler.Compile("local x = ... return 'compiled', x", "@game/Compiled.lua");
        Assert.True(LuaCompiler.IsBytecode(bytecode));
        var failing = LuaCompiler.Compile("\n\nerror('line three')", "@game/Failing.lua");
        var source = new BundleSource(new Dictionary<string, byte[]>
        {
            ["game/Compiled"] = bytecode,
            ["game/Failing"] = failing,
            ["game/Plain"] = Encoding.UTF8.GetBytes("return 'plain'"),
        });
        // Replacing the source takes the disk out of play: the modules below exist only in the
        // dictionary.
        state.FileSource = source;

        // The second value is the one require adds to the module's own, here the name in its slash
        // form.
        Assert.Equal(new object?[] { "compiled", "game/Compiled" }, state.DoString("return require('game.Compiled')"));
        Assert.Equal("plain", state.DoString("return require('game.Plain')")[0]);
        var error = Assert.Throws<LuaScriptException>(() => state.DoString("require('game.Failing')"));
        // The chunk name and line come from the bytecode, where Compile stored them, since the
        // bundle's key carries no extension.
        Assert.StartsWith("game/Failing.lua:3: line three", error.Message);
    }

    [Fact]
    public void Stripped_bytecode_still_runs()
    {
        var bytecode = LuaCompiler.Compile("return 6 * 7", "@x.lua", stripDebug: true);
        // Removing debug information must not affect execution; the product of two Lua integers
        // comes back as a long.
        Assert.Equal(42L, state.DoBytes(bytecode, "=x")[0]);
    }

    [Fact]
    public void Compile_errors_carry_the_line()
    {
        var error = Assert.Throws<LuaScriptException>(() => LuaCompiler.Compile("local x =\n\n", "@bad.lua"));
        Assert.StartsWith("bad.lua:3:", error.Message);
    }

    [Fact]
    public void Corrupt_chunk_is_a_load_error_not_a_crash()
    {
        var bytecode = LuaCompiler.Compile("return 1", "@x.lua");
        var truncated = bytecode[..(bytecode.Length / 2)];
        var error = Assert.Throws<LuaScriptException>(() => state.DoBytes(truncated, "=truncated"));
        Assert.Contains("truncated", error.Message);
    }

    [Fact]
    public void Rooted_names_are_read_as_given()
    {
        var path = Write("abs/Save_savefile.lua", "return 'saved'");
        // Cutting the last four characters removes ".lua", which the file source must add again.
        // No search path is registered, so the absolute name alone has to locate the file.
        Assert.Equal("saved", state.DoFile(path[..^4])[0]);
    }

    private sealed class BundleSource(Dictionary<string, byte[]> scripts) : LuaFileSource
    {
        /// <summary>
        /// Keys use slashes and no extension, so a name is stripped before lookup and finds the
        /// same entry with or without ".lua". An absent key yields null instead of an exception.
        /// </summary>
        public override byte[]? ReadFile(string name) => scripts.GetValueOrDefault(StripExtension(name));
    }
}
