-- Sample scene "helper": the script helper API, one group after another. Each call's result is logged as
--   [helper] Group.Entry -> result
-- and the panel lists one line per group. The scene part loads the bundle scene "helperroom" beside the loaded
-- ones (progress through script event 11), logs what it holds, and unloads it; a load of a scene that does not
-- exist shows the failure road (logged, called back at once). The last line logged is "[helper] done".
local M = {}

local ui = require("sample.ui")

local LOADING_PROCESS = 11
local ROOM = "helperroom"

local layer, tip
M.panelWidth = 900
M.panelColor = Vector4.New(0.1, 0.12, 0.2, 1)
-- The tip is anchored above the panel (top centre), 8 units off.
M.tipColor = Vector4.New(0.85, 0.55, 0.15, 1)
local lines = {}
local progressEvents = 0
M.finished = false

local function log(group, entry, result)
  LuaLog.Info("[helper] {0}.{1} -> {2}", group, entry, tostring(result))
end

local function v2(v) return string.format("(%.1f, %.1f)", v.x, v.y) end
local function v4(v) return string.format("(%g, %g, %g, %g)", v.x, v.y, v.z, v.w) end

local function show(line) lines[#lines + 1] = line end

local function versions()
  log("Versions", "GetGameVersion", LuaHelper.GetGameVersion())
  log("Versions", "GetGameVersionForServer", LuaHelper.GetGameVersionForServer())
  log("Versions", "GetGameAssetVersionForServer", LuaHelper.GetGameAssetVersionForServer())
  show("Versions: " .. LuaHelper.GetGameVersion())
end

local function device()
  local memory = LuaHelper.GetSystemMemorySize()
  log("Device", "GetSystemMemorySize", memory)
  log("Device", "GetGraphicsMemorySize", LuaHelper.GetGraphicsMemorySize())
  log("Device", "GetGraphicsDeviceVendor", LuaHelper.GetGraphicsDeviceVendor())
  log("Device", "GetProcessorType", LuaHelper.GetProcessorType())
  LuaHelper.SetTargetFrameRate(30)
  log("Device", "SetTargetFrameRate", 30)
  -- An empty address opens nothing (a sample does not start a browser).
  LuaHelper.OpenUrl("")
  log("Device", "OpenUrl", "empty address, nothing opened")
  LuaHelper.SystemCopyBuffer("helper sample 42")
  local copied = LuaHelper.GetSystemCopyBuffer()
  log("Device", "GetSystemCopyBuffer", copied)
  show("Device: " .. memory .. " MB, clipboard '" .. copied .. "'")
end

local function updates()
  log("Updates", "IsServerUpdate", LuaHelper.IsServerUpdate())
  LuaHelper.HideCustomSplatView()
  log("Updates", "HideCustomSplatView", "done")
  LuaHelper.RequestUserID()
  log("Updates", "RequestUserID", "done")
  -- Its routine logs "CleanUnuseAssets: done, ..." a frame later.
  LuaHelper.CleanUnuseAssets()
  log("Updates", "CleanUnuseAssets", "started")
  show("Updates: server update " .. tostring(LuaHelper.IsServerUpdate()))
end

local function packs()
  local pack = LuaHelper.GetEnableResPackNameByType("localize")
  log("ResPacks", "GetEnableResPackNameByType", pack)
  if pack ~= "" then log("ResPacks", "ChangeResPackByName", LuaHelper.ChangeResPackByName(pack)) end
  log("ResPacks", "ChangeResPackByName(nil)", LuaHelper.ChangeResPackByName(nil))
  show("Packs: localize = " .. pack)
end

local function cameras()
  local main = LuaHelper.GetMainCamera()
  log("Cameras", "GetMainCamera", main and main.SceneObject.Name or "nil")
  log("Cameras", "GetUICamera", LuaHelper.GetUICamera().SceneObject.Name)
  log("Cameras", "GetEnableMainCamera", LuaHelper.GetEnableMainCamera().SceneObject.Name)
  log("Cameras", "GetWorldUIRoot", LuaHelper.GetWorldUIRoot().Name)
  show("Cameras: " .. (main and main.SceneObject.Name or "none"))
end

local function uiGroup()
  layer = LuaHelper.CreateUILayerRoot("HelperSample", 106)
  log("UI", "CreateUILayerRoot", layer.Name)
  local scale = LuaHelper.GetUIScaleFactor()
  log("UI", "GetUIScaleFactor", string.format("%.3f", scale))
  local camera = LuaHelper.GetUICamera()
  local centre = camera.Transform.Position + camera.Transform.Forward * 10
  log("UI", "WorldPointToUILocalPoint", v2(LuaHelper.WorldPointToUILocalPoint(centre, nil)))
  local groups = {}
  for _, g in ipairs({ LuaHelper.GetWorldGroupButtons(), LuaHelper.GetWorldGroupProgress(),
                       LuaHelper.GetWorldGroupImages(), LuaHelper.GetWorldGroupTexts() }) do
    groups[#groups + 1] = g.Name
  end
  log("UI", "GetWorldGroups", table.concat(groups, ","))
  log("UI", "GetUITransByPath", LuaHelper.GetUITransByPath("UICameraRoot/UIRoot/HelperSample").SceneObject.Name)
  show(string.format("UI: scale %.2f, groups %s", scale, table.concat(groups, ",")))
end

local function objects()
  local root = LuaHelper.CreateLayerRoot("HelperObjects")
  log("Objects", "CreateLayerRoot", root.Name .. " under " .. root.Transform.Parent.SceneObject.Name)
  local template = SceneObject.New("HelperCrate")
  template:SetActive(false)
  local copy = LuaHelper.Instantiate(template, root.Transform)
  log("Objects", "Instantiate", copy.Name .. " active " .. tostring(copy.ActiveSelf))
  local player = LuaHelper.AddAnimationComponent(copy)
  log("Objects", "AddAnimationComponent", player ~= nil)
  LuaHelper.SetAnimationSpeed(player, "Open", -1)
  log("Objects", "SetAnimationSpeed", "no clip 'Open': logged")
  log("Objects", "GetModelSpriteRenderersInChildren", #LuaHelper.GetModelSpriteRenderersInChildren(copy))
  LuaHelper.DebugLog()
  LuaHelper.RecyleSceneObject(nil)
  EngineObject.Destroy(template)
  EngineObject.Destroy(root)
  show("Objects: copy '" .. copy.Name .. "' made and gone")
end

local function network()
  log("Network", "GetServerTime", LuaHelper.GetServerTime("GSRemote"))
  log("Network", "RemoteSend(unknown)", LuaHelper.RemoteSend("echo", "x", "Nowhere"))
  show("Network: server time " .. tostring(LuaHelper.GetServerTime("GSRemote")))
end

local function texts()
  log("Text", "TimeStampFormat", LuaHelper.TimeStampFormat(1000000000))
  log("Text", "StringFormat", LuaHelper.StringFormat("{0} + {1}", 1, 2))
  log("Text", "GetStringLength", LuaHelper.GetStringLength("ab\u{1F600}"))
  log("Text", "GenerateGammaColor", v4(LuaHelper.GenerateGammaColor(1, 1, 1, 1)))
  log("Text", "SwitchColorVal", LuaHelper.SwitchColorVal(0.5))
  show("Text: gamma(0.5) = " .. tostring(LuaHelper.SwitchColorVal(0.5)))
end

local function finish()
  show("Scenes: " .. ROOM .. " loaded beside, " .. progressEvents .. " progress report(s), unloaded")
  local panel = ui.rect("Panel", layer.Transform, Vector2.New(0.5, 0.5), Vector2.New(M.panelWidth, 40 + 36 * #lines), Vector2.New(0, -20))
  panel:AddComponent(UIImage).Color = M.panelColor
  for i, line in ipairs(lines) do
    local row = ui.rect("Line" .. i, panel.Transform, Vector2.New(0.5, 1), Vector2.New(M.panelWidth - 80, 32), Vector2.New(0, -38 - 36 * (i - 1)))
    ui.text(row.Transform, line, 20, Vector4.New(0.9, 0.95, 1, 1))
  end
  tip = ui.rect("Tip", layer.Transform, Vector2.New(0.5, 0.5), Vector2.New(260, 40), Vector2.New(0, 0))
  tip:AddComponent(UIImage).Color = M.tipColor
  ui.text(tip.Transform, "LuaHelper", 22, Vector4.New(0.1, 0.1, 0.1, 1))
  LuaHelper.UIAnchorTo(tip.RectTransform, panel.RectTransform, 1, Vector2.New(0, 8))
  log("UI", "UIAnchorTo", v2(tip.RectTransform.AnchoredPosition))
  M.finished = true
  LuaLog.Info("[helper] done")
end

local function scenes()
  log("Scenes", "LoadScene(missing)", LuaHelper.LoadScene("helpernowhere", function()
    log("Scenes", "LoadScene(missing) callback", "called at once")
  end))
  progressEvents = 0
  LuaHelper.RegisterFunc(LOADING_PROCESS, function(p) progressEvents = progressEvents + 1 end)
  SceneLoadManager.Instance:DynamicLoadScene(ROOM)
  log("Scenes", "DynamicLoadScene", ROOM .. ", bundles " .. tostring(SceneLoadManager.Instance.bRunAssetBundle))
  local started = LuaHelper.AdditiveScene(ROOM, function()
    local lamp = SceneObject.Find("HelperRoom/Lamp")
    log("Scenes", "AdditiveScene callback", string.format("%s after %d progress report(s), lamp %s",
      ROOM, progressEvents, tostring(lamp ~= nil)))
    LuaHelper.UnRegisterFunc(LOADING_PROCESS)
    LuaHelper.UnLoadScene(ROOM)
    log("Scenes", "UnLoadScene", ROOM)
    finish()
  end)
  log("Scenes", "AdditiveScene", started)
end

function M.open()
  lines = {}
  M.finished = false
  for _, group in ipairs({ versions, device, updates, packs, cameras, uiGroup, objects, network, texts }) do
    local ok, err = pcall(group)
    if not ok then LuaLog.Error("[helper] a group failed: {0}", err) end
  end
  scenes()
end

function M.close()
  LuaHelper.UnRegisterFunc(LOADING_PROCESS)
  if layer then EngineObject.Destroy(layer) end
  layer, tip = nil, nil
end

return M
