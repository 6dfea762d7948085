-- Small UI builders the sample scenes share: a rect object placed by anchor, size and position, and a text
-- that fills its parent.
--
--   local ui = require("sample.ui")
--   local go = ui.rect("Name", parent, Vector2.New(0.5, 0.5), Vector2.New(200, 40), Vector2.New(0, 0))
--   local t = ui.text(go.Transform, "Hello", 22, Vector4.New(1, 1, 1, 1))

local M = {}

function M.rect(name, parent, anchor, size, position)
  local go = SceneObject.CreateRect(name, parent)
  local r = go.RectTransform
  r.AnchorMin = anchor
  r.AnchorMax = anchor
  r.Pivot = Vector2.New(0.5, 0.5)
  r.SizeDelta = size
  r.AnchoredPosition = position
  return go
end

function M.text(parent, value, size, color)
  local go = SceneObject.CreateRect("Text", parent)
  local r = go.RectTransform
  r.AnchorMin = Vector2.New(0, 0)
  r.AnchorMax = Vector2.New(1, 1)
  r.SizeDelta = Vector2.New(0, 0)
  local t = go:AddComponent(UIText)
  t.Text = value
  t.FontSize = size
  t.Alignment = TextAnchor.MiddleCenter
  t.Color = color
  t.RaycastTarget = false
  return t
end

return M
