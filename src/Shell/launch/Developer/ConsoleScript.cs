namespace LuaFramework;

/// <summary>
/// The Lua side of the developer console: evaluates a line as an expression first (so "player.hp"
/// prints its value) and as a statement otherwise, and pretty-prints the results, tables nested
/// with sorted keys, shared and cyclic tables named once, and long or deep tables cut short.
/// </summary>
public static class ConsoleScript
{
    /// <summary>Entries of a table printed before the rest is summarised.</summary>
    public const int MaxEntries = 40;

    /// <summary>Nesting printed before a table shows as "{…}".</summary>
    public const int MaxDepth = 4;

    /// <summary>Characters of a string printed before the rest is cut.</summary>
    public const int MaxStringLength = 2000;

    /// <summary>A chunk returning <c>function(line) → ok, text</c>.</summary>
    public static readonly string Source = $$"""
        local maxEntries, maxDepth, maxString = {{MaxEntries}}, {{MaxDepth}}, {{MaxStringLength}}
        local function scalar(v)
          if type(v) == "string" then
            if #v > maxString then return string.format("%q", v:sub(1, maxString)) .. "… (" .. #v .. " bytes)" end
            return string.format("%q", v)
          end
          return tostring(v)
        end
        local function keyText(k)
          if type(k) == "string" and k:match("^[%a_][%w_]*$") then return k end
          return "[" .. scalar(k) .. "]"
        end
        local function order(a, b)
          local ta, tb = type(a), type(b)
          if ta ~= tb then return ta < tb end
          if ta == "number" or ta == "string" then return a < b end
          return tostring(a) < tostring(b)
        end
        local function pretty(v, indent, seen, depth)
          if type(v) ~= "table" then return scalar(v) end
          if seen[v] then return "<" .. tostring(v) .. " (seen above)>" end
          if depth >= maxDepth then return "{…}" end
          seen[v] = true
          local keys, count = {}, 0
          for k in next, v do
            count = count + 1
            if count <= maxEntries then keys[#keys + 1] = k end
          end
          if count == 0 then return "{}" end
          table.sort(keys, order)
          local inner, parts = indent .. "  ", {}
          local arrayLike = true
          for i, k in ipairs(keys) do if k ~= i then arrayLike = false break end end
          for _, k in ipairs(keys) do
            local text = pretty(rawget(v, k), inner, seen, depth + 1)
            parts[#parts + 1] = inner .. (arrayLike and "" or keyText(k) .. " = ") .. text
          end
          if count > maxEntries then parts[#parts + 1] = inner .. "… " .. (count - maxEntries) .. " more" end
          return "{\n" .. table.concat(parts, ",\n") .. "\n" .. indent .. "}"
        end
        return function(line)
          local chunk, err = load("return " .. line, "=console", "t")
          if not chunk then chunk, err = load(line, "=console", "t") end
          if not chunk then return false, err end
          local results = table.pack(xpcall(chunk, debug.traceback))
          if not results[1] then return false, tostring(results[2]) end
          local out = {}
          for i = 2, results.n do out[#out + 1] = pretty(results[i], "", {}, 0) end
          return true, table.concat(out, "\t")
        end
        """;
}
