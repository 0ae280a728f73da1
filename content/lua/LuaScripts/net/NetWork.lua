-- What the shell calls in the network module: dispatch of every connection event and message,
-- the server notice and the foreground notice.
local Util = LuaFramework.Util
local NetWork = {}

local CONNECT, EXCEPTION, DISCONNECT = 101, 102, 103

function NetWork.dispatch(key, buffer)
  local Game = require("game.logic.Game")
  if key == CONNECT then
    Util.Log("NetWork: connected")
    Game.onConnected()
  elseif key == EXCEPTION then
    Util.LogWarning("NetWork: connection error: " .. tostring(buffer and buffer:ReadString() or ""))
  elseif key == DISCONNECT then
    Util.LogWarning("NetWork: disconnected")
  else
    Network.onMessage(buffer)
  end
end

function NetWork.serverNotify(text) Util.Log("NetWork: server notice: " .. tostring(text)) end

function NetWork.focusNotify() Util.Log("NetWork: back in the foreground") end

return NetWork
