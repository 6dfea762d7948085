-- Sample scene "console": how to reach the debug console and what its sample commands do. The console itself
-- is drawn by the engine over everything else; only debug builds (scripts/run.sh --console) start it.
local M = {}

local root

local LINES = {
  "Debug console",
  "Debug builds only: scripts/run.sh --console",
  "The back-quote key ` opens and closes it.",
  "Up / Down pick a command, Tab puts it on the command line,",
  "Enter runs the line, e.g.  say hello   gold 250   god false",
  "The commands come from the data asset GMScriptObject;",
  "their functions are in sample.gm and log what they did.",
}

local function line(parent, index, value, size, color)
  local go = SceneObject.CreateRect("Line" .. index, parent)
  local r = go.RectTransform
  r.AnchorMin = Vector2.New(0.5, 0.5)
  r.AnchorMax = Vector2.New(0.5, 0.5)
  r.Pivot = Vector2.New(0.5, 0.5)
  r.SizeDelta = Vector2.New(820, 40)
  r.AnchoredPosition = Vector2.New(0, 140 - (index - 1) * 44)
  local t = go:AddComponent(UIText)
  t.Text = value
  t.FontSize = size
  t.Alignment = TextAnchor.MiddleCenter
  t.Color = color
  t.RaycastTarget = false
end

function M.open()
  root = SceneObject.CreateRect("ConsoleSample")
  root:AddComponent(UICanvas).SortingOrder = 50
  local panel = SceneObject.CreateRect("Panel", root.Transform)
  local r = panel.RectTransform
  r.AnchorMin = Vector2.New(0.5, 0.5)
  r.AnchorMax = Vector2.New(0.5, 0.5)
  r.Pivot = Vector2.New(0.5, 0.5)
  r.SizeDelta = Vector2.New(880, 360)
  r.AnchoredPosition = Vector2.New(0, 0)
  local bg = panel:AddComponent(UIImage)
  bg.Color = Vector4.New(0.1, 0.12, 0.18, 0.9)
  bg.RaycastTarget = false
  for i, text in ipairs(LINES) do
    line(panel.Transform, i, text, i == 1 and 30 or 22,
      i == 1 and Vector4.New(1, 0.85, 0.45, 1) or Vector4.New(0.9, 0.92, 0.96, 1))
  end
end

function M.close()
  if root then EngineObject.Destroy(root) end
  root = nil
end

return M
