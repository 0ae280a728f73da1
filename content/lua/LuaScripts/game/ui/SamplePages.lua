-- The UI components' sample pages (assets/samples/SamplesPanel): one page shows at a time, chosen by
-- the tabs; each page is filled the first time it shows. The game screen's "Samples" button opens them.
local Util = LuaFramework.Util

local SamplePages = { heroes = 10000, items = 500, rows = 60, filled = {}, messages = {} }

local function find(root, path)
  local object = root:FindChild(path)
  if object == nil then Util.LogWarning("SamplePages: no object " .. path) end
  return object
end

local function setText(object, path, value)
  local holder = object:FindChild(path)
  local text = holder and holder:GetComponent("UIText")
  if text then text.Text = value end
end

local function onClick(root, path, action)
  local object = find(root, path)
  local button = object and object:GetComponent("UIButton")
  if button then button.OnClick:AddListener(action) end
end

local fill = {}

function fill.HeroesPage(page)
  local list = page:GetComponent("ScrollPoolVertical")
  list:InitPool(SamplePages.heroes, function(index, card)
    setText(card, "Name", "Hero " .. index)
    setText(card, "Level", "Lv " .. (index * 7 % 99 + 1))
    card:FindChild("Stripe"):SetActive(index % 2 == 0)
  end)
end

function fill.ItemsPage(page)
  local function item(index, cell)
    setText(cell, "Label", "#" .. index)
    cell:FindChild("Rare"):SetActive(index % 5 == 0)
  end
  page:FindChild("RowsGrid"):GetComponent("ScrollPoolGrid"):InitPool(SamplePages.items, item)
  page:FindChild("ColumnsGrid"):GetComponent("ScrollPoolGrid"):InitPool(SamplePages.items, item)
end

function fill.NestedPage(page)
  page:FindChild("Page/View/Content/List"):GetComponent("ScrollPoolVertical"):InitPool(SamplePages.rows, function(index, row)
    setText(row, "Label", "Row " .. index)
  end)
end

function fill.ChatPage(page)
  local controller = page:GetComponent("KeyboardController")
  local keyboard = require("wrap.KeyboardController")
  local lines = find(page, "Messages"):GetComponent("UIText")
  keyboard.onSend = function()
    local field = controller.InputText
    table.insert(SamplePages.messages, "me: " .. field.Text)
    while #SamplePages.messages > 12 do table.remove(SamplePages.messages, 1) end
    lines.Text = table.concat(SamplePages.messages, "\n")
    field.Text = ""
  end
  onClick(page, "InputPanel/Send", function() controller:OnSendKeyPress() end)
  SamplePages.keyboard = controller
end

function fill.ButtonsPage(page)
  local status = find(page, "Status"):GetComponent("UIText")
  local counts = { hold = 0, disabled = 0, scale = 0 }

  local hold = find(page, "Hold"):GetComponent("ButtonEx")
  hold.onPress:AddListener(function()
    counts.hold = counts.hold + 1
    setText(hold.SceneObject, "Text", "Hold me: " .. counts.hold)
  end)
  hold.onPressUp:AddListener(function() status.Text = "released after " .. counts.hold .. " repeats" end)

  local disabled = find(page, "Disabled"):GetComponent("ButtonEx")
  disabled.Interactable = false
  disabled.onDisableClick:AddListener(function()
    counts.disabled = counts.disabled + 1
    setText(disabled.SceneObject, "Text", "Disabled: clicked " .. counts.disabled .. " times")
  end)

  local area = find(page, "PressArea"):GetComponent("ButtonEvent")
  area.onPress:AddListener(function() status.Text = "pressed" end)
  area.onExit:AddListener(function() status.Text = "slid out" end)

  onClick(page, "Scale", function()
    counts.scale = counts.scale + 1
    setText(page:FindChild("Scale"), "Text", "Shrinks; clicks at its edge: " .. counts.scale)
  end)
  onClick(page, "Pop", function() status.Text = "pop" end)
  SamplePages.counts = counts
end

local pageOfTab = { TabHeroes = "HeroesPage", TabItems = "ItemsPage", TabNested = "NestedPage", TabChat = "ChatPage", TabButtons = "ButtonsPage" }

-- Shows one page; the chat page holds the keyboard's listeners only while it shows.
function SamplePages.show(name)
  local root = SamplePages.root
  if root == nil then return end
  for _, pageName in pairs(pageOfTab) do
    local page = root:FindChild("Pages/" .. pageName)
    if page then page:SetActive(pageName == name) end
  end
  local page = find(root, "Pages/" .. name)
  if page and not SamplePages.filled[name] then
    SamplePages.filled[name] = true
    fill[name](page)
  end
  if SamplePages.keyboard then
    if name == "ChatPage" then SamplePages.keyboard:AddListener()
    else
      SamplePages.keyboard:HideKeyboard()
      SamplePages.keyboard:RemoveListener()
    end
  end
  SamplePages.current = name
end

-- How the pages' template arrives: from its bundle. A tool or a test may load it otherwise.
function SamplePages.load(done)
  LuaFramework.LuaHelper.GetResManager():LoadPrefab("samples", { "SamplesPanel" }, done)
end

-- Loads the pages and opens them over the game screen (the game screen's "UI samples" button).
function SamplePages.start()
  if SamplePages.root then return end
  SamplePages.load(function(template)
    if template == nil then
      Util.LogWarning("SamplePages: no template SamplesPanel in the bundle samples")
      return
    end
    SamplePages.open(template:Instantiate(nil))
  end)
end

function SamplePages.open(root)
  SamplePages.root = root
  SamplePages.filled = {}
  SamplePages.keyboard = nil
  for tab, page in pairs(pageOfTab) do onClick(root, "Tabs/" .. tab, function() SamplePages.show(page) end) end
  onClick(root, "Tabs/Close", function() SamplePages.close() end)
  SamplePages.show("HeroesPage")
  Util.Log("SamplePages: open")
end

function SamplePages.close()
  if SamplePages.keyboard then
    SamplePages.keyboard:HideKeyboard()
    SamplePages.keyboard:RemoveListener()
  end
  if SamplePages.root then SceneObject.Destroy(SamplePages.root) end
  SamplePages.root = nil
end

return SamplePages
