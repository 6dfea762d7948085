-- The scene camera for sample scenes that look from elsewhere than the start scene's place: aim it on open,
-- put it back on close.
--
--   local camera = require("sample.camera")
--   camera.aim(Vector3.New(0, 12, -13), Vector3.New(42, 0, 0))   -- world position, Euler angles in degrees
--   camera.restore()

local M = {}

local saved

function M.aim(position, angles)
  local camera = Camera.Main
  if not camera then return end
  local t = camera.Transform
  if not saved then saved = { camera = camera, pos = t.Position, rot = t.Rotation } end
  t.Position = position
  t.LocalEulerAngles = angles
end

function M.restore()
  if saved and saved.camera then
    saved.camera.Transform.Position = saved.pos
    saved.camera.Transform.Rotation = saved.rot
  end
  saved = nil
end

return M
