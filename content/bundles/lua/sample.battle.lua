-- Sample scene "battle": two wedges of 40 baked soldiers march toward each other and stop, two heroes (one on
-- the legacy clip player, one on an animator) walk in and strike, two towers turn their turrets after the heroes,
-- a wall row shows its joints, range discs lie under the towers and move arrows stand around a tower site. The
-- "Ice" and "Outline" buttons switch those states on every soldier. Every arrival writes one log line. A flat
-- sprite banner between the wedges runs a three-frame sprite clip (yellow, cyan, magenta) and turns its
-- direction group toward the left hero.
local M = {}

local SHADERS = { "BattleModel", "BattleModel_Shadow", "BattleModel_Outline",
                  "BattleBaked", "BattleBaked_Shadow", "BattleBaked_Outline" }
local CLIPS = { "Knight_idle", "Knight_run", "Knight_attack", "Knight_die",
                "Mage_idle", "Mage_run", "Mage_attack", "Mage_die", "Mage_controller" }
local ICE, OUTLINE = 8, 256
local WEDGE_ROWS = { 10, 8, 7, 6, 5, 4 }   -- 40 soldiers a wedge, its tip toward the enemy
local MARCH = 6                              -- units each wedge walks

M.soldiers = {}      -- id -> { x, z } where the script put it last
M.arrivals = 0

local loader, ui, decorations = nil, nil, {}
local bannerFrames = {}
local SPRITE_W, SPRITE_H = 100, 150          -- pixels; 100 pixels a world unit

local function solidSprite(name, r, g, b)
  local pixels = string.rep(string.char(r, g, b, 255), SPRITE_W * SPRITE_H)
  return UISprite.FromTexture(Texture2D.New(name, SPRITE_W, SPRITE_H, pixels), name)
end

-- The banner's clip: the same three frames in each of the five direction groups.
local function banner(x, y, z)
  bannerFrames = { solidSprite("banner_0", 240, 210, 40), solidSprite("banner_1", 40, 220, 230),
                   solidSprite("banner_2", 220, 50, 220) }
  local frames = bannerFrames
  local groups = {}
  for g = 1, 5 do
    local d = SoldierDirection.New()
    d.spriteList = frames
    groups[g] = d
  end
  local clip = SpriteAnimClipInfo.New()
  clip.name, clip.loop, clip.fps, clip.soldierDirection = "idle", true, 8, groups
  local data = SpriteAnimData.New("BannerFrames")
  data.spriteAnimInfo.spriteAnimClips = { clip }
  local go = SceneObject.New("SpriteBanner")
  go:SetActive(false)
  go.Transform.Position = Vector3.New(x, y, z)
  go:AddComponent(SpriteRenderer)
  local frame = go:AddComponent(SpriteRenderFrame)
  frame.config = data
  go:SetActive(true)
  frame:LookAt(-1.5, y, -9)
  return go
end
local ice, outline = false, false

local function pool() return AssetPoolModule.assetPoolModule end

local function place(name, x, y, z)
  local got
  pool():RequestAsset(name, false, function(o) got = o end, nil)
  if got then
    got:SetActive(true)
    got.Transform.Position = Vector3.New(x, y, z)
    decorations[#decorations + 1] = got
  end
  return got
end

local function eachSoldierPlayer(f)
  for id in pairs(M.soldiers) do
    local s = BattleMgr.Instance:GetSoldier(id)
    local item = s and s.AssetItem
    local player = item and item.modelAniBase
    if player then f(player) end
  end
end

local function toggle(state, on)
  eachSoldierPlayer(function(p)
    if state == OUTLINE then p:SetOutlineParam(Vector4.New(1, 0.85, 0.1, 1), 0.06) end
    p:EnableState(state, on)
  end)
end

local function button(parent, caption, x, onClick)
  local go = SceneObject.CreateRect("Button_" .. caption, parent)
  local r = go.RectTransform
  r.AnchorMin = Vector2.New(1, 1)
  r.AnchorMax = Vector2.New(1, 1)
  r.Pivot = Vector2.New(0.5, 0.5)
  r.SizeDelta = Vector2.New(150, 48)
  r.AnchoredPosition = Vector2.New(x, -34)
  local image = go:AddComponent(UIImage)
  image.Color = Vector4.New(0.2, 0.33, 0.52, 0.95)
  go:AddComponent(UIButton).OnClick:AddListener(onClick)
  local label = SceneObject.CreateRect("Text", go.Transform)
  local lr = label.RectTransform
  lr.AnchorMin = Vector2.New(0, 0)
  lr.AnchorMax = Vector2.New(1, 1)
  lr.SizeDelta = Vector2.New(0, 0)
  local t = label:AddComponent(UIText)
  t.Text = caption
  t.FontSize = 24
  t.Alignment = TextAnchor.MiddleCenter
  t.Color = Vector4.New(1, 1, 1, 1)
  t.RaycastTarget = false
end

local function onArrive(kind, id)
  M.arrivals = M.arrivals + 1
  LuaLog.Info("[battle] move complete: type {0} id {1}", kind, id)
  if kind == 2 then
    BattleUtility.PlaySoldierAction(id, "idle", 1, false)
  else
    BattleUtility.PlayHeroAction(id, "attack", 1, false)
  end
end

local function wedge(firstId, side)
  -- side -1: the left wedge marching right; 1: the right wedge marching left.
  local id = firstId
  for row, count in ipairs(WEDGE_ROWS) do
    local x = side * (8 + (#WEDGE_ROWS - row) * 1.1)
    for i = 1, count do
      local z = -3 + (i - (count + 1) / 2) * 1.1
      BattleUtility.AddSoldier(id, "Soldier_Baked", 0.8, true, nil)
      BattleUtility.SetSoldierPos(id, x, z)
      BattleUtility.SetSoldierDirForwardPos(id, x - side, z)
      BattleUtility.PlaySoldierAction(id, "run", 1, false)
      local endX = x - side * MARCH
      BattleUtility.SoldierStartMove(id, endX, z, 0.5, 1)
      M.soldiers[id] = { endX, z }
      id = id + 1
    end
  end
end

function M.open()
  CameraMgr.Instance:SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_MAIN, false) -- the scene camera alone draws the battle
  loader = ResourceLoader.Create()
  for _, name in ipairs(SHADERS) do ResourceLoaderExtension.LoadAsset(loader, name, function() end, false) end
  for _, name in ipairs(CLIPS) do ResourceLoaderExtension.LoadAsset(loader, name, function() end, false) end
  M.soldiers, M.arrivals = {}, 0
  place("Ground", 0, 0, 0)
  BattleUtility.BindRoleMoveComplete(onArrive)

  wedge(1, -1)
  wedge(101, 1)

  BattleUtility.AddHero(1, "Knight", 1.2, true, nil)
  BattleUtility.SetHeroPos(1, -5, -9)
  BattleUtility.PlayHeroAction(1, "run", 1, false)
  BattleUtility.HeroStartMove(1, -1.5, -9, 0.4, 1)
  BattleUtility.AddHero(2, "Mage", 1.2, true, nil)
  BattleUtility.SetHeroPos(2, 5, -9)
  BattleUtility.PlayHeroAction(2, "run", 1, false)
  BattleUtility.HeroStartMove(2, 1.5, -9, 0.4, 1)

  -- Towers with their range discs; each turret follows the hero of the other side.
  BattleBuildingUtility.AddBuilding(1, "BattleTower", "", 1, true, 1, nil, nil)
  BattleBuildingUtility.SetBuildingPos(1, -12.5, 0, -5)
  BattleBuildingUtility.AddBuilding(2, "BattleTower", "", 1, true, 1, nil, nil)
  BattleBuildingUtility.SetBuildingPos(2, 12.5, 0, -5)
  for _, x in ipairs({ -12.5, 12.5 }) do
    local disc = place("RangeDisc", x, 0.03, -5)
    if disc then disc:GetComponent(BuildingScope):SetScale(9) end
  end

  -- A wall row along the buildings' 45-degree turn, joints where it ends.
  local n = 5
  for i = 0, n - 1 do
    local id = 10 + i
    BattleBuildingUtility.AddBuilding(id, "Wall", "", 1, true, 1, nil, nil)
    BattleBuildingUtility.SetBuildingPos(id, -3 + i * 1.414, 0, 6 - i * 1.414)
    BattleBuildingUtility.SetWallVisible(id, i == n - 1, i == 0)
  end

  M.banner = banner(0, 1.2, -3)
  require("sample.battle.volleys").open()

  local arrows = place("MoveArrows", 0, 0, 0)
  if arrows then
    local a = arrows:GetComponent(MoveBuildingArrows)
    a:UpdatePos(0, -13)
    a:Show(2, 2, 2)
  end

  ui = SceneObject.CreateRect("BattleUI")
  ui:AddComponent(UICanvas).SortingOrder = 60
  button(ui.Transform, "Ice", -270, function() ice = not ice; toggle(ICE, ice) end)
  button(ui.Transform, "Outline", -100, function() outline = not outline; toggle(OUTLINE, outline) end)
end

function M.update(dt)
  local h1 = BattleUtility.GetHeroModelPoint(1, 1)
  local h2 = BattleUtility.GetHeroModelPoint(2, 1)
  if h2 then local p = h2.Position; BattleBuildingUtility.SetBuildingDir(1, p.x, p.y + 1, p.z) end
  if h1 then local p = h1.Position; BattleBuildingUtility.SetBuildingDir(2, p.x, p.y + 1, p.z) end
end

function M.toggleIce() ice = not ice; toggle(ICE, ice) end
function M.toggleOutline() outline = not outline; toggle(OUTLINE, outline) end

function M.close()
  require("sample.battle.volleys").close()
  BattleUtility.UnBindRoleMoveComplete()
  for id in pairs(M.soldiers) do BattleUtility.RemoveSoldier(id) end
  BattleUtility.RemoveHero(1)
  BattleUtility.RemoveHero(2)
  for _, id in ipairs({ 1, 2, 10, 11, 12, 13, 14 }) do BattleBuildingUtility.RemoveBuilding(id) end
  for _, go in ipairs(decorations) do
    go:SetActive(false)
    pool():RecyleAsset(go)
  end
  decorations = {}
  if M.banner then EngineObject.Destroy(M.banner) end
  M.banner = nil
  for _, sprite in ipairs(bannerFrames) do EngineObject.Destroy(sprite.Texture) end
  bannerFrames = {}
  if ui then EngineObject.Destroy(ui) end
  ui = nil
  M.soldiers = {}
  ice, outline = false, false
end

-- Runs a part of the scene after the scene's own open and update and before its close; M[key] is the part.
local function attach(part, key)
  local open, update, close = M.open, M.update, M.close
  M.open = function() open(); part.open(M) end
  M.update = function(dt) if update then update(dt) end; part.update(dt) end
  M.close = function() part.close(); close() end
  M[key] = part
end

attach(require("sample.battle.fx"), "fx")
attach(require("sample.battle.plates"), "plates")
attach(require("sample.battle.floats"), "floats")
return M
