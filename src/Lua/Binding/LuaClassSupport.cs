/*
 * Holds a Lua chunk and its name as constants. Run with a failure marker as its first argument,
 * the chunk returns factories whose closures capture the lookup tables, the class name and the
 * marker. Those closures turn a script's index, assignment, call or pairs on a class into a table
 * lookup and a call. A failing C# function returns the marker and a message, which the closure
 * raises as a Lua error.
 */
namespace Tarnvale.Lua.Binding;

/// <summary>
/// Lua factories for the metatables of bound types. Member dispatch is Lua: a table lookup, then the
/// C# getter, setter or method; the marker check is inlined here so property access costs one call.
/// </summary>
internal static class LuaClassSupport
{
    /// <summary>
    /// The leading "=" makes Lua show the rest of the name verbatim in error messages and
    /// tracebacks, not as a quoted source string.
    /// </summary>
    public const string ChunkName = "=[tarnvale classes]";

    /// <summary>
    /// The caller must unpack the factories in the order of the final return. Level 2 in error
    /// blames the script line that touched the member, not this chunk. Getters are tried before
    /// methods, so a property hides a method of the same name, and a getter returning nil yields
    /// nil, not the "not a member" error. Static setters get nil first so the value sits at
    /// argument 2, as for instances. makeCall drops the class table, so Class(5) passes 5 as
    /// argument 1. makePairs iterates the captured values, not the table given to pairs.
    /// </summary>
    public const string Source = """
        local marker, wrap = ...
        local error, tostring, next = error, tostring, next

        local function makeIndex(getters, methods, name)
          return function(self, key)
            local getter = getters[key]
            if getter ~= nil then
              local value, message = getter(self)
              if value == marker then error(message, 2) end
              return value
            end
            local method = methods[key]
            if method ~= nil then return method end
            error("'" .. tostring(key) .. "' is not a member of " .. name, 2)
          end
        end

        local function makeNewIndex(setters, name)
          return function(self, key, value)
            local setter = setters[key]
            if setter == nil then
              error("cannot set '" .. tostring(key) .. "': " .. name .. " has no writable member of that name", 2)
            end
            local result, message = setter(self, value)
            if result == marker then error(message, 2) end
          end
        end

        local function makeStaticIndex(getters, name)
          return function(_, key)
            local getter = getters[key]
            if getter ~= nil then
              local value, message = getter()
              if value == marker then error(message, 2) end
              return value
            end
            error("'" .. tostring(key) .. "' is not a static member of " .. name, 2)
          end
        end

        local function makeStaticNewIndex(setters, name)
          return function(_, key, value)
            local setter = setters[key]
            if setter == nil then
              error("cannot set '" .. tostring(key) .. "': " .. name .. " has no writable static member of that name", 2)
            end
            local result, message = setter(nil, value)
            if result == marker then error(message, 2) end
          end
        end

        local function makeCall(constructor)
          return function(_, ...) return constructor(...) end
        end

        local function readOnly(name)
          return function(_, key)
            error("cannot set '" .. tostring(key) .. "': " .. name .. " is a constant table", 2)
          end
        end

        local function makePairs(values)
          return function() return next, values, nil end
        end

        return makeIndex, makeNewIndex, makeStaticIndex, makeStaticNewIndex, makeCall, readOnly, makePairs
        """;
}
