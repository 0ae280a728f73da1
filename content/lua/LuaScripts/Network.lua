-- The gateway protocol of the sample game (tools/DevServer/Gateway/PROTOCOL.md): frames of a
-- 2-byte big-endian length, then a message id and its fields written with ByteBuffer.
local Util = LuaFramework.Util
local AppConst = LuaFramework.AppConst
local LuaHelper = LuaFramework.LuaHelper
local ByteBuffer = LuaFramework.ByteBuffer

Network = {}

local LOGIN, HEARTBEAT, CHAT, PUSH, JOINED = 1001, 1002, 1003, 1004, 1005

-- A payload is built as a Lua string (little-endian fields, strings with a 2-byte length), then
-- framed with its big-endian length into the buffer the connection sends as it is.
local function send(id, fields)
  local payload = string.pack("<i4", id) .. (fields or "")
  local frame = ByteBuffer()
  local length = #payload
  frame:WriteByte(length // 256)
  frame:WriteByte(length % 256)
  for i = 1, length do frame:WriteByte(payload:byte(i)) end
  LuaHelper.GetNetManager():SendMessage(frame)
end

function Network.connect()
  if AppConst.SocketAddress == "" then
    AppConst.SocketAddress = Network.address or "127.0.0.1"
    AppConst.SocketPort = Network.port or 0
  end
  Util.Log("Network: connecting to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
  LuaHelper.GetNetManager():SendConnect()
end

function Network.login(uid) send(LOGIN, string.pack("<s2", uid)) end

function Network.heartbeat(sequence) send(HEARTBEAT, string.pack("<i4", sequence)) end

function Network.chat(text) send(CHAT, string.pack("<s2", text)) end

-- One received frame: skip the size and the length, then read the message.
function Network.onMessage(buffer)
  buffer:ReadInt()
  buffer:ReadByte()
  buffer:ReadByte()
  local id = buffer:ReadInt()
  local Game = require("game.logic.Game")
  if id == LOGIN then
    local ok, uid = buffer:ReadByte(), buffer:ReadString()
    Util.Log("Network: logged in as " .. uid .. " (" .. ok .. ")")
    if ok == 1 then require("game.ui.sdk.ZelSdk").onGatewayLogin(uid) end
  elseif id == HEARTBEAT then
    Network.lastHeartbeat = buffer:ReadInt()
  elseif id == CHAT then
    Game.onChat(buffer:ReadString(), buffer:ReadString())
  elseif id == PUSH then
    Game.onPush(buffer:ReadInt(), buffer:ReadString())
  elseif id == JOINED then
    Util.Log("Network: a player joined")
  end
end

return Network
