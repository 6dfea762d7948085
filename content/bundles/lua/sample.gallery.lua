-- Sample scene "gallery": the widget gallery panel, one UI template driven only through its export table's
-- keys. A round portrait, a bar with rounded ends filling from empty to full, an L-shaped button that takes
-- clicks only inside its shape, a right-to-left toggle that mirrors the panel, a countdown that reaches "time
-- up" once, a name field that toasts once when it overflows, a scrolling list clipped by a stencil mask, a
-- panel that fades in and out, a greyed locked button, a slider whose presses and drags are logged, and a
-- half-transparent veil that lets clicks through to the button under it (once; then it blocks them). Every
-- result is logged with "[gallery]".
local M = {}

M.fillSeconds = 3
M.countdownSeconds = 3

local canvasObject, panel, loader
local parts = {}
local elapsed, lastRtl, lastName, scroll = 0, false, "", 0

local CONTROLLER = { "GalleryFade", "GalleryFadeIn", "GalleryFadeOut", "GalleryFadeIdle" }

local function log(fmt, ...) LuaLog.Info("[gallery] " .. fmt, ...) end

-- Our own art: a 64x64 portrait (warm face on a cool ground) and a 48x16 capsule for the bar.
local function portraitTexture()
  local px = {}
  for y = 0, 63 do
    for x = 0, 63 do
      local dx, dy = x - 32, y - 28
      local face = dx * dx + dy * dy < 18 * 18
      if face then px[#px + 1] = string.char(240, 190, 150, 255)
      else px[#px + 1] = string.char(60, 90 + y, 200, 255) end
    end
  end
  return Texture2D.New("GalleryPortrait", 64, 64, table.concat(px))
end

local function barTexture()
  local px = {}
  for y = 0, 15 do
    for x = 0, 47 do
      local cx = x < 8 and 8 or (x > 39 and 39 or x)
      local dx, dy = x - cx, y - 7.5
      local inside = dx * dx + dy * dy <= 7.5 * 7.5
      px[#px + 1] = inside and string.char(60, 220, 90, 255) or string.char(0, 0, 0, 0)
    end
  end
  return Texture2D.New("GalleryBar", 48, 16, table.concat(px))
end

local function instantiate()
  local got
  AssetPoolModule.assetPoolModule:RequestAsset("WidgetGallery", false, function(o) got = o end, nil)
  return got
end

function M.open()
  elapsed, lastRtl, lastName, scroll = 0, false, "", 0
  loader = ResourceLoader.Create()
  for _, name in ipairs(CONTROLLER) do ResourceLoaderExtension.LoadAsset(loader, name, function() end, false) end
  canvasObject = SceneObject.CreateRect("GalleryCanvas")
  canvasObject:AddComponent(UICanvas).SortingOrder = 60
  panel = instantiate()
  if panel == nil then
    log("the template did not load")
    return
  end
  panel.Transform:SetParent(canvasObject.Transform, false)
  panel:SetActive(true)
  local table = panel:GetComponent(UIHierarchy)
  local keys = table:GetItemKeys()
  for _, key in ipairs(keys) do parts[key] = table:GetItemByKey(key) end
  log("{0} exported parts", #keys)

  parts.mirror:Mirror(false)
  parts.portrait.Texture = portraitTexture()
  local bar = barTexture()
  parts.bar.Sprite = UISprite.New("GalleryBar", bar, UIRect.New(0, 0, 48, 16), 100, Vector4.New(8, 0, 8, 0), Vector4.New(0, 0, 0, 0))
  parts.bar.FillAmount = 0
  parts.lshape.OnClick:AddListener(function() log("L button clicked") end)
  parts.clock.OnTimeUp = function() log("countdown: time up") end
  parts.clock:SetLessTime(M.countdownSeconds, M.countdownSeconds, 1, "{0} left", "time up")
  if ShowToast == nil then
    ShowToast = function(text) log("toast {0}", text) end
  end
  parts.locked:SetGray()
  parts.lockedbutton.Interactable = false
  log("locked button grey: {0}", tostring(parts.locked:IsGray()))
  local slider = parts.slider
  slider.onPointDown = function() log("slider pressed at {0}", math.floor(slider.Value)) end
  slider.onBeginDrag = function() log("slider drag begins at {0}", math.floor(slider.Value)) end
  slider.onEndDrag = function() log("slider drag ends at {0}", math.floor(slider.Value)) end
  parts.beneath.OnClick:AddListener(function()
    log("button under the veil clicked")
    parts.veil.BlocksRaycasts = true
    log("the veil blocks clicks now")
  end)
  log("veil alpha {0}, blocks clicks: {1}", parts.veil.Alpha, tostring(parts.veil.BlocksRaycasts))
  parts.fade:PlayFadeIn(function()
    log("fade in done")
    parts.fade:PlayFadeOut(function() log("fade out done") end)
  end)
  log("open")
end

function M.update(dt)
  if panel == nil then return end
  elapsed = elapsed + dt
  local fill = elapsed / M.fillSeconds
  if fill > 1 then fill = 1 end
  if parts.bar.FillAmount < 1 then
    parts.bar.FillAmount = fill
    if fill >= 1 then log("bar full") end
  end
  local rtl = parts.rtl.IsOn
  if rtl ~= lastRtl then
    lastRtl = rtl
    parts.mirror:Mirror(rtl)
    log("right to left: {0}", tostring(rtl))
  end
  local name = parts.name.Text
  if name ~= lastName then
    parts.namecheck:Check()
    lastName = parts.name.Text
  end
  -- The list scrolls up and down under its mask.
  scroll = (scroll + dt * 40) % 280
  local y = scroll < 140 and scroll or 280 - scroll
  parts.list.rectTransform.AnchoredPosition = Vector2.New(0, y)
end

function M.close()
  if panel ~= nil then EngineObject.Destroy(panel) end
  if canvasObject ~= nil then EngineObject.Destroy(canvasObject) end
  if loader ~= nil then ResourceLoader.Destroy(loader) end
  panel, canvasObject, loader, parts = nil, nil, nil, {}
end

return M
