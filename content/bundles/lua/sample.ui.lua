-- Small UI builders the sample scenes share: a rect object placed by anchor, size and position, and a text
-- that fills its parent.
--
--   local ui = require("sample.ui")
--   local go = ui.rect("Name", parent, Vector2.New(0.5, 0.5), Vector2.New(200, 40), Vector2.New(0, 0))
--   local t = ui.text(go.Transform, "Hello", 22, Vector4.New(1, 1, 1, 1))
--   ui.button("Ok", parent, anchor, Vector2.New(140, 44), position, "OK", function() end)
--   ui.place({ model = "Tree", pos = { 0, 0, 4 } }, placed, "[scene]")   -- a pooled model, kept in `placed`
--   ui.unplace(placed)                                                  -- all of them back to the pool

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

-- A button: a blue box with a white caption (font size `captionSize`, 24 when nil) that calls `onClick`.
function M.button(name, parent, anchor, size, position, caption, onClick, captionSize)
  local go = M.rect(name, parent, anchor, size, position)
  local image = go:AddComponent(UIImage)
  image.Color = Vector4.New(0.2, 0.33, 0.52, 0.95)
  local b = go:AddComponent(UIButton)
  b.OnClick:AddListener(onClick)
  M.text(go.Transform, caption, captionSize or 24, Vector4.New(1, 1, 1, 1))
  return go
end

-- Takes the model `entry.model` from the instance pool, shows it at `entry.pos` and appends it to `placed`;
-- `tag` starts the warnings.
function M.place(entry, placed, tag)
  local pool = AssetPoolModule.assetPoolModule
  if not pool then
    LuaLog.Warn("{0} no instance pool: the game core is not built", tag)
    return
  end
  pool:RequestAsset(entry.model, false, function(obj)
    if obj == nil then
      LuaLog.Warn("{0} model '{1}' did not load", tag, entry.model)
      return
    end
    obj:SetActive(true)
    obj.Transform.Position = Vector3.New(entry.pos[1], entry.pos[2], entry.pos[3])
    placed[#placed + 1] = obj
  end)
end

-- Gives every model of `placed` back to the pool and empties the list.
function M.unplace(placed)
  local pool = AssetPoolModule.assetPoolModule
  for i = #placed, 1, -1 do
    local obj = placed[i]
    obj:SetActive(false)   -- the pool keeps the active state: hide first
    if pool then pool:RecyleAsset(obj) end
    placed[i] = nil
  end
end

return M
