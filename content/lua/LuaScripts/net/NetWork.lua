-- What the shell calls in the network module: dispatch of every connection event and received
-- message, the server notice and the foreground notice. The gateway client itself is Network.lua.
local Util = LuaFramework.Util
require("Network")

local NetWork = {}

local MESSAGE, CONNECT, EXCEPTION, DISCONNECT = 0, 101, 102, 103

-- The buffer of 102 and 103 holds the code (short), then the reason (string).
local function reasonOf(buffer)
  if buffer == nil or buffer.Remaining < 2 then return "" end
  buffer:ReadShort()
  if buffer.Remaining < 2 then return "" end
  return buffer:ReadString()
end

function NetWork.dispatch(key, buffer)
  if key == MESSAGE then
    Network.onMessage(buffer)
  elseif key == CONNECT then
    Util.Log("NetWork: connected")
    Network.onConnected()
  elseif key == EXCEPTION or key == DISCONNECT then
    Network.onConnectionLost(key, reasonOf(buffer))
  else
    Util.LogWarning("NetWork: unknown event " .. tostring(key))
  end
end

function NetWork.serverNotify(text) Util.Log("NetWork: server notice: " .. tostring(text)) end

function NetWork.focusNotify() Network.onFocus() end

return NetWork
