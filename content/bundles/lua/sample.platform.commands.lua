-- Console-style commands of the publisher platform, as plain functions (the platform sample's buttons call
-- them; a person can call them too). Each answers a short line for the panel's status text; the calls
-- themselves land in the stand-ins' record file "vendor_record.jsonl" under the persistent folder.
--
--   local cmd = require("sample.platform.commands")
--   cmd.buy_gems(function(line) ... end)   gem purchase through the stand-in's pay dialog (Alipay)
--   cmd.store_buy("gem_60")                store purchase with the limit check
--   cmd.level_up(12)                       the attribution SDK's level-up event
--   cmd.direct_event("Game_Open", '{"n":1}') straight to both vendors
--   cmd.faq() cmd.rate() cmd.survey("s1") cmd.agreements() cmd.account()
--   cmd.translate("hello", report) cmd.check_words("a badword", report) cmd.report("10002", "nick", "spam")

local M = {}

M.last = ""

local function say(report, line)
  M.last = line
  LuaLog.Info("[platform] {0}", line)
  if report then report(line) end
  return line
end

function M.buy_gems(report)
  local item = QernoGameItem.New("gem_60", 1, "$0.99")
  GeneralPaymentHelper.SharedInstance:PayForAlipay(item, function(code, imposedOn, show)
    if code == "1" then say(report, "gem purchase succeeded")
    else say(report, "gem purchase answered " .. tostring(code)) end
  end, PlatformUtility.GetTalvaneId(), 1)
  return say(report, "gem purchase: pay dialog open")
end

function M.store_buy(id, report)
  local item = QernoGameItem.New(id or "gem_60", 1, "")
  local ready = InAppPurchaseHelper.SharedInstance:IsReady()
  local handed = InAppPurchaseHelper.SharedInstance:PayOrSubscribeTo(item, PlatformUtility.GetTalvaneId(), 1)
  return say(report, "store purchase ready=" .. tostring(ready) .. " handed=" .. tostring(handed))
end

function M.level_up(level, report)
  SillanSDK.TrackLevelUp("hero", level or 12)
  return say(report, "level-up event sent (level " .. tostring(level or 12) .. ")")
end

function M.direct_event(name, json, report)
  PlatformUtility.SendFullAdsEvent(name or "Sample_Event", json or "{}")
  return say(report, "direct event " .. tostring(name or "Sample_Event") .. " sent")
end

function M.faq(report) PlatformUtility.ShowFAQ() return say(report, "FAQ opened") end
function M.rate(report) YoskGlobalInterface.ShowAppRating() return say(report, "rating asked") end
function M.survey(key, report) PlatformUtility.OpenSurvey(key or "s1") return say(report, "survey opened") end
function M.agreements(report) PlatformUtility.ShowAgreements() return say(report, "agreements shown") end
function M.account(report) PlatformUtility.ShowAccountManager() return say(report, "account manager opened") end

function M.translate(text, report)
  TranslateHelper.SharedInstance:TranslateText(text or "hello", OnTranslateResultListener.New(
    function(source, translated) say(report, "translated: " .. source .. " -> " .. translated) end,
    function(code) say(report, "translation failed: " .. tostring(code)) end))
  return say(report, "translation asked")
end

local words
function M.check_words(text, report)
  if not words then
    words = BlacklistedWordHelper.New()
    words:Init("", nil)
  end
  words:DetectOnGeneralScene(text or "a badword here",
    function(found) say(report, "prohibited words found: " .. tostring(#found)) end,
    function() say(report, "no prohibited word") end)
  return M.last
end

function M.report(userId, nickname, content, report)
  local code = InGameReportingHelper.SharedInstance:Report(userId or "10002", nickname or "nick", content or "spam", "chat", "", nil)
  return say(report, "report answered " .. tostring(code))
end

return M
