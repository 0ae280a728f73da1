-- The sample battle: the hero idles, swings at the foe (its "hit" event knocks the foe back and
-- lights it red), takes a counter-hit, and goes back to idling; the foe, beaten, turns gray and
-- stops. The objects come from the "prefab/battle" bundle's BattleScreen template; "Back" returns to
-- the game screen. BattleScreen.log keeps what happened, in order.
local Util = LuaFramework.Util
local LuaHelper = LuaFramework.LuaHelper

local BattleScreen = { log = {} }

local BUNDLE, TEMPLATE = "prefab/battle", "BattleScreen"

-- Where the template comes from; a test or a tool may put another source here.
function BattleScreen.loadTemplate()
  local resources = LuaHelper.GetResManager()
  return resources and resources:LoadPrefabSync(BUNDLE, TEMPLATE)
end

local function note(line)
  local log = BattleScreen.log
  log[#log + 1] = line
  Util.Log("BattleScreen: " .. line)
  local root = BattleScreen.root
  local status = root and root:FindChild("BattleUI/Status")
  local text = status and status:GetComponent("UIText")
  if text then text.Text = line end
end

local function controller(root, name)
  local holder = root:FindChild(name)
  return holder and holder:GetComponent("SkeletonController")
end

local function wireHero(hero, foe)
  hero:setEventCallBack(function(entry, e)
    if e.Name ~= "hit" then return end
    note("hit for " .. e.Int .. " (" .. e.String .. ")")
    foe:setAnimation(0, "hit", false)
    -- A red glow on the foe's dark parts while it reels.
    foe:changeColor(0.6, 0, 0, 1)
  end)
  hero:setAnimationEndCallBack(function(entry)
    local name = entry.AnimationName
    if name == "attack" then
      note("countered")
      hero:setAnimation(0, "hit", false)
      hero:setBlackColor(1, 0.7, 0.7, 1)
    elseif name == "hit" then
      note("idle again")
      hero:setBlackColor(1, 1, 1, 1)
      hero:setAnimation(0, "idle", true)
    end
  end)
end

local function wireFoe(foe)
  foe:setAnimationEndCallBack(function(entry)
    if entry.AnimationName ~= "hit" then return end
    note("the foe is beaten")
    foe:changeColor(0, 0, 0, 0)
    foe:setGray(true)
    foe:setPause(true)
    foe:removeAnimationEndCallBack()
  end)
end

function BattleScreen.open()
  if BattleScreen.root ~= nil then return BattleScreen.root end
  local template = BattleScreen.loadTemplate()
  if template == nil then
    Util.LogWarning("BattleScreen: the " .. BUNDLE .. " bundle has no " .. TEMPLATE .. " template")
    return nil
  end

  local root = template:Instantiate(nil)
  BattleScreen.root = root
  BattleScreen.log = {}
  local hero, foe = controller(root, "Hero"), controller(root, "Foe")
  hero:init()
  foe:init()
  hero:setOrder(10)
  foe:setOrder(5)
  wireHero(hero, foe)
  wireFoe(foe)
  BattleScreen.hero, BattleScreen.foe = hero, foe
  note("idle")
  hero:setAnimation(0, "idle", true)
  hero:addAnimation(0, "attack", false, 0.25)

  local back = root:FindChild("BattleUI/Back")
  local button = back and back:GetComponent("UIButton")
  if button then button.OnClick:AddListener(function() BattleScreen.close() end) end
  return root
end

function BattleScreen.close()
  local root = BattleScreen.root
  if root == nil then return end
  BattleScreen.root, BattleScreen.hero, BattleScreen.foe = nil, nil, nil
  SceneObject.Destroy(root)
  if BattleScreen.onClosed ~= nil then BattleScreen.onClosed() end
end

return BattleScreen
