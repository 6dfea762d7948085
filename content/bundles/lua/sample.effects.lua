-- Sample scene "effects": particle systems and trails from effect templates of the instance pool. A fountain
-- of sparks loops on the left; a comet slides there and back (its template's own tween) with a ribbon trail
-- and a wake of dots; a hit burst replays every second on the right by being switched off and on again (a
-- pooled effect restarts when it is activated). Each replay writes one log line.
local M = {}

M.layout = {
  fountain = { -5, 0, 3 },
  comet = { -6, 1.2, -3 },   -- slides 12 units along x
  hit = { 5, 1.5, 3 },
}
M.hits = 0

local placed = {}
local hit, sinceHit = nil, 0

local function pool() return AssetPoolModule.assetPoolModule end

local function place(name, pos)
  local got
  pool():RequestAsset(name, false, function(o) got = o end, nil)
  if got == nil then
    LuaLog.Warn("[effects] '{0}' did not load", name)
    return nil
  end
  got.Transform.Position = Vector3.New(pos[1], pos[2], pos[3])
  got:SetActive(true)
  placed[#placed + 1] = got
  return got
end

local function replayHit()
  hit:SetActive(false)
  hit:SetActive(true)
  M.hits = M.hits + 1
  LuaLog.Info("[effects] hit {0}", M.hits)
end

function M.open()
  CameraMgr.Instance:SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_MAIN, false)
  M.hits, sinceHit = 0, 0
  place("Ground", { 0, 0, 0 })
  M.fountain = place("FxFountain", M.layout.fountain)
  M.comet = place("FxComet", M.layout.comet)
  hit = place("FxHit", M.layout.hit)
  M.hit = hit
  if hit then replayHit() end
end

function M.update(dt)
  if not hit then return end
  sinceHit = sinceHit + dt
  if sinceHit >= 1 then
    sinceHit = 0
    replayHit()
  end
end

function M.close()
  for _, go in ipairs(placed) do
    go:SetActive(false)
    pool():RecyleAsset(go)
  end
  placed, hit = {}, nil
  M.fountain, M.comet, M.hit = nil, nil, nil
end

return M
