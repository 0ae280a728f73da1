-- The styled screen, opened from the game screen's "Styles" button: texts and buttons styled from the
-- style library in the player's language, a highlight sweep, a typed line, a scrolled list with a
-- clipped particle effect, a red dot on the play button, a notch-aware top bar, and a tutorial guide
-- mask over the play button the first time the screen opens.
local Util = LuaFramework.Util
local LuaHelper = LuaFramework.LuaHelper

local StylesScreen = { open = nil, guided = false }

-- How the window's template arrives: from its window bundle. A tool or a test may load it otherwise.
function StylesScreen.load(bundle, name, done)
  LuaHelper.GetResManager():LoadPrefab(bundle, { name }, done)
end

local function gamePanel()
  local root = SceneObject.Find("GameScreen")
  return root and root:FindChild("Panel")
end

local function onClick(root, path, fn)
  local object = root:FindChild(path)
  local button = object and object:GetComponent("UIButton")
  if button then button.OnClick:AddListener(fn) else Util.LogWarning("StylesScreen: no button " .. path) end
end

function StylesScreen.close()
  local root = StylesScreen.open
  if root == nil then return end
  StylesScreen.open = nil
  SceneObject.Destroy(root)
  local panel = gamePanel()
  if panel then panel:SetActive(true) end
end

local function wire(root)
  -- Full styling of the buttons: the library's sprites, disabled sprite and click scale.
  for _, name in ipairs({ "Primary", "Secondary" }) do
    root:FindChild(name):GetComponent("ResLibrary"):applyButtonStyle(false)
  end
  for i = 0, 11 do
    local row = root:FindChild("List/Content/Row" .. i)
    local text = row and row:GetComponent("UIText")
    if text then text.Text = text.Text .. " " .. (i + 1) end
  end
  local typed = root:FindChild("Typed"):GetComponent("TextAnimationEx")
  typed:InitComponent()
  typed:StarAnim(lang("styles_typed"), 2, function() Util.Log("StylesScreen: the line is typed") end)

  -- The play button's dot shows until the player has pressed it once.
  RedDotManager.on.styles_primary = not StylesScreen.played
  root:FindChild("Primary/Dot"):GetComponent("RedDotControl"):Check()
  local secondary = root:FindChild("Secondary"):GetComponent("UIButton")
  onClick(root, "Primary", function()
    StylesScreen.played = true
    RedDotManager.on.styles_primary = false
    root:FindChild("Primary/Dot"):GetComponent("RedDotControl"):Check()
    -- The second button unlocks and locks again: its text switches between the two styles.
    secondary.Interactable = not secondary.Interactable
  end)
  secondary.Interactable = false
  onClick(root, "Back", StylesScreen.close)

  local guide = root:FindChild("Guide")
  local function showGuide(on) guide:SetActive(on) end
  onClick(root, "Help", function() showGuide(true) end)
  onClick(root, "Guide/Hint", function() showGuide(false) end)
  if not StylesScreen.guided then
    StylesScreen.guided = true
    showGuide(true)
  end
end

function StylesScreen.show()
  StylesScreen.close()
  -- The screen speaks the player's language, as the launch chose its fonts.
  lang_language = ResLibrary.language()
  StylesScreen.load("styleswindow", "StylesWindow", function(template)
    if template == nil then
      Util.LogWarning("StylesScreen: no StylesWindow template")
      return
    end
    local panel = gamePanel()
    if panel then panel:SetActive(false) end
    local root = template:Instantiate(nil)
    StylesScreen.open = root
    wire(root)
    Util.Log("StylesScreen: opened in " .. tostring(lang_language))
  end)
end

return StylesScreen
