-- Sample scene "touch": touches go to the UI first and the scene second.
--
-- A ground and two pickable crates under the scene camera, a button with a click listener, and a tutorial overlay
-- (a hole mask) that covers the screen except for a hole around the button. While the overlay is up, touches outside
-- the hole are blocked and a tap in the hole reaches the button, which ends the tutorial. Then:
--   a tap on a crate logs its type and id, a tap on the ground type 999 and the point;
--   a drag over the ground pans the camera (phases 1, 2, 3) and is not also a tap;
--   the wheel pinches (zooms the camera);
--   the button logs its click, double click, long press and holds.
local M = {}

local ui = require("sample.ui")

-- Where the crates stand, with the type and id a pick reports.
M.crates = {
  { type = 1, id = 1, pos = { -3, 0, 1 } },
  { type = 1, id = 2, pos = { 3, 0, 1 } },
}
M.holePadding = 16
M.overlayColor = Vector4.New(0.02, 0.03, 0.08, 0.78)

local placed = {}
local canvas, button, overlay, hole
local camera, cameraStart
M.placed = placed

local function v3(v) return string.format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end

local function pooled(name, pos, setup)
  local pool = AssetPoolModule.assetPoolModule
  if not pool then
    LuaLog.Warn("[touch] no instance pool: the game core is not built")
    return
  end
  pool:RequestAsset(name, false, function(obj)
    if obj == nil then
      LuaLog.Warn("[touch] model '{0}' did not load", name)
      return
    end
    obj:SetActive(true)
    obj.Transform.Position = Vector3.New(pos[1], pos[2], pos[3])
    setup(obj)
    placed[#placed + 1] = obj
  end)
end

-- Pooled instances come back with what an earlier open added: add each component once.
local function component(obj, kind)
  return obj:GetComponent(kind) or obj:AddComponent(kind)
end

local function onUIDown(p)
  LuaLog.Info("[touch] ui down at ({0:F0}, {1:F0})", p.x, p.y)
end

local function onSceneClick(d)
  LuaLog.Info("[touch] scene click type {0} id {1} at {2}", d.objType, d.objId, v3(d.pos))
end

local function onDrag(phase, delta, point)
  LuaLog.Info("[touch] drag {0} delta ({1:F2}, {2:F2}) at {3}", phase, delta.x, delta.y, v3(point))
  -- Against each update's delta: the ground point grabbed at the start stays under the finger.
  if phase == 2 then
    camera.Transform.Position = camera.Transform.Position - Vector3.New(delta.x, 0, delta.y)
  end
end

local function onPinch(phase, delta)
  LuaLog.Info("[touch] pinch {0} {1:F2}", phase, delta)
  if phase == 2 then
    camera.Transform.Position = camera.Transform.Position + camera.Transform.Forward * (delta * 10)
  end
end

local function endTutorial()
  if overlay and overlay.ActiveSelf then
    overlay:SetActive(false)
    LuaLog.Info("[touch] tutorial done")
  end
end

-- The button's listener: every report it gives.
local function onClick(trans, data)
  LuaLog.Info("[touch] button click")
  endTutorial()
end
local function onDouble(trans, data) LuaLog.Info("[touch] button double click") end
local function onLongPress(trans, seconds) LuaLog.Info("[touch] button long press {0:F2}", seconds) end
local function onHold(trans, seconds) LuaLog.Info("[touch] button hold {0:F2}", seconds) end
local function onLongUp(trans, seconds) LuaLog.Info("[touch] button long press up {0:F2}", seconds) end

local function buildUI()
  canvas = SceneObject.CreateRect("TouchUI")
  canvas:AddComponent(UICanvas).SortingOrder = 50
  button = ui.rect("Button", canvas.Transform, Vector2.New(0.5, 0), Vector2.New(240, 72), Vector2.New(0, 110))
  local image = button:AddComponent(UIImage)
  image.Color = Vector4.New(0.95, 0.62, 0.12, 1)
  ui.text(button.Transform, "Tap, double tap, hold", 22, Vector4.New(0.08, 0.06, 0.04, 1))
  ClickListenerHelper.AddClick(button, onClick)
  ClickListenerHelper.AddDoubleClick(image, onDouble)
  ClickListenerHelper.AddLongPressDown(button, onLongPress)
  ClickListenerHelper.AddLongPressHold(button, onHold)
  ClickListenerHelper.AddLongPressUp(button, onLongUp)

  -- The overlay fills the screen with its origin at the lower-left corner, in canvas units.
  overlay = SceneObject.CreateRect("Tutorial", canvas.Transform)
  local r = overlay.RectTransform
  r.AnchorMin = Vector2.New(0, 0)
  r.AnchorMax = Vector2.New(1, 1)
  r.Pivot = Vector2.New(0, 0)
  r.SizeDelta = Vector2.New(0, 0)
  local mask = overlay:AddComponent(HoleMesh)
  mask.Color = M.overlayColor
  local scale = canvas:GetComponent(UICanvas).ScaleFactor
  local w, h = Screen.Width / scale, Screen.Height / scale
  local p = M.holePadding
  hole = {
    min = Vector2.New(w / 2 - 120 - p, 110 - 36 - p),
    max = Vector2.New(w / 2 + 120 + p, 110 + 36 + p),
  }
  M.hole = hole
  LuaHelper.SetHoleMesh(overlay.Transform, Vector2.New(0, 0), Vector2.New(w, h), hole.min, hole.max)
  local hint = ui.rect("Hint", overlay.Transform, Vector2.New(0.5, 1), Vector2.New(600, 60), Vector2.New(0, -60))
  ui.text(hint.Transform, "Tutorial: tap the lit button", 26, Vector4.New(1, 1, 1, 1))
end

-- Shows the tutorial overlay again (a second round, or a screenshot of it).
function M.showTutorial()
  if overlay then overlay:SetActive(true) end
end

function M.open()
  CameraMgr.Instance:SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_MAIN, false)
  camera = CameraMgr.Instance:GetCameraByType(E_Camera_Def.SceneCamera)
  cameraStart = camera.Transform.Position
  pooled("Ground", { 0, 0, 0 }, function(obj)
    local box = component(obj, BoxCollider)
    box.Size = Vector3.New(60, 0.2, 60)
    box.Center = Vector3.New(0, -0.1, 0)
  end)
  for _, c in ipairs(M.crates) do
    pooled("Crate", c.pos, function(obj)
      local box = component(obj, BoxCollider)
      box.Size = Vector3.New(2, 2, 2)
      box.Center = Vector3.New(0, 1, 0)
      local pick = component(obj, SceneStaticObject)
      -- A pooled crate keeps the id of its last open: set it straight, not through Init's same-id rule.
      pick.m_type = c.type
      pick.m_id = c.id
    end)
  end
  buildUI()
  LuaHelper.AddListenUIDown(onUIDown)
  LuaHelper.AddListenSceneClick(onSceneClick)
  LuaHelper.AddListenSceneDrag(onDrag)
  LuaHelper.AddListenScenePinch(onPinch)
  LuaLog.Info("[touch] {0} objects placed, hole from {1:F0},{2:F0} to {3:F0},{4:F0}", #placed, hole.min.x, hole.min.y, hole.max.x, hole.max.y)
end

function M.close()
  LuaHelper.RemoveListenUIDown(onUIDown)
  LuaHelper.RemoveListenSceneClick(onSceneClick)
  LuaHelper.RemoveListenSceneDrag(onDrag)
  LuaHelper.RemoveListenScenePinch(onPinch)
  local pool = AssetPoolModule.assetPoolModule
  for i = #placed, 1, -1 do
    placed[i]:SetActive(false)
    if pool then pool:RecyleAsset(placed[i]) end
    placed[i] = nil
  end
  if canvas then EngineObject.Destroy(canvas) end
  canvas, button, overlay = nil, nil, nil
  if camera and cameraStart then camera.Transform.Position = cameraStart end
end

return M
