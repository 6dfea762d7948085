-- The battle sample's highlight part (wrapped around sample.battle, which calls it from its open, update and
-- close). Two heroes stand in the soldier table, where skills reach them (target type 2): once their models
-- are there, one is hit: a spark burst flashes at it, it shines and grows a little; the other takes a stealth
-- buff and dithers out with a blue rim over its baked animation. Each writes one log line.
local F = {}

F.HIT, F.STEALTH = 301, 302                       -- soldier ids of the two heroes
F.SHINE, F.GROW, F.HIDE = 9001, 9002, 9003        -- skill ids of their shows
local RENDERER_POINT, ROOT_POINT, HIT_POINT = 6, 1, 3
local DELAY = 0.5                                 -- seconds after both models arrived

F.hit, F.stealth = false, false
local since, spark = nil, nil

local function pool() return AssetPoolModule.assetPoolModule end

local function arrived(id, partName)
  local p = BattleUtility.GetSoldierModelPoint(id, RENDERER_POINT)
  return p ~= nil and p.Name == partName
end

local function target(id, point)
  local t = SkillTargetInfo.New()
  t.targetType, t.id, t.modelPoint = 2, id, point
  return t
end

local function show(skillId, kind, id, point)
  local p = SkillParam.New()
  p.effectType = kind
  local e = SkillUtility.CreateSkill(skillId, SkillTargetInfo.New(), target(id, point), p, nil, nil, nil)
  return e and e.SkillShow
end

local function hitHero()
  local at = BattleUtility.GetSoldierModelPoint(F.HIT, HIT_POINT)
  pool():RequestAsset("FxHit", false, function(o) spark = o end, nil)
  if spark and at then
    spark.Transform.Position = at.Position
    spark:SetActive(false)     -- a pooled effect plays from its start when it is activated
    spark:SetActive(true)
  end
  local shine = show(F.SHINE, 4, F.HIT, RENDERER_POINT)
  if shine then shine:SetShine(Vector4.New(1, 0.85, 0.4, 1), 0.9, 1.5) end
  local grow = show(F.GROW, 3, F.HIT, ROOT_POINT)
  if grow then grow:SetParams(0.6, 1, 1.25) end
  F.hit = shine ~= nil
  LuaLog.Info("[battle] hero {0} is hit and shines", F.HIT)
end

local function stealthHero()
  local hidden = show(F.HIDE, 5, F.STEALTH, RENDERER_POINT)
  if hidden then hidden:SetHidden(Vector4.New(0.3, 0.7, 1, 1), 2, 0.45, 2) end
  F.stealth = hidden ~= nil
  LuaLog.Info("[battle] hero {0} takes stealth and dithers", F.STEALTH)
end

function F.open()
  F.hit, F.stealth, since = false, false, nil
  SkillUtility.StartBattle()
  BattleUtility.AddSoldier(F.HIT, "Knight", 1.3, true, nil)
  BattleUtility.SetSoldierPos(F.HIT, -3.5, -11)
  BattleUtility.SetSoldierDirForwardPos(F.HIT, -3.5, -14)
  BattleUtility.AddSoldier(F.STEALTH, "Soldier_Baked", 1.3, true, nil)
  BattleUtility.SetSoldierPos(F.STEALTH, 3.5, -11)
  BattleUtility.SetSoldierDirForwardPos(F.STEALTH, 3.5, -14)
  BattleUtility.PlaySoldierAction(F.STEALTH, "idle", 1, false)
end

function F.update(dt)
  if F.hit and F.stealth then return end
  if since == nil then
    if arrived(F.HIT, "body") and arrived(F.STEALTH, "mesh") then since = 0 end
    return
  end
  since = since + dt
  if since < DELAY then return end
  if not F.hit then hitHero() end
  if not F.stealth then stealthHero() end
end

function F.close()
  for _, id in ipairs({ F.SHINE, F.GROW, F.HIDE }) do SkillUtility.RemoveSkill(id) end
  BattleUtility.RemoveSoldier(F.HIT)
  BattleUtility.RemoveSoldier(F.STEALTH)
  if spark then
    spark:SetActive(false)
    pool():RecyleAsset(spark)
    spark = nil
  end
  SkillUtility.EndBattle()
  F.hit, F.stealth, since = false, false, nil
end

return F
