/*
 * Checks what the script libraries have in common: they are loaded before a script asks for them,
 * their objects can be abandoned to the collector, and errors do not spoil the Lua state.
 */
namespace Tarnvale.Lua.Tests.Libraries;

public class ScriptLibrariesTests : LibraryState
{
    [Theory]
    [InlineData("cjson")]
    [InlineData("cjson.safe")]
    [InlineData("zlib")]
    [InlineData("bit")]
    [InlineData("pack")]
    [InlineData("socket.core")]
    [InlineData("socket")]
    [InlineData("pb")]
    [InlineData("lpeg")]
    public void Every_library_is_preloaded(string name)
    {
        Assert.Equal("table", Eval($"return type(package.loaded['{name}'])"));
        // `require` must hand out the very table in `package.loaded`, not a second copy.
        Assert.Equal(true, Eval($"return require('{name}') == package.loaded['{name}']"));
    }

    [Fact]
    public void Library_objects_are_released_by_the_collector_and_at_close()
    {
        // Drops thousands of objects unclosed, half the deflate streams unfinished. `kept` is used
        // after the collections and remains alive when the script ends.
        var results = State.DoString("""
            local zlib, cjson, socket = require 'zlib', require 'cjson', require 'socket'
            for i = 1, 2000 do
              local stream = zlib.deflate()
              stream('data ' .. i, i % 2 == 0 and 'finish' or 'sync')
              zlib.inflate()
              socket.tcp()
              cjson.new()
            end
            collectgarbage('collect')
            collectgarbage('collect')
            local kept = zlib.deflate()
            kept('still working', 'none')
            return select(2, kept('', 'finish'))
            """);
        Assert.Equal(true, results[0]);
    }

    [Fact]
    public void Errors_inside_libraries_leave_the_state_usable()
    {
        // Repeats the failures so that anything a failed call left behind would add up before the
        // normal call.
        for (int i = 0; i < 100; i++)
        {
            Assert.Contains("Expected object key string", ErrorOf("local t = require('cjson').decode('{')"));
            Assert.Contains("InvalidInput", ErrorOf("local t = require('zlib').decompress('junk junk')"));
        }
        Assert.Equal("[1,2]", Eval("return require('cjson').encode({1, 2})"));
    }
}
