-- The sample's on-screen panel: a canvas with a dark box, a title and a counter line, built from the engine's
-- UI pieces through the binding (class tables stand for types: go:AddComponent(UIText)).
--
--   local hud = require("sample.hud")
--   hud.create({ title = "...", titleSize = 30, counterSize = 20 })
--   hud.setCounter("frames 12")
--   hud.setVisible(false)
--   hud.destroy()

local M = {}

local canvasObject, title, counter

local function rect(name, parent, anchorMin, anchorMax, size, position)
  local go = SceneObject.CreateRect(name, parent)
  local r = go.RectTransform
  r.AnchorMin = anchorMin
  r.AnchorMax = anchorMax
  r.Pivot = Vector2.New(0.5, 0.5)
  r.SizeDelta = size
  r.AnchoredPosition = position
  return go
end

local function label(name, parent, text, size, y, color)
  local go = rect(name, parent, Vector2.New(0, 0.5), Vector2.New(1, 0.5), Vector2.New(-40, size + 16), Vector2.New(0, y))
  local t = go:AddComponent(UIText)
  t.Text = text
  t.FontSize = size
  t.Alignment = TextAnchor.MiddleCenter
  t.Color = color
  t.RaycastTarget = false
  return t
end

--- Builds the panel (once); answers the title and counter texts.
function M.create(cfg)
  if canvasObject then return title, counter end
  cfg = cfg or {}
  canvasObject = SceneObject.CreateRect("LuaSampleCanvas")
  local canvas = canvasObject:AddComponent(UICanvas)
  canvas.SortingOrder = 100

  -- At the top of the screen: the sample menu and the scenes use the middle.
  local box = rect("Panel", canvasObject.Transform, Vector2.New(0.5, 1), Vector2.New(0.5, 1),
    Vector2.New(560, 150), Vector2.New(0, -95))
  local image = box:AddComponent(UIImage)
  image.Color = Vector4.New(0.12, 0.2, 0.34, 0.92)
  image.RaycastTarget = false

  title = label("Title", box.Transform, cfg.title or "Lua main is running", cfg.titleSize or 30, 28,
    Vector4.New(1, 0.92, 0.55, 1))
  counter = label("Counter", box.Transform, "", cfg.counterSize or 20, -30, Vector4.New(0.85, 0.9, 1, 1))
  return title, counter
end

function M.setCounter(text)
  if counter then counter.Text = text end
end

--- Shows or hides the panel (a sample scene uses the whole screen).
function M.setVisible(visible)
  if canvasObject then canvasObject:SetActive(visible) end
end

function M.destroy()
  if canvasObject then EngineObject.Destroy(canvasObject) end
  canvasObject, title, counter = nil, nil, nil
end

return M
