-- Sample scene "scene3d": a ground plane and pooled models seen through the scene camera, with a UI panel of
-- six portraits on top that load by name through UIDynamicImage (the sprite service).
--
-- Everything comes from the instance pool by asset name and goes back to it on close; a second open reuses the
-- same instances. The scene's layout is fixed, so a screenshot of it is the same every run.
local M = {}

-- Where the models stand (world units; the scene camera looks down at the origin from behind).
M.layout = {
  { model = "Ground",  pos = { 0, 0, 0 } },
  { model = "Tower",   pos = { 0, 0, 4 } },      -- the anchor the screenshot test projects
  { model = "Tree",    pos = { -7, 0, 6 } },
  { model = "Tree",    pos = { 7, 0, 6 } },
  { model = "Tree",    pos = { -9, 0, -1 } },
  { model = "Tree",    pos = { 9, 0, -1 } },
  { model = "Soldier", pos = { -4, 0, 0 } },
  { model = "Soldier", pos = { -2, 0, -1 } },
  { model = "Soldier", pos = { 0, 0, -2 } },
  { model = "Soldier", pos = { 2, 0, -1 } },
  { model = "Soldier", pos = { 4, 0, 0 } },
}
M.portraits = { "Portrait1", "Portrait2", "Portrait3", "Portrait4", "Portrait5", "Portrait6" }

local placed = {}     -- instances on loan from the pool
local ui, images = nil, {}
M.placed, M.images = placed, images

local sampleUi = require("sample.ui")
local rect = sampleUi.rect

local function buildPortraits()
  ui = SceneObject.CreateRect("Scene3DUI")
  ui:AddComponent(UICanvas).SortingOrder = 50
  local panel = rect("Portraits", ui.Transform, Vector2.New(0.5, 0), Vector2.New(#M.portraits * 120 + 20, 140), Vector2.New(0, 90))
  local bg = panel:AddComponent(UIImage)
  bg.Color = Vector4.New(0.1, 0.12, 0.18, 0.85)
  bg.RaycastTarget = false
  for i, name in ipairs(M.portraits) do
    local slot = rect("Portrait" .. i, panel.Transform, Vector2.New(0.5, 0.5), Vector2.New(104, 104),
      Vector2.New((i - (#M.portraits + 1) / 2) * 120, 0))
    local image = slot:AddComponent(UIDynamicImage)
    image.RaycastTarget = false
    image.CurrentSprite = name
    images[i] = image
  end
end

function M.open()
  CameraMgr.Instance:SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_MAIN, false)
  for _, entry in ipairs(M.layout) do sampleUi.place(entry, placed, "[scene3d]") end
  buildPortraits()
  AudioUtility.PlaySound("Chime")
  LuaLog.Info("[scene3d] {0} models placed, {1} portraits asked for", #placed, #images)
end

function M.close()
  sampleUi.unplace(placed)
  for i = #images, 1, -1 do images[i] = nil end
  if ui then EngineObject.Destroy(ui) end
  ui = nil
end

return M
