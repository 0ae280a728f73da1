-- The sample game's screen: the content version the hot update brought, its notes, and the
-- latest lines of the game board (logins, chat and server pushes). The objects are in the main scene
-- under "GameScreen/Panel"; the panel stays hidden until the launch is done. Its "Battle" button
-- opens the battle screen (game.ui.BattleScreen).
local Util = LuaFramework.Util

local GameScreen = {}

local function panel()
  local root = SceneObject.Find("GameScreen")
  return root and root:FindChild("Panel")
end

local function text(name)
  local screen = panel()
  local object = screen and screen:FindChild(name)
  return object and object:GetComponent("UIText")
end

local function describe(notes)
  if type(notes) == "table" then return table.concat(notes, "\n") end
  return notes and tostring(notes) or ""
end

function GameScreen.show(board)
  local screen = panel()
  if screen == nil then
    Util.LogWarning("GameScreen: the main scene has no GameScreen/Panel object")
    return
  end

  screen:SetActive(true)
  local content = require("game.logic.ContentVersion")
  local version = text("Version")
  if version then
    version.Text = content.label or ("Content " .. tostring(content.version))
    -- The version line drops in and then keeps a slow pulse, so a new version catches the eye.
    GameTween.DOAnchorPosY(version.SceneObject.Rect, 60, 0.6):From():SetEase(XEase.OutBack)
    GameTween.DOScale(version.SceneObject.Transform, 1.05, 1.5):SetEase(XEase.InOutSine):SetLoops(-1, XLoopType.Yoyo)
  end
  local notes = text("Notes")
  if notes then
    notes.Text = describe(content.notes)
    GameTween.DOFade(notes, 0, 0.8):From():SetDelay(0.3)
  end
  GameScreen.update(board)
  if RedDotManager then GameScreen.showDots() end
  local logout = screen:FindChild("Logout")
  local button = logout and logout:GetComponent("UIButton")
  if button and not GameScreen.wired then
    GameScreen.wired = true
    -- The publisher confirms the logout and the shell restarts the game softly.
    button.OnClick:AddListener(function() require("game.ui.sdk.ZelSdk").logout() end)
    local city = screen:FindChild("City")
    local cityButton = city and city:GetComponent("UIButton")
    if cityButton then
      cityButton.OnClick:AddListener(function()
        GameScreen.seen("game_city")
        require("game.ui.camera.CameraScreens").openCity()
      end)
    end
    local battle = screen:FindChild("Battle")
    local battleButton = battle and battle:GetComponent("UIButton")
    if battleButton then battleButton.OnClick:AddListener(function() GameScreen.openBattle() end) end
  end
  local styles = screen:FindChild("Styles")
  local stylesButton = styles and styles:GetComponent("UIButton")
  if stylesButton and not GameScreen.stylesWired then
    GameScreen.stylesWired = true
    stylesButton.OnClick:AddListener(function()
      GameScreen.seen("game_styles")
      require("game.ui.StylesScreen").show()
    end)
  end
  local samples = screen:FindChild("Samples")
  local samplesButton = samples and samples:GetComponent("UIButton")
  if samplesButton and not GameScreen.samplesWired then
    GameScreen.samplesWired = true
    -- The UI components' sample pages open over the game screen.
    samplesButton.OnClick:AddListener(function() require("game.ui.SamplePages").start() end)
  end
  Util.Log("GameScreen: showing " .. tostring(content.label))
end

-- The battle screen covers the game screen until its "Back" button closes it.
function GameScreen.openBattle()
  local screen = panel()
  local battle = require("game.ui.BattleScreen")
  battle.onClosed = function()
    local again = panel()
    if again then again:SetActive(true) end
  end
  if battle.open() ~= nil and screen then screen:SetActive(false) end
end

-- The red dots on the game screen's buttons show until the player has opened what they lead to.
local DOTS = { "game_city", "game_styles" }

function GameScreen.seen(key)
  if RedDotManager == nil then return end
  RedDotManager.on[key] = false
  RedDotManager.call(key)
end

function GameScreen.showDots()
  for _, key in ipairs(DOTS) do
    if RedDotManager.on[key] == nil then RedDotManager.on[key] = true end
    RedDotManager.call(key)
  end
end

-- The board keeps more lines than its area holds (24-point lines in 760 units): show the latest.
local BOARD_SHOWN_LINES = 26

function GameScreen.update(board)
  local lines = text("Board")
  if lines == nil then return end
  board = board or {}
  lines.Text = table.concat(board, "\n", math.max(1, #board - BOARD_SHOWN_LINES + 1), #board)
end

return GameScreen
