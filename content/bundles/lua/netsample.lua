-- Network sample: talks to the local game and battle servers through the remotes "GSRemote" and "BSRemote".
--
--   local netsample = require("netsample")
--   netsample.start()          -- routes, handlers, connects; pings the game server once it is connected
--   netsample.stop()           -- removes the handlers and closes both connections
--
-- The game server echoes every request on "echo", so the answer to a Ping is the same Ping. Pushes arrive with
-- message id 0 on the server's own routes (the local servers push JSON text on "dev.push").

local pb = require("pb")

local M = {}

local GS, BS = "GSRemote", "BSRemote"
local PING = "netsample.Ping"

-- Every route a remote sends on must be known to its connection; pushes need no entry.
M.gsRoutes = { "echo", "dev.kick", "dev.error", "dev.silent" }
M.bsRoutes = { "echo" }

-- What happened, for a person reading the log and for tests.
M.events = {}   -- script event ids in the order they arrived ("41:1" for a library event with its code)
M.answers = {}  -- decoded Ping answers, in order
M.pushes = {}   -- { server = "game"/"battle", route = ..., text = ... }
M.pending = {}  -- message id -> the Ping sent with it
M.sent = 0

local function log(text)
  -- The text goes as an argument: pushes carry braces that a format would read as placeholders.
  if LuaLog then LuaLog.Info("{0}", "[netsample] " .. text) else print("[netsample] " .. text) end
end

local function note(id, code)
  M.events[#M.events + 1] = code and (id .. ":" .. code) or tostring(id)
end

local schemaLoaded = false
local function loadSchema()
  if schemaLoaded then return true end
  local ok, pos = pb.load(require("netsample_pb"))
  if not ok then
    log("the schema did not load (bad bytes at " .. tostring(pos) .. ")")
    return false
  end
  schemaLoaded = true
  return true
end

--- Sends one Ping to the game server; answers the request's message id (0 or less when it was not sent).
function M.ping(text, tags)
  M.sent = M.sent + 1
  local msg = {
    seq = M.sent,
    text = text or "hello",
    client_time = os.time() * 1000,
    tags = tags or { "sample" },
    origin = "ORIGIN_SAMPLE",
  }
  -- pb.encode raises on a bad value; the sample logs it and goes on
  local ok, bytes = pcall(pb.encode, PING, msg)
  if not ok then
    log("could not encode the ping: " .. tostring(bytes))
    return -1
  end
  local mid = RemoteBuilderMgr.SendMessage(GS, "echo", bytes)
  if mid > 0 then
    M.pending[mid] = msg
    log(string.format("ping #%d sent as message %d (%d bytes)", msg.seq, mid, #bytes))
  else
    log("ping not sent, answer " .. tostring(mid))
  end
  return mid
end

local function onMessage(server, route, mid, payload)
  if mid ~= 0 then
    local asked = M.pending[mid]
    M.pending[mid] = nil
    local ok, answer = pcall(pb.decode, PING, payload or "")
    if not ok then
      log(string.format("answer %d on %s does not decode: %s", mid, route, tostring(answer)))
      return
    end
    M.answers[#M.answers + 1] = answer
    log(string.format("answer to message %d on %s: seq %d, text %q, %d tag(s)%s", mid, route, answer.seq,
      answer.text, #answer.tags, asked and "" or " (not asked for)"))
  else
    local text = payload or ""
    M.pushes[#M.pushes + 1] = { server = server, route = route, text = text }
    log(string.format("push from the %s server on %s: %s", server, route, text))
  end
end

local handlers = {
  [LuaEventDefine.LUA_GSConnectedDone] = function()
    note(LuaEventDefine.LUA_GSConnectedDone)
    log("connected to the game server")
    M.ping("hello from the sample", { "sample", "first" })
  end,
  [LuaEventDefine.LUA_GSConnectedFail] = function()
    note(LuaEventDefine.LUA_GSConnectedFail)
    log("game server connection failed or broke")
  end,
  [LuaEventDefine.LUA_GSReceiverProcess] = function(route, mid, payload)
    note(LuaEventDefine.LUA_GSReceiverProcess)
    onMessage("game", route, mid, payload)
  end,
  [LuaEventDefine.LUA_GSConnectedHeartBeat] = function(serverTime)
    note(LuaEventDefine.LUA_GSConnectedHeartBeat)
    M.serverTime = serverTime
  end,
  [LuaEventDefine.LUA_GSNetCallbackEvent] = function(code)
    note(LuaEventDefine.LUA_GSNetCallbackEvent, code)
  end,
  [LuaEventDefine.LUA_BSConnectedDone] = function()
    note(LuaEventDefine.LUA_BSConnectedDone)
    log("connected to the battle server")
  end,
  [LuaEventDefine.LUA_BSConnectedFail] = function()
    note(LuaEventDefine.LUA_BSConnectedFail)
    log("battle server connection failed or broke")
  end,
  [LuaEventDefine.LUA_BSReceiverProcess] = function(route, mid, payload)
    note(LuaEventDefine.LUA_BSReceiverProcess)
    onMessage("battle", route, mid, payload)
  end,
  [LuaEventDefine.LUA_BSNetCallbackEvent] = function(code)
    note(LuaEventDefine.LUA_BSNetCallbackEvent, code)
  end,
}

--- Sets the routes, registers the handlers and connects to both local servers.
function M.start()
  if not loadSchema() then return false end
  local servers = LocalServers.Get()
  RemoteBuilderMgr.SetRoutes(M.gsRoutes, M.bsRoutes)
  for id, fn in pairs(handlers) do LuaEventMgr.RegisterFunc(id, fn) end
  log("connecting: " .. tostring(servers))
  RemoteBuilderMgr.ConnectServer(GS, servers.GameHost, servers.GamePort)
  RemoteBuilderMgr.ConnectServer(BS, servers.BattleHost, servers.BattlePort)
  return true
end

--- Removes the handlers (only those of this sample) and closes both connections.
function M.stop()
  for id, fn in pairs(handlers) do
    if LuaEventMgr.GetFunc(id) == fn then LuaEventMgr.UnRegisterFunc(id) end
  end
  RemoteBuilderMgr.CloseConnect(GS)
  RemoteBuilderMgr.CloseConnect(BS)
end

return M
