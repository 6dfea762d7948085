-- The first script. The host runs require("main"), then main(); from then on UpdateFunc(dt) and
-- LateUpdateFunc() every frame; when it ends it raises LUA_STOP, calls Dispose() and raises
-- APPLICATION_QUIT, then drops every event registration.

local hud = require("sample.hud")            -- a dotted require name is the asset name as it stands
local menu = require("sample.menu")          -- the sample scenes

-- The network sample is optional: without it the rest runs as well.
local hasNet, netsample = pcall(require, "netsample")
if not hasNet then netsample = nil end

local state = {
  frames = 0,       -- UpdateFunc calls
  elapsed = 0,      -- seconds seen by UpdateFunc
  ticks = 0,        -- timer firings (one a second)
  lateFrames = 0,   -- LateUpdateFunc calls
  nextLog = 0,
  shown = -1,
  netStarted = false,
}
Sample = state    -- visible to the host and to tests

local cfg
local timerId

local function onStop() LuaLog.Info("[main] LUA_STOP: the scripts are stopping") end
local function onQuit() LuaLog.Info("[main] APPLICATION_QUIT: last event of these scripts") end
local function onBack()
  LuaLog.Info("[main] back key: the sample does not quit on it")
  menu.back()
end
local function onVersion(appUpdate, serverUpdate)
  LuaLog.Info("[main] version check: application update {0}, server update {1}", appUpdate, serverUpdate)
end

local function onSecond(id)
  state.ticks = state.ticks + 1
end

local function counterText()
  local line = string.format("UpdateFunc %d frames, %.1f s, timer %d", state.frames, state.elapsed, state.ticks)
  if netsample and state.netStarted then
    line = line .. string.format(", %d answer(s)", #netsample.answers)
  end
  return line
end

function main()
  LuaLog.Info("[main] main() runs")

  local module = ScriptLuaModule.LuaModule
  if module then module:DoAllTableFiles() end
  cfg = SampleHudConfig or {}

  LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_STOP, onStop)
  LuaEventMgr.RegisterFunc(LuaEventDefine.APPLICATION_QUIT, onQuit)
  LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_ExitGameForAndroid, onBack)
  LuaEventMgr.RegisterFunc(LuaEventDefine.LUA_CheckVersionRet, onVersion)

  timerId = TimerManager.Instance:AddTimer(1.0, onSecond, 1000000000)

  hud.create(cfg)
  hud.setCounter(counterText())

  if netsample then
    local ok, started = pcall(netsample.start)
    state.netStarted = ok and started == true
    if not ok then LuaLog.Warn("[main] the network sample did not start: {0}", started) end
  end

  menu.start({ onScene = function(open) hud.setVisible(not open) end })

  -- The first screen shows: the loading screen can go.
  if GameMain.HasInstance then GameMain.Instance:FreeUpdateScene() end
end

function UpdateFunc(dt)
  state.frames = state.frames + 1
  state.elapsed = state.elapsed + dt
  -- The counter text changes ten times a second, not every frame.
  local shown = math.floor(state.elapsed * 10)
  if shown ~= state.shown then
    state.shown = shown
    hud.setCounter(counterText())
  end
  if state.elapsed >= state.nextLog then
    state.nextLog = state.nextLog + (cfg and cfg.logEvery or 5)
    LuaLog.Info("[main] UpdateFunc: {0} frames, {1} timer ticks", state.frames, state.ticks)
  end
  menu.update(dt)
end

function LateUpdateFunc()
  state.lateFrames = state.lateFrames + 1
end

function Dispose()
  LuaLog.Info("[main] Dispose() after {0} frames", state.frames)
  if timerId and TimerManager.HasInstance then TimerManager.Instance:RemoveTimer(timerId) end
  timerId = nil
  if netsample and state.netStarted then pcall(netsample.stop) end
  menu.destroy()
  hud.destroy()
end
