-- The battle sample's floating numbers and speech bubbles (wrapped around sample.battle like its other parts).
-- Every half second one soldier of the wedges is hit and its damage rises and fades above it (float type 1, a
-- marked-up text with an outline); every three seconds a gain of coins rises at the top right of the screen
-- (float type 2, screen-aligned, drawn with sprite ids); the two heroes take turns to say wrapped bubbles with a
-- turning coin (gif 1) in them for four seconds. The HUD is entered by the plates part (HUDUtility.HudInit), whose
-- "Panel" button hides all of it. The float types and the bubble look are in "hud/hudsetting.bundle".
local F = {}

F.DAMAGE, F.GAIN = 1, 2                    -- float types of the settings bundle
F.HIT_EVERY, F.GAIN_EVERY, F.TALK_EVERY = 0.5, 3, 4.5
F.SAYINGS = {
  { hero = 1, text = "[6#1] Hold the line! The towers cover our flank, strike when they come." },
  { hero = 2, text = "[6#1] Gold for every shield that breaks. [2#255220080]Forward![0#]" },
}
F.hits, F.talks, F.gains = 0, 0, 0

local ROOT = 1                             -- model point of a troop's root
local clock, nextHit, nextGain, nextTalk = 0, 0, 0, 0
local targets = {}

function F.open(M)
  -- The frame-rate benchmark compares the battle with its HUD against the battle without it.
  F.off = Prefs.GetInt("SampleHudOff", 0) == 1
  if F.off then return end
  local atlas = CAtlasMng.instance
  HudSetting.Instance.m_TalkBkId = atlas:SpriteNameToID("frame_panel")
  local gifs = ResourceLoader.Create()
  gifs:LoadAsset("hud_gifs", function(asset)
    if asset then UISpriteGifManager.SetSpriteCfgConfig(UISpriteGifConfig.FromBytes(asset.Bytes)) end
  end, 1)
  ResourceLoader.Destroy(gifs)
  F.coins = { atlas:SpriteNameToID("coin_1"), atlas:SpriteNameToID("icon_star"), atlas:SpriteNameToID("coin_3") }
  targets = {}
  for id in pairs(M.soldiers) do targets[#targets + 1] = id end
  table.sort(targets)
  clock, nextHit, nextGain, nextTalk = 0, 0.5, 1, 1.5
  F.hits, F.talks, F.gains = 0, 0, 0
  LuaLog.Info("[battle] HUD numbers and bubbles on: {0} float types", HudSetting.Instance.numberAttibuteDict.Count)
end

local function hit()
  if #targets == 0 then return end
  local id = targets[(F.hits % #targets) + 1]
  local point = BattleUtility.GetSoldierModelPoint(id, ROOT)
  if point == nil then return end
  F.hits = F.hits + 1
  local damage = 40 + (F.hits * 53) % 160
  HUDUtility.HudFloatText(point, F.DAMAGE, "-" .. damage, false, false, 0, 0, 0, F.hits % 2 == 0)
  if F.hits <= 3 then LuaLog.Info("[battle] soldier {0} hit for {1}", id, damage) end
end

local function say()
  local s = F.SAYINGS[(F.talks % #F.SAYINGS) + 1]
  local point = BattleUtility.GetHeroModelPoint(s.hero, ROOT)
  if point == nil then return end
  F.talks = F.talks + 1
  -- Above the hero's name plate; a horizontal offset of 0 would take the default height offset instead.
  HUDUtility.ShowHudTalk(point.SceneObject, s.text, 4, 6.5, 0.01)
  if F.talks <= 2 then LuaLog.Info("[battle] hero {0} says a bubble", s.hero) end
end

function F.update(dt)
  if F.off then return end
  clock = clock + dt
  if clock >= nextHit then nextHit = clock + F.HIT_EVERY; hit() end
  if clock >= nextGain then
    nextGain = clock + F.GAIN_EVERY
    local anchor = BattleUtility.GetHeroModelPoint(1, ROOT)
    if anchor then
      F.gains = F.gains + 1
      HUDUtility.HudFloatNumber(anchor, F.GAIN, F.coins, 0, false)
    end
  end
  if clock >= nextTalk then nextTalk = clock + F.TALK_EVERY; say() end
end

function F.close()
  if F.off then return end
  HudNumberRender.Instance:CleanCurrentNumber()
  for hero = 1, 2 do
    local point = BattleUtility.GetHeroModelPoint(hero, ROOT)
    if point then HUDUtility.EraseTalk(point.SceneObject) end
  end
  targets = {}
end

return F
