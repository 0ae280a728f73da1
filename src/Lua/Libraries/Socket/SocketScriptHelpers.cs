namespace Tarnvale.Lua.Libraries.Socket;

/// <summary>
/// The parts of the socket module that are plain Lua: <c>skip</c>, and the error helpers
/// <c>newtry</c>, <c>try</c> and <c>protect</c> that let networking code written in the "try" style
/// turn nil-plus-message results into errors and back.
/// </summary>
internal static class SocketScriptHelpers
{
    public const string ChunkName = "=[socket.core]";

    /// <remarks>
    /// A try error is a table with the helpers' own metatable, so <c>protect</c> returns nil and the
    /// message for it and re-raises every other error unchanged.
    /// </remarks>
    public const string Source = """
        local socket = package.loaded["socket.core"]
        local select, error, pcall, type, getmetatable, setmetatable = select, error, pcall, type, getmetatable, setmetatable
        local pack, unpack = table.pack, table.unpack
        local tryError = { __tostring = function(e) return tostring(e[1]) end }

        function socket.skip(count, ...)
          return select(count + 1, ...)
        end

        function socket.newtry(finalizer)
          return function(...)
            if (...) then return ... end
            if finalizer then pcall(finalizer) end
            error(setmetatable({ (select(2, ...)) }, tryError), 0)
          end
        end

        socket.try = socket.newtry()

        function socket.protect(f)
          return function(...)
            local results = pack(pcall(f, ...))
            if results[1] then return unpack(results, 2, results.n) end
            local e = results[2]
            if type(e) == "table" and getmetatable(e) == tryError then return nil, e[1] end
            error(e, 0)
          end
        end
        """;
}
