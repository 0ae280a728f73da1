-- The sample's camera screens, opened from the game screen's "City" button: the main city the player
-- pans with one finger (multi-touch is off there: pan only), a camera shake, the level map that
-- glides on when the finger lets go, and the trial tower window whose drags move the floors.
-- Each screen is a window template; the game screen's panel hides while one is open.
local Util = LuaFramework.Util
local LuaHelper = LuaFramework.LuaHelper

local CameraScreens = { open = nil }

-- How a screen's template arrives: from its window bundle. A tool or a test may load them otherwise.
function CameraScreens.load(bundle, name, done)
  LuaHelper.GetResManager():LoadPrefab(bundle, { name }, done)
end

local FLOOR_STEP, FLOOR_PIXELS_PER_MOVE = 180, 6

local function gamePanel()
  local root = SceneObject.Find("GameScreen")
  return root and root:FindChild("Panel")
end

-- The launch screen's logo and loading view stay under the game screen once the launch is done; the
-- camera screens draw a world, which every screen canvas covers, so those hide while one is open.
local LAUNCH_VIEWS = { "Launch/Logo", "Launch/UI/LaunchCanvas/emploading" }
local hiddenLaunchViews = {}

local function hideLaunchViews()
  for _, path in ipairs(LAUNCH_VIEWS) do
    local view = SceneObject.Find(path)
    if view and view.ActiveSelf then
      view:SetActive(false)
      hiddenLaunchViews[#hiddenLaunchViews + 1] = view
    end
  end
end

local function restoreLaunchViews()
  for _, view in ipairs(hiddenLaunchViews) do
    if not view.IsDestroyed then view:SetActive(true) end
  end
  hiddenLaunchViews = {}
end

local function onClick(root, path, fn)
  local object = root:FindChild(path)
  local button = object and object:GetComponent("UIButton")
  if button == nil then
    Util.LogWarning("CameraScreens: " .. root.Name .. " has no button " .. path)
    return
  end
  button.OnClick:AddListener(function()
    -- A drag that ends over a button is not a tap.
    if not DragEvent.getIsDraged() then fn() end
  end)
end

local function close()
  local screen = CameraScreens.open
  if screen == nil then return end
  CameraScreens.open = nil
  if screen.leave then screen.leave() end
  SceneObject.Destroy(screen.root)
  restoreLaunchViews()
  local panel = gamePanel()
  if panel then panel:SetActive(true) end
end

local function show(bundle, name, wire)
  close()
  CameraScreens.load(bundle, name, function(template)
    if template == nil then
      Util.LogWarning("CameraScreens: no template " .. name .. " in " .. bundle)
      return
    end
    local panel = gamePanel()
    if panel then panel:SetActive(false) end
    hideLaunchViews()
    local screen = { root = template:Instantiate(nil) }
    CameraScreens.open = screen
    onClick(screen.root, "Hud/Back", close)
    wire(screen)
    Util.Log("CameraScreens: opened " .. name)
  end)
end

local function wireLevelMap(screen)
  local map = screen.root:FindChild("Touch"):GetComponent("LevelMapDrag")
  -- The map takes the camera where the layout put it as its reference, so the first drag moves it.
  local at = screen.root:FindChild("MapCamera").Transform.LocalPosition
  map:setTargetPostion(at.x, at.y, at.z)
  -- The map glides on from where a drag let go: the layout's own release event.
  local dragging = false
  local function watch()
    local now = DragEvent.getIsDraged()
    if dragging and not now then map:AutioMove() end
    dragging = now
  end
  UpdateBeat:Add(watch)
  screen.leave = function() UpdateBeat:Remove(watch) end
end

local function wireTower(screen)
  local touch = screen.root:GetComponent("TowerWindowTouch")
  local floors = screen.root:FindChild("Hud/Floors").Rect
  local status = screen.root:FindChild("Hud/Status"):GetComponent("UIText")
  local offset, moves = 0, 0
  local function place()
    floors.AnchoredPosition = Vector2(0, offset)
    status.Text = "Floor " .. tostring(math.floor(-offset / FLOOR_STEP + 0.5) + 1) .. " (" .. moves .. " moves)"
  end
  touch:InitMoveCall(function(forward)
    -- A finger moving down climbs: the floors slide down, the way the player looks.
    moves = moves + 1
    offset = math.max(-FLOOR_STEP * 19, math.min(0, offset + (forward and -FLOOR_PIXELS_PER_MOVE or FLOOR_PIXELS_PER_MOVE)))
    place()
  end, function()
    offset = -FLOOR_STEP * math.floor(-offset / FLOOR_STEP + 0.5)
    place()
  end)
  place()
end

local function wireCity(screen)
  local camera = screen.root:FindChild("CityCamera")
  local shake = camera:GetComponent("CameraShake")
  onClick(screen.root, "Hud/Shake", function() shake:Restart() end)
  onClick(screen.root, "Hud/Map", function() show("levelmapwindow", "LevelMapWindow", wireLevelMap) end)
  onClick(screen.root, "Hud/Tower", function() show("towerwindow", "TowerWindow", wireTower) end)
end

function CameraScreens.openCity() show("citywindow", "CityWindow", wireCity) end

CameraScreens.close = close

return CameraScreens
