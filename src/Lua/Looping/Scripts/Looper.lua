-- Per-frame beats and script routines. The looper component calls the three fire functions each
-- frame; scripts subscribe with UpdateBeat:Add(func, self). A failing listener is reported and the
-- others still run. Listeners added during a beat first run at the next one; removed ones stop at once.
local start, stop, report = ...
local xpcall, traceback, setmetatable, select, yield, create, running =
  xpcall, debug.traceback, setmetatable, select, coroutine.yield, coroutine.create, coroutine.running
local unpack, pack = table.unpack, table.pack

local Beat = {}
Beat.__index = Beat

local function newBeat(name)
  return setmetatable({ name = name, list = {}, dirty = false }, Beat)
end

function Beat:Add(func, owner)
  if type(func) ~= "function" then error("bad argument #1 to '" .. self.name .. ":Add' (function expected, got " .. type(func) .. ")", 2) end
  local list = self.list
  list[#list + 1] = { func = func, owner = owner }
end

function Beat:Remove(func, owner)
  for _, entry in ipairs(self.list) do
    if entry.func == func and entry.owner == owner and not entry.removed then
      entry.removed = true
      self.dirty = true
      return true
    end
  end
  return false
end

function Beat:Clear()
  for _, entry in ipairs(self.list) do entry.removed = true end
  self.dirty = true
end

function Beat:Count()
  local n = 0
  for _, entry in ipairs(self.list) do if not entry.removed then n = n + 1 end end
  return n
end

local function fire(beat)
  local list = beat.list
  for i = 1, #list do
    local entry = list[i]
    if not entry.removed then
      local ok, message
      if entry.owner ~= nil then
        ok, message = xpcall(entry.func, traceback, entry.owner)
      else
        ok, message = xpcall(entry.func, traceback)
      end
      if not ok then report(beat.name, message) end
    end
  end
  if beat.dirty then
    local kept = {}
    for _, entry in ipairs(list) do if not entry.removed then kept[#kept + 1] = entry end end
    -- Entries added while firing sit after the old end; keep them in order.
    beat.list, beat.dirty = kept, false
  end
end

UpdateBeat = newBeat("UpdateBeat")
LateUpdateBeat = newBeat("LateUpdateBeat")
FixedUpdateBeat = newBeat("FixedUpdateBeat")
Time = Time or {}
Time.deltaTime, Time.unscaledDeltaTime, Time.time, Time.frameCount, Time.fixedDeltaTime, Time.timeScale = 0, 0, 0, 0, 0.02, 1

local function update(dt, unscaled, now, frame, scale)
  Time.deltaTime, Time.unscaledDeltaTime, Time.time, Time.frameCount, Time.timeScale = dt, unscaled, now, frame, scale
  fire(UpdateBeat)
end

local function lateUpdate() fire(LateUpdateBeat) end

local function fixedUpdate(fixedDt)
  local frameDt = Time.deltaTime
  Time.fixedDeltaTime, Time.deltaTime = fixedDt, fixedDt
  fire(FixedUpdateBeat)
  Time.deltaTime = frameDt
end

-- Routines run on the engine's routine scheduler; these yield what it waits for.
local WaitSeconds, WaitFrames, WaitOperation = 1, 2, 3

function coroutine.start(f, ...)
  if type(f) ~= "function" then error("bad argument #1 to 'coroutine.start' (function expected, got " .. type(f) .. ")", 2) end
  local args = pack(...)
  local co = create(function() return f(unpack(args, 1, args.n)) end)
  start(co)
  return co
end

function coroutine.wait(seconds)
  if type(seconds) ~= "number" then error("bad argument #1 to 'coroutine.wait' (number expected, got " .. type(seconds) .. ")", 2) end
  yield(WaitSeconds, seconds)
end

function coroutine.step(frames)
  yield(WaitFrames, frames or 1)
end

function coroutine.www(operation)
  yield(WaitOperation, operation)
end
coroutine.waitfor = coroutine.www

function coroutine.stop(co)
  if co ~= nil then stop(co) end
end

return update, lateUpdate, fixedUpdate
