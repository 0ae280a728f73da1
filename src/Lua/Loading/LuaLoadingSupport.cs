/*
 * Supplies the Lua chunk that replaces standard script loading. It runs with three arguments,
 * read, loadmodule and marker, and needs the package library open because it edits
 * package.searchers in place. Afterwards require tries the preload searcher, then one that calls
 * loadmodule, while the global loadfile and dofile go through read.
 */
namespace Tarnvale.Lua.Loading;

/// <summary>
/// The Lua half of the file-source hook: <c>require</c>'s searcher, <c>loadfile</c> and <c>dofile</c>,
/// all reading through one C# function so every script comes from the file source.
/// </summary>
internal static class LuaLoadingSupport
{
    /// <summary>
    /// The leading '=' makes Lua show the rest of the name verbatim in messages and tracebacks.
    /// </summary>
    public const string ChunkName = "=[tarnvale loading]";

    /// <summary>
    /// The searcher tests marker first, since a marker returned as chunk would otherwise pass for a
    /// loader; nil means not found and false a failed load. loadfile omits a nil env because load
    /// would take an explicit nil as the chunk's _ENV.
    /// </summary>
    public const string Source = """
        local read, loadmodule, marker = ...
        local load, error, type, format = load, error, type, string.format
        local searchers = package.searchers

        local function loadfile(name, mode, env)
          if type(name) ~= "string" then
            return nil, "bad argument #1 to 'loadfile' (file name expected, got " .. type(name) .. ")"
          end
          local bytes, chunkname = read(name)
          if bytes == nil then return nil, "cannot open " .. name .. ": No such file or directory" end
          if env ~= nil then return load(bytes, chunkname, mode or "bt", env) end
          return load(bytes, chunkname, mode or "bt")
        end

        local function dofile(name)
          local chunk, message = loadfile(name)
          if chunk == nil then error(message, 2) end
          return chunk()
        end

        local function searcher(modname)
          local chunk, path, file = loadmodule(modname)
          if chunk == marker then error(path, 1) end
          if chunk then return chunk, path end
          if chunk == nil then return path end
          error(format("error loading module '%s' from file '%s':\n\t%s", modname, file, path), 0)
        end

        -- Keep the preload searcher, route everything else through the file source.
        local preload = searchers[1]
        for i = #searchers, 1, -1 do searchers[i] = nil end
        searchers[1] = preload
        searchers[2] = searcher
        _G.loadfile, _G.dofile = loadfile, dofile
        package.path, package.cpath = "", ""
        """;
}
