-- Sample scene "innercity": a 40 x 40 inner-city grid (axes turned 45 degrees, 4 units a cell) with nine houses
-- of 3 x 3 cells, a long wall across the whole map and a short one. 30 workers walk from cell to cell along the
-- A* paths of MapViewUtility: round the houses, which block, and over the walls, which cost 15 times a free cell
-- (so a worker climbs the long wall, there is no way round it, and goes round the short one when that is
-- cheaper). Each worker rests a moment where its walk ends, then sets off for another cell nearby.
local M = {}

local SIZE = 40
local HOUSES = { { 4, 4 }, { 10, 12 }, { 4, 28 }, { 13, 33 }, { 26, 5 }, { 31, 19 }, { 24, 30 }, { 33, 33 }, { 14, 4 } }
local LONG_WALL_X = 20                          -- the wall along z at this x, over the whole map
local SHORT_WALL = { z = 15, from = 24, to = 37 } -- the wall along x at this z
local WORKERS, SPEED, REACH, REST = 30, 2, 10, 0.4
local CLIPS = { "Worker_idle", "Worker_run" }

M.key = nil
M.moveEnds = 0
M.cells = {}           -- worker id -> { x, z }: where its current walk ends
M.workers = WORKERS

local blocked = {}      -- x * 100 + z -> true for house cells
local restUntil = {}    -- worker id -> time it sets off again (nil while walking)
local clock = 0
local placed = {}       -- pooled decorations on loan
local loader
local camera = require("sample.camera")

local function pack(x, z) return x * 65536 + z end

local function pool() return AssetPoolModule.assetPoolModule end

local function item() return MapViewMgr.Instance:GetMap(M.key) end

local function place(name, pos, yaw, scale)
  local got
  pool():RequestAsset(name, false, function(o) got = o end, nil)
  if got then
    got:SetActive(true)
    got.Transform.Position = pos
    got.Transform.LocalEulerAngles = Vector3.New(0, yaw or 45, 0)
    if scale then got.Transform.LocalScale = Vector3.New(scale, scale, scale) end
    placed[#placed + 1] = got
  end
  return got
end

local function layCells()
  local buildings, walls = {}, {}
  for _, h in ipairs(HOUSES) do
    for x = h[1], h[1] + 2 do
      for z = h[2], h[2] + 2 do
        blocked[x * 100 + z] = true
        buildings[#buildings + 1] = pack(x, z)
      end
    end
  end
  for z = 0, SIZE - 1 do walls[#walls + 1] = pack(LONG_WALL_X, z) end
  for x = SHORT_WALL.from, SHORT_WALL.to do walls[#walls + 1] = pack(x, SHORT_WALL.z) end
  MapViewUtility.SetMapData(M.key, buildings, walls)
  return walls
end

local function decorate(walls)
  local map = item()
  local centre = map:TransformGridToPosition(SIZE // 2, SIZE // 2)
  place("Ground", Vector3.New(centre.x, 0, centre.z), 45, 3)
  for _, h in ipairs(HOUSES) do place("CityHouse", map:TransformGridToPosition(h[1] + 1, h[2] + 1)) end
  for _, cell in ipairs(walls) do
    local p = map:TransformGridToPosition(cell // 65536, cell % 65536)
    place("CityWall", Vector3.New(p.x, 0, p.z))
  end
end

local function free(x, z)
  return x >= 0 and z >= 0 and x < SIZE and z < SIZE and not blocked[x * 100 + z]
end

local function pickCell(fromX, fromZ)
  for _ = 1, 50 do
    local x = fromX + math.random(-REACH, REACH)
    local z = fromZ + math.random(-REACH, REACH)
    if (x ~= fromX or z ~= fromZ) and free(x, z) then return x, z end
  end
  return nil
end

local function setOff(id)
  local c = M.cells[id]
  local x, z = pickCell(c[1], c[2])
  if not x then restUntil[id] = clock + REST; return end
  restUntil[id] = nil
  M.cells[id] = { x, z }
  MapViewUtility.Play(M.key, id, "run", 1)
  MapViewUtility.MoveTo(M.key, id, c[1], c[2], x, z, SPEED)
end

local function onMoveEnd(id)
  M.moveEnds = M.moveEnds + 1
  MapViewUtility.Play(M.key, id, "idle", 1)
  restUntil[id] = clock + REST
end

local function aimCamera()
  local centre = item():TransformGridToPosition(SIZE // 2, SIZE // 2)
  -- Looking along the grid's +z axis from above, so the grid shows as a square.
  camera.aim(Vector3.New(centre.x - 47, 165, centre.z - 47), Vector3.New(68, 45, 0))
end

function M.open()
  math.randomseed(20)
  loader = ResourceLoader.Create()
  for _, name in ipairs(CLIPS) do ResourceLoaderExtension.LoadAsset(loader, name, function() end, false) end
  M.moveEnds, M.cells, blocked, restUntil, clock = 0, {}, {}, {}, 0
  M.key = MapViewUtility.CreateMap(SIZE, SIZE, onMoveEnd, nil)
  decorate(layCells())
  aimCamera()
  local map = item()
  for id = 1, WORKERS do
    local x, z
    repeat x, z = math.random(0, SIZE - 1), math.random(0, SIZE - 1) until free(x, z)
    M.cells[id] = { x, z }
    MapViewUtility.AddWorker(M.key, id, "Worker", 3, true, nil, nil)
    local p = map:TransformGridToPosition(x, z)
    MapViewUtility.SetEntityPos(M.key, id, p.x, p.y, p.z)
    restUntil[id] = (id % 5) * 0.2
  end
  LuaLog.Info("[innercity] map {0}: {1} workers on a {2} x {2} grid", M.key, WORKERS, SIZE)
end

function M.update(dt)
  clock = clock + dt
  for id = 1, WORKERS do
    local at = restUntil[id]
    if at and clock >= at then setOff(id) end
  end
end

function M.close()
  if M.key then MapViewUtility.ReleaseMap(M.key) end
  M.key = nil
  for i = #placed, 1, -1 do
    placed[i]:SetActive(false)
    pool():RecyleAsset(placed[i])
    placed[i] = nil
  end
  camera.restore()
  if loader then ResourceLoader.Destroy(loader) end
  loader = nil
end

return M
