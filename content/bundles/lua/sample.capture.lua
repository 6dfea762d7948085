-- Sample scene "capture": six monsters wander over a walk area (each sets off for another random point when it
-- arrives, reported through CaptureMonsterUtility), and every few seconds a ball is thrown from the front at one
-- of them along an arcing path ("CaptureBallPathCollectAsset", uid 1). The ball flies until its trigger touches
-- a monster's box; each hit writes one log line.
local M = {}

local MONSTERS = 6
local AREA = { minX = -12, minZ = -4, maxX = 12, maxZ = 14 }
local THROW_EVERY, THROW_SPEED, PATH = 2.5, 4, 1
local THROWER = { 0, 1, -9 }
local CLIPS = { "Slime_idle", "Slime_walk" }

M.hits = 0
M.throws = 0
M.arrivals = 0
M.starts = {}          -- monster id -> where it was put at open

local loader, ground, ball
local camera = require("sample.camera")
local clock, nextThrow = 0, 1

local function pool() return AssetPoolModule.assetPoolModule end

local function randomPoint()
  return math.random() * (AREA.maxX - AREA.minX) + AREA.minX, math.random() * (AREA.maxZ - AREA.minZ) + AREA.minZ
end

local function wander(id)
  local x, z = randomPoint()
  CaptureMonsterUtility.PlayAction(id, "walk", 1, false)
  CaptureMonsterUtility.StartMove(id, x, 0, z, 2.5)
end

local function onArrive(id)
  M.arrivals = M.arrivals + 1
  wander(id)
end

local function onHit()
  M.hits = M.hits + 1
  local p = ball.Transform.Position
  LuaLog.Info("[capture] throw {0} hit at ({1:F1}, {2:F1}, {3:F1}); {4} hits", M.throws, p.x, p.y, p.z, M.hits)
end

local function throw()
  local id = M.throws % MONSTERS + 1
  local monster = CaptureMonsterMgr.Instance:GetMonster(id)
  if not monster then return end
  M.throws = M.throws + 1
  local aim = monster.Transform.Position
  ball:SetActive(true)
  ball:GetComponent(CaptureBall):Init(PATH, THROWER[1], THROWER[2], THROWER[3], aim.x, 1, aim.z, THROW_SPEED, onHit)
end

local function get(name)
  local got
  pool():RequestAsset(name, false, function(o) got = o end, nil)
  if got then got:SetActive(true) end
  return got
end

function M.open()
  math.randomseed(7)
  loader = ResourceLoader.Create()
  for _, name in ipairs(CLIPS) do ResourceLoaderExtension.LoadAsset(loader, name, function() end, false) end
  ResourceLoaderExtension.LoadAsset(loader, "CaptureWalkArea", function(asset)
    if asset then WalkArea.Active = WalkArea.FromAsset(asset) end
  end, false)
  M.hits, M.throws, M.arrivals, M.starts, clock, nextThrow = 0, 0, 0, {}, 0, 1
  ground = get("Ground")
  CaptureMonsterUtility.BindRoleMoveComplete(onArrive)
  for id = 1, MONSTERS do
    CaptureMonsterUtility.AddMonster(id, "Slime", 1.5, true, nil)
    CaptureMonsterUtility.SetMonsterData(id, 2, 100 + id)
    local x, z = randomPoint()
    CaptureMonsterUtility.SetMonsterPos(id, x, 0, z)
    M.starts[id] = { x, z }
    wander(id)
  end
  ball = get("CaptureBall")
  if ball then ball.Transform.Position = Vector3.New(THROWER[1], THROWER[2], THROWER[3]) end
  camera.aim(Vector3.New(0, 12, -13), Vector3.New(42, 0, 0))
  LuaLog.Info("[capture] {0} monsters out, a throw every {1} s", MONSTERS, THROW_EVERY)
end

function M.update(dt)
  clock = clock + dt
  if ball and clock >= nextThrow then
    nextThrow = clock + THROW_EVERY
    throw()
  end
end

function M.close()
  CaptureMonsterUtility.UnBindRoleMoveComplete()
  for id = 1, MONSTERS do CaptureMonsterUtility.RemoveMonster(id) end
  for _, go in ipairs({ ground, ball }) do
    if go then
      go:SetActive(false)
      pool():RecyleAsset(go)
    end
  end
  ground, ball = nil, nil
  WalkArea.Active = nil
  camera.restore()
  if loader then ResourceLoader.Destroy(loader) end
  loader = nil
end

return M
