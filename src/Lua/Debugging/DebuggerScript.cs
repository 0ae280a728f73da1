/*
 * Sets up line-by-line debugging inside a Lua state when LuaDebugger.Attach runs the chunk, which
 * needs the tarnvale.debugger module registered first because its opening lines require it. The
 * chunk hooks the running thread, replaces coroutine.create and coroutine.wrap so that coroutines
 * made through them are hooked too, and returns the function that Pump calls with requests while
 * the game runs. That function and the stopped loop share the handlers table and the breakpoint
 * state, so setBreakpoints works in both. Frame levels and variable references are rebuilt at each
 * stop, so their ids hold only until the next.
 */
namespace Tarnvale.Lua.Debugging;

/// <summary>
/// The Lua half of the debugger, over the debug library: a line hook that stops at breakpoints and
/// steps, and the answers to the requests that need the stopped state (frames, scopes, variables).
/// While stopped it loops on <c>wait</c>, which blocks in C# until the editor's next request.
/// </summary>
internal static class DebuggerScript
{
    public const string Source = """
        local m = require("tarnvale.debugger")
        local owner, wait, reply, json = m.owner, m.wait, m.reply, require("cjson")
        local getinfo, getlocal, sethook = debug.getinfo, debug.getlocal, debug.sethook
        local breakpoints = {}        -- editor path -> { [line] = true }
        local bySource = {}           -- chunk source -> lines table or false (cache)
        local stepMode, stepDepth = nil, 0
        local references, nextReference = {}, 1
        local frames = {}

        local function linesFor(source)
          local cached = bySource[source]
          if cached ~= nil then return cached end
          local found = false
          if source:sub(1, 1) == "@" then
            local path = source:sub(2)
            for editorPath, lines in pairs(breakpoints) do
              if editorPath == path or editorPath:sub(-#path - 1) == "/" .. path then found = lines break end
            end
          end
          bySource[source] = found
          return found
        end

        local function depth()
          local d = 0
          while getinfo(d + 3, "l") do d = d + 1 end
          return d
        end

        local function reference(value)
          local id = nextReference
          nextReference = nextReference + 1
          references[id] = value
          return id
        end

        local function describe(value)
          local kind = type(value)
          if kind == "string" then return string.format("%q", value), 0 end
          if kind == "table" then return tostring(value), reference(value) end
          return tostring(value), 0
        end

        local handlers = {}

        function handlers.stackTrace()
          local out = {}
          for i, level in ipairs(frames) do
            local info = getinfo(level, "nSl")
            if not info then break end
            local source = info.source:sub(1, 1) == "@" and info.source:sub(2) or nil
            local name = info.name or (info.what == "main" and "main chunk") or ("function <" .. (source or info.short_src) .. ":" .. info.linedefined .. ">")
            out[#out + 1] = { id = i, name = name, line = math.max(info.currentline, 0), column = 1,
              source = source and { name = source:match("[^/]+$"), path = source } or nil }
          end
          return { stackFrames = out, totalFrames = #out }
        end

        function handlers.scopes(arguments)
          local level = frames[arguments.frameId]
          local locals, upvalues = {}, {}
          if level then
            local i = 1
            while true do
              local name, value = getlocal(level, i)
              if not name then break end
              if name:sub(1, 1) ~= "(" then locals[name] = { value } end
              i = i + 1
            end
            local info = getinfo(level, "f")
            i = 1
            while info and info.func do
              local name, value = debug.getupvalue(info.func, i)
              if not name then break end
              upvalues[name] = { value }
              i = i + 1
            end
          end
          return { scopes = {
            { name = "Locals", variablesReference = reference({ __scope = locals }), expensive = false },
            { name = "Upvalues", variablesReference = reference({ __scope = upvalues }), expensive = false } } }
        end

        function handlers.variables(arguments)
          local container = references[arguments.variablesReference]
          local out = {}
          if type(container) == "table" then
            local scope = rawget(container, "__scope")
            local names = {}
            for key in next, scope or container do names[#names + 1] = key end
            table.sort(names, function(a, b) return tostring(a) < tostring(b) end)
            for _, key in ipairs(names) do
              local value
              if scope then value = scope[key][1] else value = rawget(container, key) end
              local text, ref = describe(value)
              out[#out + 1] = { name = tostring(key), value = text, type = type(value), variablesReference = ref }
              if #out >= 200 then break end
            end
          end
          return { variables = out }
        end

        function handlers.setBreakpoints(arguments)
          local lines, verified = {}, {}
          for _, bp in ipairs(arguments.breakpoints or {}) do
            lines[bp.line] = true
            verified[#verified + 1] = { verified = true, line = bp.line }
          end
          breakpoints[arguments.source.path] = next(lines) and lines or nil
          bySource = {}
          return { breakpoints = verified }
        end

        local resume = { ["continue"] = "run", next = "over", stepIn = "in", stepOut = "out" }

        -- Serves requests until one resumes; level is the stopped function's stack level from here.
        local function stopped(reason, level)
          frames = {}
          for l = level, level + 64 do
            if not getinfo(l, "l") then break end
            frames[#frames + 1] = l + 2   -- seen from the handlers, two calls deeper
          end
          references, nextReference = {}, 1
          local event = json.encode({ reason = reason })
          while true do
            local text = wait(owner, event)
            event = nil
            local request = json.decode(text)
            local mode = resume[request.command]
            if mode or request.command == "disconnect" then
              reply(owner, request.seq, request.command, "{}")
              if mode == "run" or not mode then return nil end
              return mode
            end
            local handler = handlers[request.command]
            local ok, body = pcall(handler or function() error("unknown request " .. request.command) end, request.arguments or {})
            reply(owner, request.seq, request.command, ok and json.encode(body) or nil, not ok and tostring(body) or nil)
          end
        end

        local function hook(event, line)
          local info = getinfo(2, "S")
          local lines = linesFor(info.source)
          local reason = lines and lines[line] and "breakpoint" or nil
          if not reason and stepMode then
            local d = depth()
            if stepMode == "in" or (stepMode == "over" and d <= stepDepth) or (stepMode == "out" and d < stepDepth) then reason = "step" end
          end
          if not reason then return end
          local mode = stopped(reason, 3)
          stepMode = mode
          if mode then stepDepth = depth() end
        end

        local create, wrap = coroutine.create, coroutine.wrap
        coroutine.create = function(f) local co = create(f) sethook(co, hook, "l") return co end
        coroutine.wrap = function(f)
          local co = coroutine.create(f)
          return function(...)
            local results = table.pack(coroutine.resume(co, ...))
            if not results[1] then error(results[2], 2) end
            return table.unpack(results, 2, results.n)
          end
        end
        sethook(hook, "l")

        -- Requests that come while the game runs: breakpoints change without stopping.
        return function(text)
          local request = json.decode(text)
          local handler = handlers[request.command]
          if request.command == "pause" then
            stepMode, stepDepth = "in", 0
            reply(owner, request.seq, request.command, "{}")
            return
          end
          local ok, body = pcall(handler or function() error("the game is running; " .. request.command .. " needs it stopped") end, request.arguments or {})
          reply(owner, request.seq, request.command, ok and json.encode(body) or nil, not ok and tostring(body) or nil)
        end
        """;
}
