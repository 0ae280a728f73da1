-- The sample game's flow: wait for the launch to finish, log in through the SDK, go on to the
-- gateway (Network.lua), report the server connection, then show the chat and the server pushes.
-- Game.board holds the latest lines; they go to the log, to the UI text of a scene object named
-- "ChatBoard" when the scene has one, and to Game.onBoardChanged(lines) when a screen sets it.
local Util = LuaFramework.Util
local AppConst = LuaFramework.AppConst
local LuaHelper = LuaFramework.LuaHelper
local Network = require("Network")

local Game = { state = "booting", board = {}, greeted = false, reportedConnection = false }

local BOARD_LINES = 50
local BOARD_OBJECT, BOARD_SHOWN_LINES = "ChatBoard", 12

-- The launch controller; a test or a tool may put a stand-in here.
function Game.launch() return LuaHelper.GetGameManager() end

local function showOnScreen(board)
  local holder = SceneObject.FindByName(BOARD_OBJECT)
  local text = holder ~= nil and holder:GetComponent("UIText") or nil
  if text == nil then return end
  text.Text = table.concat(board, "\n", math.max(1, #board - BOARD_SHOWN_LINES + 1), #board)
end

local function show(line)
  local board = Game.board
  board[#board + 1] = line
  if #board > BOARD_LINES then table.remove(board, 1) end
  Util.Log("Game: " .. line)
  showOnScreen(board)
  if Game.onBoardChanged ~= nil then Game.onBoardChanged(board) end
end

local function onUpdate()
  if Game.state ~= "booting" then return end
  local launch = Game.launch()
  if launch ~= nil and launch:GetIsAllPreWorkOk() then
    Game.state = "logging-in"
    Util.Log("Game: the launch is done, logging in")
    local screen = require("game.ui.GameScreen")
    Game.onBoardChanged = screen.update
    screen.show(Game.board)
    require("game.ui.sdk.ZelSdk").login()
  end
end

function Game.start()
  require("lang")
  require("RedDotManager")
  require("SdkCenter")
  require("wrap.Prefab")
  require("wrap.KeyboardController")
  Network.listener = Game
  UpdateBeat:Add(onUpdate)
end

-- The SDK login answered with a uid (game.ui.sdk.ZelSdk.loginInCallBack): on to the gateway.
function Game.onLoggedIn(uid)
  Game.uid = uid
  AppConst.UserId = uid
  Game.state = "connecting"
  Network.start(uid)
end

-- What the gateway says (Network.listener).

function Game.onGatewayLogin(uid, _, online)
  Game.state = "online"
  -- The gateway announces every login to everyone, this one too; two players may share a uid (two
  -- instances of a development run), so only the first announcement of our uid is our own.
  Game.ownPresencePending = true
  if not Game.reportedConnection then
    Game.reportedConnection = true
    local launch = Game.launch()
    if launch ~= nil then launch:SetAlreadyConnectedToServer() end
  end
  show(uid .. " is online (" .. online .. " players)")
  require("game.ui.sdk.ZelSdk").onGatewayLogin(uid)
  if not Game.greeted then
    Game.greeted = true
    Network.chat("hello from " .. uid)
  end
end

function Game.onChat(from, text) show(from .. ": " .. text) end

function Game.onPush(number, text) show("push " .. number .. ": " .. text) end

function Game.onPresence(joined, uid, online)
  if joined and uid == Game.uid and Game.ownPresencePending then
    Game.ownPresencePending = false
    return
  end
  show(uid .. (joined and " joined" or " left") .. " (" .. online .. " players)")
  if joined then Network.chat("welcome, " .. uid) end
end

function Game.onRefused(code, reason) show("the gateway refused a message (" .. code .. "): " .. reason) end

function Game.onOffline(reason)
  Game.state = "connecting"
  show("offline: " .. reason)
end

return Game
