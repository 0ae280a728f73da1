namespace Tarnvale.Lua.Runtime;

/// <summary>
/// The Lua half of the callback convention, run once when a state opens. It receives the state's error
/// marker and returns the helpers C# keeps in the registry.
/// </summary>
internal static class LuaBootstrap
{
    public const string ChunkName = "=[tarnvale bootstrap]";

    /// <remarks>
    /// <c>check</c> is tail-called by the wrapper, so level 2 of its <c>error</c> is the script line that
    /// called the bound function. The marker is a light userdata: comparing it with a table or userdata
    /// result never runs an <c>__eq</c> metamethod.
    /// </remarks>
    public const string Source = """
        local marker = ...
        local error, type, tostring, pcall, traceback = error, type, tostring, pcall, debug.traceback

        local function check(first, ...)
          if first == marker then error((...), 2) end
          return first, ...
        end

        local function wrap(f)
          return function(...) return check(f(...)) end
        end

        local function handler(e)
          if type(e) ~= "string" then
            local ok, text = pcall(tostring, e)
            e = ok and type(text) == "string" and text or ("(error object is a " .. type(e) .. " value)")
          end
          return traceback(e, 2)
        end

        local function index(t, k) return t[k] end
        local function newindex(t, k, v) t[k] = v end
        local function fail(message) error(message, 2) end

        return wrap, handler, index, newindex, fail, check
        """;
}
