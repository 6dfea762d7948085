-- The sample menu: one button per scene of "sample.scenes"; a scene replaces the menu until its "Menu" button
-- (or the back key) brings the menu back. The preference "SampleScene" (run.sh --scene NAME) opens a scene
-- straight away.
--
--   local menu = require("sample.menu")
--   menu.start(hooks)      builds the menu (or opens the preferred scene); hooks.onScene(open) is told
--                          when a scene opens (true) and when the menu comes back (false)
--   menu.open("scene3d")   opens a scene by name; false when there is none of that name
--   menu.back()            closes the open scene and shows the menu; false when none is open
--   menu.update(dt)        every frame
--   menu.destroy()

local M = {}

local PREF = "SampleScene"
local BUTTON_W, BUTTON_H, GAP = 560, 56, 12

local entries = require("sample.scenes")
local menuObject, backObject, backButton
local current, currentEntry   -- the open scene's script table and its entry
local hooks = {}

M.entries = entries

local rect = require("sample.ui").rect

local text = require("sample.ui").text

local button = require("sample.ui").button

local function canvas(name, order)
  local go = SceneObject.CreateRect(name)
  local c = go:AddComponent(UICanvas)
  c.SortingOrder = order
  return go
end

local function find(name)
  for _, e in ipairs(entries) do
    if e.name == name then return e end
  end
  return nil
end

local function buildMenu()
  menuObject = canvas("SampleMenu", 110)
  local center = Vector2.New(0.5, 0.5)
  local count = #entries
  local top = (count - 1) * (BUTTON_H + GAP) / 2
  -- One backdrop behind the caption and every button, so the menu is one panel whatever the number of scenes.
  local backdrop = rect("Backdrop", menuObject.Transform, center,
    Vector2.New(BUTTON_W + 2 * GAP, count * (BUTTON_H + GAP) + 40 + 2 * GAP), Vector2.New(0, 20 + GAP / 2))
  local shade = backdrop:AddComponent(UIImage)
  shade.Color = Vector4.New(0.14, 0.2, 0.32, 0.92)
  shade.RaycastTarget = false
  local caption = rect("Caption", menuObject.Transform, center, Vector2.New(BUTTON_W, 40),
    Vector2.New(0, top + BUTTON_H))
  text(caption.Transform, "Sample scenes", 26, Vector4.New(1, 0.92, 0.55, 1))
  for i, e in ipairs(entries) do
    local name = e.name
    button("Scene_" .. name, menuObject.Transform, center, Vector2.New(BUTTON_W, BUTTON_H),
      Vector2.New(0, top - (i - 1) * (BUTTON_H + GAP)), e.title or name, function() M.open(name) end)
  end
end

local function buildBack()
  backObject = canvas("SampleBack", 120)
  backButton = button("Menu", backObject.Transform, Vector2.New(0, 1), Vector2.New(140, 48), Vector2.New(86, -34),
    "Menu", function() M.back() end)
  backButton:SetActive(false)
end

local function tell(open)
  if hooks.onScene then pcall(hooks.onScene, open) end
end

function M.start(withHooks)
  if menuObject then return end
  hooks = withHooks or {}
  buildMenu()
  buildBack()
  local wanted = Prefs.GetString(PREF, "")
  if wanted ~= "" and not M.open(wanted) then
    LuaLog.Warn("[menu] no sample scene '{0}'; showing the menu", wanted)
  end
end

function M.open(name)
  local e = find(name)
  if not e then return false end
  if current then M.back() end
  local ok, scene = pcall(require, e.script)
  if not ok or type(scene) ~= "table" then
    LuaLog.Error("[menu] sample scene '{0}' did not load: {1}", name, tostring(scene))
    return false
  end
  menuObject:SetActive(false)
  backButton:SetActive(true)
  tell(true)
  current, currentEntry = scene, e
  local opened, err = pcall(scene.open)
  if not opened then LuaLog.Error("[menu] sample scene '{0}' failed to open: {1}", name, tostring(err)) end
  LuaLog.Info("[menu] sample scene '{0}' is open", name)
  return true
end

function M.back()
  if not current then return false end
  local scene, e = current, currentEntry
  current, currentEntry = nil, nil
  local ok, err = pcall(scene.close)
  if not ok then LuaLog.Error("[menu] sample scene '{0}' failed to close: {1}", e.name, tostring(err)) end
  backButton:SetActive(false)
  menuObject:SetActive(true)
  tell(false)
  LuaLog.Info("[menu] back to the sample menu")
  return true
end

--- The open scene's name, or nil on the menu.
function M.currentName()
  return currentEntry and currentEntry.name or nil
end

function M.update(dt)
  if current and current.update then
    local ok, err = pcall(current.update, dt)
    if not ok then
      LuaLog.Error("[menu] sample scene '{0}' update failed: {1}", currentEntry.name, tostring(err))
      current.update = nil
    end
  end
end

function M.destroy()
  if current then M.back() end
  if menuObject then EngineObject.Destroy(menuObject) end
  if backObject then EngineObject.Destroy(backObject) end
  menuObject, backObject, backButton = nil, nil, nil
end

return M
