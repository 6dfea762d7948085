-- Sample scene "scene3d": a UI panel of six portraits along the bottom of the screen.
local M = {}

local root

local rect = require("sample.ui").rect

function M.open()
  root = SceneObject.CreateRect("Scene3DUI")
  root:AddComponent(UICanvas).SortingOrder = 50
  local panel = rect("Portraits", root.Transform, Vector2.New(0.5, 0), Vector2.New(6 * 120 + 20, 140), Vector2.New(0, 90))
  local bg = panel:AddComponent(UIImage)
  bg.Color = Vector4.New(0.1, 0.12, 0.18, 0.85)
  bg.RaycastTarget = false
  for i = 1, 6 do
    local slot = rect("Portrait" .. i, panel.Transform, Vector2.New(0.5, 0.5), Vector2.New(104, 104),
      Vector2.New((i - 3.5) * 120, 0))
    local image = slot:AddComponent(UIImage)
    image.Color = Vector4.New(0.3, 0.3, 0.35, 1)
    image.RaycastTarget = false
  end
end

function M.close()
  if root then EngineObject.Destroy(root) end
  root = nil
end

return M
