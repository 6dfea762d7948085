-- Sample scene "uifx": particle effects inside the UI. A panel holds two scroll views; each shows a sparkle effect
-- (instances of one template, so of one shared material) that straddles an edge of its view and is cut off
-- exactly there: the left one at its view's bottom edge, the right one at its view's top edge. A third one sits on
-- the right edge of a badge with a stencil mask and shows only where the mask's image is. The panel's canvas group
-- fades out and in again, and the sparkles fade with it. Drag a view to scroll its sparkles inside it. Results are
-- logged with "[uifx]".
local M = {}

M.auto = true         -- fade out and in on a cycle; off, the alpha stays where setFade put it
M.holdSeconds = 1.5
M.fadeSeconds = 1
M.low = 0.3

-- Screen-style places (pixels from the panel's top-left corner, y down).
M.layout = {
  left = { 40, 60, 260, 200 },   -- view x, y, width, height
  right = { 340, 120, 260, 180 },
  badge = { 360, 10, 160, 80 },  -- the stencil mask's image
}

local canvasObject, group
local effects = {}
local phase, phaseTime = "hold-high", 0
local fadeFrom, fadeTo, fadeLeft, fadeTotal = 1, 1, 0, 0

local function log(fmt, ...) LuaLog.Info("[uifx] " .. fmt, ...) end

local function rect(name, parent, x, y, w, h)
  local go = SceneObject.CreateRect(name, parent)
  local r = go.RectTransform
  r.AnchorMin = Vector2.New(0, 1)
  r.AnchorMax = Vector2.New(0, 1)
  r.Pivot = Vector2.New(0, 1)
  r.SizeDelta = Vector2.New(w, h)
  r.AnchoredPosition = Vector2.New(x, -y)
  return go
end

local function image(go, r, g, b)
  local i = go:AddComponent(UIImage)
  i.Color = Vector4.New(r, g, b, 1)
  return i
end

local function scrollView(name, parent, box, contentHeight)
  local view = rect(name, parent, box[1], box[2], box[3], box[4])
  image(view, 0.12, 0.16, 0.28)
  local content = rect("Content", view.Transform, 0, 0, box[3], contentHeight)
  local scroll = view:AddComponent(UIScrollRect)
  scroll.Content = content.RectTransform
  scroll.Horizontal = false
  return content
end

-- A sparkle centred at (x, y) of the content's top-left corner (y down); `byStencil` clips it by the mask above it
-- instead of by a scroll view.
local function sparkle(content, x, y, byStencil)
  local got
  AssetPoolModule.assetPoolModule:RequestAsset("FxUISparkle", false, function(o) got = o end, nil)
  if got == nil then
    log("the sparkle did not load")
    return nil
  end
  got.Transform:SetParent(content.Transform, false)
  got.Transform.LocalPosition = Vector3.New(x, -y, 0)
  -- The controller clips at its start; a pooled instance placed again (the scene reopened) started long ago, so
  -- the clip is set here each time.
  local controller = got:GetComponent(EffectController)
  controller.IsClip = not byStencil
  controller.IsClipByStencil = byStencil == true
  if byStencil then
    controller:ResetClip()
    controller:DoClipByStencil()
  else
    controller:ResetClipStencil()
    controller:DoClip(false)
  end
  got:SetActive(true)
  effects[#effects + 1] = got
  return got
end

-- Fades the panel to `alpha` over `seconds` (at once for 0).
function M.setFade(alpha, seconds)
  fadeFrom = group and group.Alpha or 1
  fadeTo, fadeTotal, fadeLeft = alpha, seconds or 0, seconds or 0
  if fadeLeft <= 0 and group then group.Alpha = alpha end
end

function M.open()
  effects = {}
  phase, phaseTime = "hold-high", 0
  canvasObject = SceneObject.CreateRect("UIFxCanvas")
  canvasObject:AddComponent(UICanvas).SortingOrder = 60
  local panel = rect("Panel", canvasObject.Transform, 0, 0, 640, 360)
  image(panel, 0.06, 0.07, 0.10)
  group = panel:AddComponent(UICanvasGroup)
  local l, r = M.layout.left, M.layout.right
  local leftContent = scrollView("LeftView", panel.Transform, l, 400)
  local rightContent = scrollView("RightView", panel.Transform, r, 360)
  sparkle(leftContent, l[3] / 2, l[4])  -- on the left view's bottom edge
  sparkle(rightContent, r[3] / 2, 0)     -- on the right view's top edge
  local b = M.layout.badge
  local badge = rect("Badge", panel.Transform, b[1], b[2], b[3], b[4])
  image(badge, 0.25, 0.12, 0.30)
  badge:AddComponent(CustomUIMask)
  sparkle(badge, b[3], b[4] / 2, true)   -- on the badge's right edge
  M.setFade(1, 0)
  log("open with {0} sparkles", #effects)
end

local function advanceCycle(dt)
  phaseTime = phaseTime + dt
  if phase == "hold-high" and phaseTime >= M.holdSeconds then
    phase, phaseTime = "down", 0
    M.setFade(M.low, M.fadeSeconds)
  elseif phase == "down" and fadeLeft <= 0 then
    phase, phaseTime = "hold-low", 0
    log("faded to {0}", M.low)
  elseif phase == "hold-low" and phaseTime >= M.holdSeconds then
    phase, phaseTime = "up", 0
    M.setFade(1, M.fadeSeconds)
  elseif phase == "up" and fadeLeft <= 0 then
    phase, phaseTime = "hold-high", 0
    log("faded to 1")
  end
end

function M.update(dt)
  if group == nil then return end
  if fadeLeft > 0 then
    fadeLeft = math.max(0, fadeLeft - dt)
    local t = fadeTotal > 0 and 1 - fadeLeft / fadeTotal or 1
    group.Alpha = fadeFrom + (fadeTo - fadeFrom) * t
  end
  if M.auto then advanceCycle(dt) end
end

function M.close()
  for _, go in ipairs(effects) do
    go:SetActive(false)
    go.Transform:SetParent(nil, false)
    AssetPoolModule.assetPoolModule:RecyleAsset(go)
  end
  effects = {}
  if canvasObject then EngineObject.Destroy(canvasObject) end
  canvasObject, group = nil, nil
end

return M
