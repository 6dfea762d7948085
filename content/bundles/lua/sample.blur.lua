-- Sample scene "blur": a settings panel opened over a scene shows a blurred snapshot of the scene behind it.
--
-- The scene is a ground with towers, trees and soldiers from the instance pool. "Settings" (top right) opens the
-- panel: a full-screen raw image with a UIBlurMask, whose first child holds the panel's box. The blur manager hides
-- the backdrop and the box until the UI camera's next rendering, which fills the backdrop with the blurred picture
-- and shows both again; then the finish action logs "[blur] blurred". "Cancel test" asks for a blur of the panel
-- and cancels it at once: the panel shows again straight away, with the picture it had, and its action still runs.
local M = {}

-- Towers at the back, then rows of trees and soldiers over the whole view: many sharp edges to blur.
M.layout = { { model = "Ground", pos = { 0, 0, 0 } }, { model = "Tower", pos = { -6, 0, 9 } }, { model = "Tower", pos = { 6, 0, 9 } } }
for row = 0, 3 do
  for col = -4, 4 do
    local model = (row + col) % 2 == 0 and "Soldier" or "Tree"
    M.layout[#M.layout + 1] = { model = model, pos = { col * 3 + (row % 2) * 1.5, 0, 6 - row * 3 } }
  end
end

-- The panel's box (pixels, centred) and its title bar, for the screenshot test.
M.box = { w = 300, h = 180, title = 40 }
M.boxColor = { 0.12, 0.14, 0.2 }
M.titleColor = { 0.95, 0.75, 0.2 }

local ui = require("sample.ui")
local rect, text = ui.rect, ui.text

local function button(name, parent, anchor, size, position, caption, onClick)
  return ui.button(name, parent, anchor, size, position, caption, onClick, 20)
end

local placed = {}
local hud, panel, mask
M.placed = placed
M.blurs, M.cancels = 0, 0   -- finish actions run so far

local function log(fmt, ...) LuaLog.Info("[blur] " .. fmt, ...) end

-- The panel: the backdrop (raw image + blur mask) over the whole screen, its first child the box.
local function buildPanel()
  panel = SceneObject.CreateRect("BlurSettings")
  panel:AddComponent(UICanvas).SortingOrder = 100
  local backdrop = SceneObject.CreateRect("Backdrop", panel.Transform)
  local r = backdrop.RectTransform
  r.AnchorMin = Vector2.New(0, 0)
  r.AnchorMax = Vector2.New(1, 1)
  r.SizeDelta = Vector2.New(0, 0)
  backdrop:AddComponent(UIRawImage)
  mask = backdrop:AddComponent(UIBlurMask)
  local content = rect("Content", backdrop.Transform, Vector2.New(0.5, 0.5), Vector2.New(M.box.w, M.box.h), Vector2.New(0, 0))
  local c = M.boxColor
  content:AddComponent(UIImage).Color = Vector4.New(c[1], c[2], c[3], 1)
  local title = rect("Title", content.Transform, Vector2.New(0.5, 1), Vector2.New(M.box.w, M.box.title), Vector2.New(0, -M.box.title / 2))
  local t = M.titleColor
  title:AddComponent(UIImage).Color = Vector4.New(t[1], t[2], t[3], 1)
  text(title.Transform, "Settings", 22, Vector4.New(0.1, 0.1, 0.1, 1))
  button("Close", content.Transform, Vector2.New(0.5, 0), Vector2.New(120, 40), Vector2.New(0, 36), "Close", function() M.closeSettings() end)
end

-- Opens the settings panel over the scene; the backdrop gets the blurred snapshot of the next frame.
function M.openSettings()
  M.closeSettings()
  buildPanel()
  UIBlurMgr.Instance:BlurUIMask(mask, function()
    M.blurs = M.blurs + 1
    log("blurred")
  end)
  log("settings opened")
end

-- Asks for a blur of the panel (opened first when it is not) and cancels it: the panel shows again at once, with
-- the picture it had, and its action runs.
function M.openCancelled()
  if panel == nil then buildPanel() end
  UIBlurMgr.Instance:BlurUIMask(mask, function()
    M.cancels = M.cancels + 1
    log("blur cancelled, panel shown")
  end)
  UIBlurMgr.Instance:SetDisableBlur(true)
end

function M.closeSettings()
  if panel ~= nil then
    EngineObject.Destroy(panel)
    panel, mask = nil, nil
    log("settings closed")
  end
end

function M.open()
  CameraMgr.Instance:SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_MAIN, false)
  for _, entry in ipairs(M.layout) do ui.place(entry, placed, "[blur]") end
  hud = SceneObject.CreateRect("BlurSceneButtons")
  hud:AddComponent(UICanvas).SortingOrder = 90
  button("Settings", hud.Transform, Vector2.New(1, 1), Vector2.New(140, 44), Vector2.New(-84, -30), "Settings", function() M.openSettings() end)
  button("CancelTest", hud.Transform, Vector2.New(1, 1), Vector2.New(140, 44), Vector2.New(-84, -80), "Cancel test", function() M.openCancelled() end)
  log("open: {0} models placed", #placed)
end

function M.close()
  M.closeSettings()
  ui.unplace(placed)
  if hud then EngineObject.Destroy(hud) end
  hud = nil
end

return M
