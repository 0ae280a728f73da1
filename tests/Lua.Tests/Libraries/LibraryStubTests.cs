/*
 * Compares the stub text from ScriptLibraries.Stubs with what the running modules expose. A theory
 * case compiles one stub as Lua, lists the function names in the module's table and looks for
 * their declarations in the text; a fact does the same for tcp socket methods. The check goes one
 * way: extra declarations in a stub pass.
 */
namespace Tarnvale.Lua.Tests.Libraries;

/// <summary>The editor annotations must parse and name every function the modules really have.</summary>
public class LibraryStubTests : LibraryState
{
    private static readonly IReadOnlyDictionary<string, string> stubs = Tarnvale.Lua.Libraries.ScriptLibraries.Stubs();

    [Theory]
    [InlineData("cjson", "cjson", "cjson")]
    [InlineData("zlib", "zlib", "zlib")]
    [InlineData("bit", "bit", "bit")]
    [InlineData("pack", "pack", "pack")]
    [InlineData("socket", "socket", "socket")]
    [InlineData("pb", "pb", "pb")]
    [InlineData("lpeg", "lpeg", "lpeg")]
    [InlineData("re", "re", "re")]
    public void Stub_parses_and_covers_the_module(string file, string module, string table)
    {
        var stub = stubs[file + ".lua"];
        // The level-two long bracket takes the text unescaped, and a plain ]] inside it doesn't
        // end the string.
        State.DoString($"stub_source = [==[{stub}]==]");
        // load only compiles, returning nil on a syntax error, so the stub's code isn't run.
        Assert.Equal(true, Eval("return load(stub_source) ~= nil"));
        // The quoted braces are an interpolation that yields an empty Lua table, since a bare
        // brace would open a C# expression.
        var functions = (string)Eval($"""
            local names = {"{}"}
            for name, value in pairs(require('{module}')) do
              if type(value) == 'function' then names[#names + 1] = name end
            end
            table.sort(names)
            return table.concat(names, ' ')
            """)!;
        foreach (var name in functions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.Contains($"function {table}.{name}(", stub);
    }

    [Fact]
    public void Socket_stub_covers_every_tcp_method()
    {
        var stub = stubs["socket.lua"];
        var methods = (string)Eval("""
            local names = {}
            for name in pairs(getmetatable(require('socket').tcp()).__index) do names[#names + 1] = name end
            return table.concat(names, ' ')
            """)!;
        foreach (var name in methods.Split(' '))
            Assert.Contains($"function tcp:{name}(", stub);
    }
}
