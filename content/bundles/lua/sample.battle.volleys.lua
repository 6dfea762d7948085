-- Battle sample, the towers' volleys: every few seconds each tower fires five shots from its body along the
-- curved paths of the data asset "BattleBulletPathCollectAsset" (tower 1 along +x, tower 2 along -x, spread
-- across). A shot that lands starts its next stage once: one log line and a burst of sparks (the pooled effect
-- "FxHit" for 0.8 s); its completion removes the skill.
--
--   local volleys = require("sample.battle.volleys")
--   volleys.open()    starts the skill battle and the volley timer (after the towers are added)
--   volleys.close()   stops both and gives every shot and burst back
local M = {}

local TOWERS = { { id = 1, side = 1, firstPath = 11 }, { id = 2, side = -1, firstPath = 21 } }
local SPREAD = { -4, -2, 0, 2, 4 }   -- where the five paths land across, in the order of their uids
local REACH = 9                      -- how far along x every path carries a shot
local PERIOD = 2.5                   -- seconds between volleys
local SPEED = 3                      -- cells a second
local BODY = 3                       -- the building's hit point: its body, which does not tilt

M.fired, M.landed, M.volleys = 0, 0, 0
M.lines = {}                         -- shot id -> how many next-stage lines it logged

local timer
local nextId = 1
local bursts = {}

local function record(kind, id, modelPoint)
  local r = SkillTargetInfo.New()
  r.targetType, r.id, r.modelPoint = kind, id, modelPoint
  return r
end

local function fire(tower, volley)
  local source = record(3, tower.id, BODY)
  local body = SkillUtility.GetTransform(source)
  if not body then return end
  local p = body.Position
  for k, across in ipairs(SPREAD) do
    local target = SkillTargetInfo.New()
    target.posX, target.posY, target.posZ = p.x + tower.side * REACH, 0, p.z + across
    local param = SkillParam.New()
    param.resName = "Bolt"
    param.effectType = SkillEffectType.Bullet
    param.posType = SkillPosType.WorldPos
    param.pendantType = SkillPendantType.Point
    param.storeTrigger = SkillTriggerType.MoveEnd
    param.nextTrigger = SkillTriggerType.MoveEnd
    param.moveSpeed = SPEED
    param.path = tower.firstPath + k - 1
    local id = nextId
    nextId = nextId + 1
    SkillUtility.CreateSkill(id, source, target, param, nil,
      function(_, aim)
        M.landed = M.landed + 1
        M.lines[id] = (M.lines[id] or 0) + 1
        LuaLog.Info("[battle] volley {0} tower {1} shot {2} landed at ({3}, {4})", volley, tower.id, id,
          string.format("%.1f", aim.posX), string.format("%.1f", aim.posZ))
        local burst = EffectHelper.PlayStaticPosEffect("FxHit", true, 0.8, aim.posX, 0.2, aim.posZ, nil, nil)
        if burst > 0 then bursts[#bursts + 1] = burst end
      end,
      function() SkillUtility.RemoveSkill(id) end)
    M.fired = M.fired + 1
  end
end

local function volley()
  M.volleys = M.volleys + 1
  for _, tower in ipairs(TOWERS) do fire(tower, M.volleys) end
end

function M.open()
  M.fired, M.landed, M.volleys, M.lines = 0, 0, 0, {}
  SkillUtility.StartBattle()
  timer = TimerManager.Instance:AddTimer(PERIOD, volley, 1000000000)
end

function M.close()
  if timer then TimerManager.Instance:RemoveTimer(timer) end
  timer = nil
  for _, id in ipairs(bursts) do EffectHelper.ClearById(id) end
  bursts = {}
  SkillUtility.EndBattle()
end

return M
