-- The battle sample's name plates (wrapped around sample.battle, which calls it from its open, update and close).
-- Every troop gets a head title through HUDUtility: line 1 a blood bar, line 2 its name (title types 1 "name" and
-- 2 "blood" of the settings bundle "hud/hudsetting"). Every second one troop after another is hit and its bar
-- drains; a hero is hit every second until a fifth of its blood is left. Clicking a hero's plate runs its script
-- callback (one log line). The "Panel" button opens a translucent full-screen panel: the HUD is hidden under it
-- (HUDUtility.HideHud) and comes back when the panel closes (HUDUtility.OpenHud).
local P = {}
local ui = require("sample.ui")

P.NAME, P.BLOOD = 1, 2                 -- title types
P.HERO_SCALE, P.SOLDIER_SCALE = 3, 1.5 -- the hero plate at 3: one HUD pixel a screen pixel on a 640 x 360 window
P.HERO_HEIGHT, P.SOLDIER_HEIGHT = 2.6, 1.6
P.HERO_HIT, P.SOLDIER_HIT = 0.2, 0.25  -- blood lost a hit
P.HERO_FLOOR = 0.2
P.PERIOD = 1                           -- seconds between hits

P.titles = {}      -- key ("hero 1", "soldier 12") -> { id = title id, blood = fraction, hero = bool }
P.hits, P.clicks, P.panelOpen = 0, 0, false

local bar, barBg
local since, nextSoldier = 0, 1
local soldierKeys = {}
local clickLayer, panel, panelButton

local function plate(key, tf, name, height, scale, hero)
  local id = HUDUtility.RegisterTitle(tf, 0, height, false, false, scale)
  if id == 0 then return nil end
  HUDUtility.AddTitleLine(id, 1, 0, 0, 0, 0)
  HUDUtility.AddTitleLine(id, 2, 2, 0, 0, 0)
  HUDUtility.AddTitleLineItem(id, 1, P.BLOOD)
  HUDUtility.AddTitleLineItem(id, 2, P.NAME)
  HUDUtility.AddTitleBlood(id, P.BLOOD, bar, barBg, 1, 1)
  HUDUtility.SetTitleItemInfo(id, P.NAME, name, 0, 0, 0)
  local t = { id = id, blood = 1, hero = hero }
  P.titles[key] = t
  return t
end

local function heroPlate(heroId, name)
  local t = plate("hero " .. heroId, BattleMgr.Instance:GetHeroTransform(heroId), name, P.HERO_HEIGHT, P.HERO_SCALE, true)
  if not t then return end
  HUDUtility.RegisterTitleClick(t.id, P.NAME, function()
    P.clicks = P.clicks + 1
    LuaLog.Info("[plates] hero {0} plate clicked", heroId)
  end)
end

local function hit(key, loss, floor)
  local t = P.titles[key]
  if not t then return end
  t.blood = math.max(floor, t.blood - loss)
  HUDUtility.UpdateTitleBlood(t.id, P.BLOOD, 0, t.blood, 1)
  P.hits = P.hits + 1
end

local function fullRect(go)
  local r = go.RectTransform
  r.AnchorMin = Vector2.New(0, 0)
  r.AnchorMax = Vector2.New(1, 1)
  r.SizeDelta = Vector2.New(0, 0)
end

-- Clicks anywhere on the battle go to the plates' click areas (screen points from the bottom-left).
local function onClick(trans, data)
  local p = data.Position
  HUDTitleRender.Instance:CheckAndRunHudClick(Vector2.New(p.x, Screen.Height - p.y))
end

function P.setPanel(open)
  if open == P.panelOpen then return end
  P.panelOpen = open
  if panel then panel:SetActive(open) end
  if open then HUDUtility.HideHud() else HUDUtility.OpenHud() end
  LuaLog.Info("[plates] full-screen panel {0}", open and "open: HUD hidden" or "closed: HUD back")
end

local function buildUI()
  clickLayer = SceneObject.CreateRect("PlateClicks")
  clickLayer:AddComponent(UICanvas).SortingOrder = 50  -- under the battle buttons
  local catcher = SceneObject.CreateRect("Catcher", clickLayer.Transform)
  fullRect(catcher)
  catcher:AddComponent(UIImage).Color = Vector4.New(0, 0, 0, 0)
  ClickListenerHelper.AddClick(catcher, onClick)

  panel = SceneObject.CreateRect("FullScreenPanel")
  panel:AddComponent(UICanvas).SortingOrder = 70
  local shade = SceneObject.CreateRect("Shade", panel.Transform)
  fullRect(shade)
  shade:AddComponent(UIImage).Color = Vector4.New(0.05, 0.05, 0.1, 0.6)
  shade:AddComponent(UIButton).OnClick:AddListener(function() P.setPanel(false) end)
  panel:SetActive(false)

  panelButton = SceneObject.CreateRect("PanelButton")
  panelButton:AddComponent(UICanvas).SortingOrder = 61
  -- Left of the battle's own buttons.
  local b = ui.rect("Button_Panel", panelButton.Transform, Vector2.New(1, 1), Vector2.New(150, 48), Vector2.New(-440, -34))
  b:AddComponent(UIImage).Color = Vector4.New(0.2, 0.33, 0.52, 0.95)
  b:AddComponent(UIButton).OnClick:AddListener(function() P.setPanel(true) end)
  ui.text(b.Transform, "Panel", 24, Vector4.New(1, 1, 1, 1))
end

function P.open(M)
  P.off = Prefs.GetInt("SampleHudOff", 0) == 1 -- the HUD frame-rate bench's battle without HUD
  if P.off then return end
  HUDUtility.HudInit()
  local atlas = CAtlasMng.instance
  bar, barBg = atlas:SpriteNameToID("bar_hp"), atlas:SpriteNameToID("bar_bg")
  P.titles, P.hits, P.clicks, P.panelOpen = {}, 0, 0, false
  since, nextSoldier, soldierKeys = 0, 1, {}
  heroPlate(1, "Knight")
  heroPlate(2, "Mage")
  local ids = {}
  for id in pairs(M.soldiers) do ids[#ids + 1] = id end
  for _, id in ipairs({ 301, 302 }) do ids[#ids + 1] = id end
  table.sort(ids)
  for _, id in ipairs(ids) do
    local key = "soldier " .. id
    if plate(key, BattleMgr.Instance:GetSoldierTransform(id), "S" .. id, P.SOLDIER_HEIGHT, P.SOLDIER_SCALE, false) then
      soldierKeys[#soldierKeys + 1] = key
    end
  end
  buildUI()
  LuaLog.Info("[plates] {0} name plates", #soldierKeys + 2)
end

function P.update(dt)
  if P.off then return end
  since = since + dt
  if since < P.PERIOD then return end
  since = since - P.PERIOD
  hit("hero 1", P.HERO_HIT, P.HERO_FLOOR)
  if #soldierKeys > 0 then
    hit(soldierKeys[nextSoldier], P.SOLDIER_HIT, 0)
    nextSoldier = nextSoldier % #soldierKeys + 1
  end
end

function P.close()
  if P.off then return end
  for _, t in pairs(P.titles) do HUDUtility.ReleaseTitle(t.id) end
  P.titles = {}
  for _, go in ipairs({ clickLayer, panel, panelButton }) do
    if go then EngineObject.Destroy(go) end
  end
  clickLayer, panel, panelButton = nil, nil, nil
  if P.panelOpen then HUDUtility.OpenHud() end
  P.panelOpen = false
  HUDUtility.HudDestroy()
end

return P
