-- Sample scene "worldhud": the world HUD's core pieces over a small troop on the ground, driven through the
-- HUD classes the scripts reach directly: the atlas registry, the gif table, the markup parser, quad stores
-- (titles' and bubbles' base) batched by one render list into a command buffer after the scene camera, ground
-- tile layers, a free rectangle and the grid plane with its selection rectangle.
--
-- Every board is anchored at a fixed world point, so a screenshot shows each item at a known pixel.
local M = {}

M.troops = { { -6, 0, 2 }, { -2, 0, 2 }, { 2, 0, 2 } }
-- Board anchors (above the troops' heads) and what each shows.
M.swordAnchor = { -6, 2.6, 2 }     -- a 32 x 32 sword icon, centred above the anchor
M.textAnchor = { -2, 2.6, 2 }      -- the marked-up text on a nine-slice panel
M.text = "[2#255255080]HUD[0#]"
M.gifAnchor = { 2, 2.6, 2 }        -- gif 1 (a coin turning through three colours) beside a shield
M.rect = { x = 7, z = 2, hx = 2, hz = 1 } -- a free rectangle, 4 x 2 world units
-- The grid plane lies turned by 45 degrees: its centre is the origin plus (11.3, 0, 0) for 4 x 4 cells of 4.
M.grid = { rows = 4, columns = 4, size = 4, origin = { 0.7, 0.02, 14 } }
M.select = { 9.17, 0.03, 14 }       -- the grid's selection rectangle, on one of its cells

local placed, boards, gifs = {}, {}, {}
local recorded = -1
local render, buffer, camera, loader
local tileKey, rectKey, gridObj, tileObj, rectObj
M.boards = boards

local function v3(t) return Vector3.New(t[1], t[2], t[3]) end

local function placeTroops()
  local pool = AssetPoolModule.assetPoolModule
  if not pool then return end
  for _, pos in ipairs(M.troops) do
    pool:RequestAsset("Soldier", false, function(obj)
      if obj == nil then return end
      obj:SetActive(true)
      obj.Transform.Position = v3(pos)
      placed[#placed + 1] = obj
    end)
  end
  pool:RequestAsset("Ground", false, function(obj)
    if obj == nil then return end
    obj:SetActive(true)
    obj.Transform.Position = Vector3.New(0, 0, 0)
    placed[#placed + 1] = obj
  end)
end

local function loadGifs()
  loader:LoadAsset("hud_gifs", function(asset)
    if asset == nil then
      LuaLog.Warn("[worldhud] no gif table")
      return
    end
    UISpriteGifManager.SetSpriteCfgConfig(UISpriteGifConfig.FromBytes(asset.Bytes))
  end, 1)
end

-- A quad goes into the mesh of its atlas (the font mesh for glyphs).
local function batch(v)
  local mesh
  if v.AtlasID ~= 0 then mesh = render:QueryMesh(v.AtlasID, 0) else mesh = render:FontMesh() end
  v.hudMesh = mesh
  mesh:PushHUDVertex(v)
end

local function board(anchor)
  local b = HUDTitleBase.New()
  b.m_vPos = v3(anchor)
  b.m_fScale = 1
  boards[#boards + 1] = b
  return b
end

local function buildSword()
  local atlas = CAtlasMng.instance
  local b = board(M.swordAnchor)
  batch(b:PushSprite(0, 0, atlas:SpriteNameToID("icon_sword"), 0, 0, -16, 0, 1))
end

local function buildText()
  local atlas = CAtlasMng.instance
  local font = atlas:GetHUDTitleFont(0)
  local b = board(M.textAnchor)
  b.m_fScale = 2 -- the text at twice the HUD size
  local parse = HUDTextParse.Instance
  parse:ParseText(M.text)
  local units = parse.m_Sprites
  -- Lay the characters out on one line, centred over the anchor, 12 pixels up.
  local glyphs, width = {}, 0
  for i = 1, parse.m_SpriteCount do
    local u = units[i]
    if u.bChar then
      local ok, info = font:GetCharacterInfo(u.ch)
      if ok then
        glyphs[#glyphs + 1] = { u = u, info = info, x = width }
        width = width + info.advance
      end
    end
  end
  local panel = atlas:SpriteNameToID("frame_panel")
  b:SlicedFill(0, true, panel, width + 24, 40)
  for k = 0, 8 do
    local v = b:_getHudVertex(k, 0, false)
    v.Offset = Vector2.New(-(width + 24) / 2, 0)
    batch(v)
  end
  for i, g in ipairs(glyphs) do
    local c = Vector4.New(1, 1, 1, 1)
    if g.u.bCustomColor then
      local cc = g.u.CustomColor
      c = Vector4.New(cc.R / 255, cc.G / 255, cc.B / 255, cc.A / 255)
    end
    batch(b:PushChar(g.info, 9 + i - 1, 0, g.u.ch, g.x - width / 2, 12, c, c, c, c))
  end
end

local function buildGif()
  local atlas = CAtlasMng.instance
  local b = board(M.gifAnchor)
  local gif = HUDGif.New()
  gif:InitGif(1)
  local w, h = UISpriteGifManager.Instance:GetSpriteGifWidth(1), UISpriteGifManager.Instance:GetSpriteGifHeight(1)
  local v = b:PushSprite(0, 0, gif:GetSpriteID(), w, h, -w - 2, 0, 1)
  v.hudGif = gif
  batch(v)
  gifs[#gifs + 1] = { board = b, quad = v, gif = gif, w = w, h = h }
  batch(b:PushSprite(1, 0, atlas:SpriteNameToID("icon_shield"), 0, 0, 2, 0, 1))
end

local function buildGround()
  local atlas = CAtlasMng.instance
  tileObj = SceneObject.New("HudTiles")
  tileKey = TileGridRender.Instance:InitByAddComponent(tileObj, atlas:AtlasNameToID("HudAtlas_Tiles"), true, "")
  local grass, water = atlas:SpriteNameToID("tile_grass"), atlas:SpriteNameToID("tile_water")
  for row = -2, 0 do TileGridRender.Instance:AddTileData(tileKey, row, 0, grass, 0, 0) end
  TileGridRender.Instance:AddTileData(tileKey, -1, 1, water, 0, 0)
  TileGridRender.Instance:RebuildMesh(tileKey)

  rectObj = SceneObject.New("HudRects")
  rectKey = TileGridOtherRender.Instance:InitByAddComponent(rectObj, "TileRect")
  TileGridOtherRender.Instance:AddTileData(rectKey, 1, M.rect.x, M.rect.z, M.rect.hx, M.rect.hz, M.rect.hx * 2, M.rect.hz * 2)
  TileGridOtherRender.Instance:RebuildMesh(rectKey)

  local pool = AssetPoolModule.assetPoolModule
  if not pool then return end
  pool:RequestAsset("HudGridPlane", false, function(obj)
    if obj == nil then return end
    gridObj = obj
    gridObj:SetActive(true)
    local grid = gridObj:GetComponent(GridDrawRect)
    local g = M.grid
    grid:CreateGrid(g.rows, g.columns, g.size, v3(g.origin))
    grid:SetSelectRectPos(M.select[1], M.select[2], M.select[3])
  end)
end

function M.open()
  CameraMgr.Instance:SwitchCameraStack(E_Camera_Type.TYPE_CAMERA_MAIN, false)
  loader = ResourceLoader.Create()
  CAtlasMng.instance:InitCfg()
  HudSetting.Instance:Init()
  HUDMesh.OnEnterGame()
  loadGifs()
  placeTroops()
  render = HUDRender.New()
  buffer = CommandBuffer.New("hud")
  buildSword()
  buildText()
  buildGif()
  buildGround()
  camera = CameraMgr.Instance:GetCameraByType(0)
  if camera then camera:AddCommandBuffer(buffer) end
  local atlas = CAtlasMng.instance
  LuaLog.Info("[worldhud] {0} boards over the atlases {1}, {2} and {3}", #boards,
    atlas:AtlasNameToID("HudAtlas_Icons"), atlas:AtlasNameToID("HudAtlas_Bars"), atlas:AtlasNameToID("HudAtlas_Tiles"))
end

function M.update(dt)
  if not render then return end
  for _, g in ipairs(gifs) do
    if g.gif:Tick(dt) then
      g.quad.SpriteID = g.gif:GetSpriteID()
      g.quad:InitSprite(g.w, g.h)
      g.quad.hudMesh:VertexDirty()
    end
  end
  render:FillMesh()
  if render.m_bMeshDirty then
    buffer:Clear()
    render:RenderTo(buffer)
    if buffer.Count ~= recorded then
      recorded = buffer.Count
      LuaLog.Info("[worldhud] {0} HUD draws recorded", recorded)
    end
  end
end

function M.close()
  if camera and buffer then camera:RemoveCommandBuffer(buffer) end
  for i = #boards, 1, -1 do
    boards[i]:ClearSprite()
    boards[i] = nil
  end
  for i = #gifs, 1, -1 do gifs[i] = nil end
  if render then render:Release() end
  render, buffer, camera = nil, nil, nil
  TileGridRender.Instance:Clear()
  TileGridOtherRender.Instance:Clear()
  local pool = AssetPoolModule.assetPoolModule
  if gridObj then
    gridObj:SetActive(false)
    if pool then pool:RecyleAsset(gridObj) end
  end
  gridObj, tileObj, rectObj = nil, nil, nil
  HUDMesh.OnLeaveGame()
  for i = #placed, 1, -1 do
    placed[i]:SetActive(false)
    if pool then pool:RecyleAsset(placed[i]) end
    placed[i] = nil
  end
  if loader then ResourceLoader.Destroy(loader) end
  loader = nil
end

return M
