namespace Tarnvale.Lua.Runtime;

/// <summary>
/// The Lua half of the callback convention, run once when a state opens. It receives the state's error
/// marker and returns the helpers C# keeps in the registry.
/// </summary>
internal static class LuaBootstrap
{
    public const string ChunkName = "=[tarnvale bootstrap]";

    /// <remarks>
    /// <c>fixed[n]</c> makes the cheaper wrapper for a function that always takes n arguments (extra
    /// arguments are dropped, missing ones arrive as nil, one result comes back).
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

        -- Fixed-arity wrappers for functions with one signature: no varargs, one Lua call in front of C.
        local fixed = {
          [0] = function(f) return function() local r, e = f() if r == marker then error(e, 2) end return r end end,
          [1] = function(f) return function(a1) local r, e = f(a1) if r == marker then error(e, 2) end return r end end,
          [2] = function(f) return function(a1, a2) local r, e = f(a1, a2) if r == marker then error(e, 2) end return r end end,
          [3] = function(f) return function(a1, a2, a3) local r, e = f(a1, a2, a3) if r == marker then error(e, 2) end return r end end,
          [4] = function(f) return function(a1, a2, a3, a4) local r, e = f(a1, a2, a3, a4) if r == marker then error(e, 2) end return r end end,
          [5] = function(f) return function(a1, a2, a3, a4, a5) local r, e = f(a1, a2, a3, a4, a5) if r == marker then error(e, 2) end return r end end,
          [6] = function(f) return function(a1, a2, a3, a4, a5, a6) local r, e = f(a1, a2, a3, a4, a5, a6) if r == marker then error(e, 2) end return r end end,
          [7] = function(f) return function(a1, a2, a3, a4, a5, a6, a7) local r, e = f(a1, a2, a3, a4, a5, a6, a7) if r == marker then error(e, 2) end return r end end,
          [8] = function(f) return function(a1, a2, a3, a4, a5, a6, a7, a8) local r, e = f(a1, a2, a3, a4, a5, a6, a7, a8) if r == marker then error(e, 2) end return r end end,
        }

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

        return wrap, handler, index, newindex, fail, fixed
        """;
}
