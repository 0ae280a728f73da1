-- The sample game's gateway client. Protocol: tools/DevServer/Gateway/PROTOCOL.md (frames of a
-- 2-byte big-endian length, then a 4-byte message id and the message in protobuf encoding; the
-- messages are in net/gateway.proto, which the content build compiles into net/gateway_pb).
--
-- Entry points for the rest of the game:
--   Network.start(uid)   once the SDK login answered: connect to the gateway and log in as uid.
--                        A lost connection is retried on its own (2 s, doubling up to 30 s) until
--                        Network.stop(). Calling it again with another uid logs in afresh.
--   Network.stop()       close the connection and stop retrying.
--   Network.chat(text)   send a chat line; every logged-in player gets it back, this one too.
--   Network.isOnline()   true between the gateway's login answer and the loss of the connection.
--   Network.timing       the heartbeat, timeout and retry seconds (see below); a gateway that says
--                        nothing for timing.silence seconds counts as lost, as a half-open
--                        connection never reports itself.
--   Network.listener     a table whose functions (each optional) hear the gateway:
--                          onGatewayLogin(uid, serverTime, online)  the login was accepted
--                          onChat(from, text, serverTime)           a chat line
--                          onPush(number, text, serverTime)         a server push
--                          onPresence(joined, uid, online)          a player came (true) or left
--                          onRefused(code, reason)                  the gateway refused a message
--                          onOffline(reason)                        the connection is gone
-- The gateway comes from AppConst.SocketAddress and SocketPort; when the scripts set none, from the
-- settings profile ("SocketAddress", "SocketPort").
--
-- net.NetWork.dispatch forwards the shell's events here: onConnected(), onConnectionLost(code, reason)
-- and onMessage(buffer). The shell reaches every Network.<name> through NetworkManager.CallMethod.
local Util = LuaFramework.Util
local AppConst = LuaFramework.AppConst
local LuaHelper = LuaFramework.LuaHelper
local NetworkManager = LuaFramework.NetworkManager
local pb = require "pb"
assert(pb.load(require "net.gateway_pb"))

Network = Network or {}
Network.listener = Network.listener or {}

local LOGIN, HEARTBEAT, CHAT, PUSH, PRESENCE, ERROR = 1001, 1002, 1003, 1004, 1005, 1099
local MAX_PAYLOAD = 65535

-- Seconds: between heartbeats; to wait for the connect and for the login answer; before the first
-- retry (doubling up to lastRetry); of silence from an online gateway before the connection counts
-- as dead (a half-open connection reports nothing by itself). Tune them for slow networks or tests.
Network.timing = Network.timing or { heartbeat = 10, connectTimeout = 10, firstRetry = 2, lastRetry = 30, silence = 30 }
local timing = Network.timing

-- "idle" (not started), "connecting", "connected" (waiting for the login answer), "online",
-- "waiting" (to retry after a lost connection).
local state = "idle"
local uid = nil
local retrySeconds = timing.firstRetry
local deadline = nil
local nextHeartbeat = nil
local lastHeard = nil
local heartbeatSequence = 0
local heartbeatSentAt = {}
local updating = false

local function tell(name, ...)
  local handler = Network.listener[name]
  if handler ~= nil then handler(...) end
end

-- Wall-clock seconds: connection deadlines do not stretch with the game's time scale.
local function now() return Util.GetTime() / 1000 end

-- Frames the message id and the encoded message with their big-endian length: the shell sends
-- the bytes exactly as given.
local function send(id, messageType, message)
  local net = LuaHelper.GetNetManager()
  if net == nil then
    Util.LogWarning("Network: no network manager, message " .. id .. " dropped")
    return false
  end
  local payload = string.pack("<i4", id) .. pb.encode(messageType, message)
  if #payload > MAX_PAYLOAD then
    error("Network: message " .. id .. " is " .. #payload .. " bytes; a frame holds at most " .. MAX_PAYLOAD, 2)
  end
  net:SendBytesMessage(string.char(#payload >> 8, #payload & 0xFF) .. payload)
  return true
end

local function chooseGateway()
  if AppConst.SocketAddress == "" then
    AppConst.SocketAddress = NetworkManager.ProfileSocketAddress
    AppConst.SocketPort = NetworkManager.ProfileSocketPort
  end
  if AppConst.SocketAddress == "" or AppConst.SocketPort <= 0 then
    Util.LogError("Network: no gateway to connect to: set AppConst.SocketAddress and AppConst.SocketPort, "
      .. "or \"SocketAddress\" and \"SocketPort\" in the settings profile")
    return false
  end
  return true
end

local function connect()
  if not chooseGateway() then
    state = "idle"
    return
  end
  state = "connecting"
  deadline = now() + timing.connectTimeout
  Util.Log("Network: connecting to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
  LuaHelper.GetNetManager():SendConnect()
end

local function lose(reason)
  local wasOnline = state == "online"
  state = "waiting"
  heartbeatSentAt = {}
  deadline = now() + retrySeconds
  Util.LogWarning("Network: " .. reason .. "; retrying in " .. retrySeconds .. " s")
  retrySeconds = math.min(retrySeconds * 2, timing.lastRetry)
  if wasOnline then tell("onOffline", reason) end
end

local function update()
  if state == "idle" then return end
  local t = now()
  if (state == "connecting" or state == "connected") and t >= deadline then
    -- No answer in time (an unresolvable host, for one, reports nothing): start over; the next
    -- connect begins from a fresh client.
    lose("no answer from the gateway in " .. timing.connectTimeout .. " s")
  elseif state == "waiting" and t >= deadline then
    connect()
  elseif state == "online" and t - lastHeard > timing.silence then
    LuaHelper.GetNetManager():Close()
    lose("the gateway said nothing for " .. timing.silence .. " s")
  elseif state == "online" and t >= nextHeartbeat then
    Network.heartbeat()
  end
end

function Network.start(playerUid)
  assert(type(playerUid) == "string" and playerUid ~= "", "Network.start needs the uid the SDK login answered")
  uid = playerUid
  retrySeconds = timing.firstRetry
  if not updating then
    UpdateBeat:Add(update)
    updating = true
  end
  connect()
end

function Network.stop()
  if updating then
    UpdateBeat:Remove(update)
    updating = false
  end
  state = "idle"
  local net = LuaHelper.GetNetManager()
  if net ~= nil then net:Close() end
end

function Network.isOnline() return state == "online" end

function Network.uid() return uid end

function Network.chat(text)
  if state ~= "online" then
    Util.LogWarning("Network: not online, chat line dropped")
    return false
  end
  return send(CHAT, "gateway.Chat", { text = text })
end

function Network.heartbeat()
  heartbeatSequence = heartbeatSequence + 1
  heartbeatSentAt[heartbeatSequence] = now()
  nextHeartbeat = now() + timing.heartbeat
  send(HEARTBEAT, "gateway.Heartbeat", { sequence = heartbeatSequence })
end

-- Event 101: the connection is up; log in.
function Network.onConnected()
  if state == "idle" or uid == nil then return end
  state = "connected"
  deadline = now() + timing.connectTimeout
  send(LOGIN, "gateway.Login", { uid = uid })
end

-- Events 102 (an error broke the connection) and 103 (the gateway closed it).
function Network.onConnectionLost(code, reason)
  if state == "idle" then return end
  lose((code == 102 and "connection error" or "connection closed") .. ": " .. tostring(reason))
end

-- By message id: the message type of the body, and what to do with the decoded message.
local readers = {
  [LOGIN] = { "gateway.LoginResult", function(m)
    local who, serverTime, online = m.uid, m.server_time, m.online
    if not m.ok then return end
    state = "online"
    retrySeconds = timing.firstRetry
    nextHeartbeat = now() + timing.heartbeat
    Util.Log("Network: logged in to the gateway as " .. who .. " (" .. online .. " online)")
    tell("onGatewayLogin", who, serverTime, online)
  end },
  [HEARTBEAT] = { "gateway.HeartbeatReply", function(m)
    local sequence, serverTime = m.sequence, m.server_time
    local sentAt = heartbeatSentAt[sequence]
    heartbeatSentAt[sequence] = nil
    if sentAt ~= nil then Network.roundTrip = now() - sentAt end
    Network.serverTime = serverTime
  end },
  [CHAT] = { "gateway.ChatLine", function(m) tell("onChat", m.from, m.text, m.server_time) end },
  [PUSH] = { "gateway.Push", function(m) tell("onPush", m.number, m.text, m.server_time) end },
  [PRESENCE] = { "gateway.Presence", function(m) tell("onPresence", m.joined, m.uid, m.online) end },
  [ERROR] = { "gateway.Error", function(m)
    local code, reason = m.code, m.reason
    Util.LogWarning("Network: the gateway refused a message (" .. code .. "): " .. reason)
    tell("onRefused", code, reason)
  end },
}

-- Event 0: one frame. The buffer holds the frame's size (int), its big-endian length (2 bytes), then
-- the payload: the message id and the encoded message.
function Network.onMessage(buffer)
  lastHeard = now()
  local frame = buffer:ToBytes()
  if #frame < 10 then
    Util.LogWarning("Network: a frame of " .. #frame .. " bytes has no message id; skipped")
    return
  end
  local id = string.unpack("<i4", frame, 7)
  local reader = readers[id]
  if reader == nil then
    Util.LogWarning("Network: message " .. id .. " is not one the gateway sends; skipped")
    return
  end
  local ok, message = pcall(pb.decode, reader[1], frame:sub(11))
  if not ok then
    Util.LogWarning("Network: message " .. id .. " could not be read: " .. message)
    return
  end
  reader[2](message)
end

-- Back in the foreground: a connection lost meanwhile is retried at once.
function Network.onFocus()
  if state == "waiting" then connect() end
end

return Network
