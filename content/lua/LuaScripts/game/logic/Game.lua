-- The sample game's flow: wait for the launch, log in, connect to the gateway, chat and show pushes.
local Util = LuaFramework.Util
local AppConst = LuaFramework.AppConst
local LuaHelper = LuaFramework.LuaHelper
local Network = require("Network")

local Game = { state = "booting", pushes = {}, chat = {} }

local function gameManager() return LuaHelper.GetGameManager() end

local function onUpdate()
  if Game.state == "booting" then
    local gm = gameManager()
    if gm ~= nil and gm:GetIsAllPreWorkOk() then
      Game.state = "logging-in"
      Util.Log("Game: the launch is done, logging in")
      require("game.ui.sdk.ZelSdk").login()
    end
  end
end

function Game.start()
  require("lang")
  require("RedDotManager")
  require("SdkCenter")
  require("wrap.Prefab")
  require("wrap.KeyboardController")
  UpdateBeat:Add(onUpdate)
end

-- The SDK login answered with a uid: connect to the gateway of the settings profile.
function Game.onLoggedIn(uid)
  Game.uid = uid
  AppConst.UserId = uid
  Game.state = "connecting"
  Network.connect()
end

function Game.onConnected()
  Game.state = "online"
  local gm = gameManager()
  if gm ~= nil then gm:SetAlreadyConnectedToServer() end
  Network.login(Game.uid)
end

function Game.onPush(number, text)
  Game.pushes[#Game.pushes + 1] = text
  Util.Log("Game: push " .. number .. ": " .. text)
end

function Game.onChat(from, text)
  Game.chat[#Game.chat + 1] = from .. ": " .. text
  Util.Log("Game: chat " .. from .. ": " .. text)
end

return Game
