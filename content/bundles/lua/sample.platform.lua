-- The platform sample: a small shop and service panel over the publisher platform's script bridge. Each button
-- runs one of the console-style commands of "sample.platform.commands"; the line under the buttons shows the
-- answer, and the stand-ins' own panels (pay dialog, FAQ, rating, ...) open above it.

local cmd = require("sample.platform.commands")
local ui = require("sample.ui")

local M = {}
local root, status

local BUTTONS = {
  { "Buy 60 gems", function(r) cmd.buy_gems(r) end },
  { "Store: gem", function(r) cmd.store_buy("gem_60", r) end },
  { "Level up", function(r) cmd.level_up(12, r) end },
  { "Direct event", function(r) cmd.direct_event("Shop_Open", '{"gems":60}', r) end },
  { "FAQ", function(r) cmd.faq(r) end },
  { "Rate us", function(r) cmd.rate(r) end },
  { "Translate", function(r) cmd.translate("hello", r) end },
  { "Word check", function(r) cmd.check_words("a badword here", r) end },
  { "Report", function(r) cmd.report("10002", "nick", "spam", r) end },
  { "Account", function(r) cmd.account(r) end },
}

local rect, label = ui.rect, ui.text

local function report(line) if status then status.Text = line end end

function M.open()
  root = SceneObject.CreateRect("PlatformSample")
  local c = root:AddComponent(UICanvas)
  c.SortingOrder = 105
  local back = rect("Back", root.Transform, Vector2.New(0.5, 0.5), Vector2.New(900, 500), Vector2.New(0, 0))
  back:AddComponent(UIImage).Color = Vector4.New(0.1, 0.12, 0.2, 0.95)
  local title = rect("Title", back.Transform, Vector2.New(0.5, 1), Vector2.New(800, 50), Vector2.New(0, -36))
  label(title.Transform, "Shop and platform services (user " .. tostring(PlatformUtility.GetTalvaneId()) .. ")", 26, Vector4.New(1, 0.92, 0.55, 1))
  for i, b in ipairs(BUTTONS) do
    local col, row = (i - 1) % 2, (i - 1) // 2
    local go = rect("Btn_" .. i, back.Transform, Vector2.New(0.5, 1), Vector2.New(400, 54),
      Vector2.New(-210 + col * 420, -100 - row * 64))
    go:AddComponent(UIImage).Color = Vector4.New(0.2, 0.33, 0.52, 0.95)
    local button = go:AddComponent(UIButton)
    local run = b[2]
    button.OnClick:AddListener(function() run(report) end)
    label(go.Transform, b[1], 22, Vector4.New(1, 1, 1, 1))
  end
  local line = rect("Status", back.Transform, Vector2.New(0.5, 0), Vector2.New(860, 40), Vector2.New(0, 30))
  status = label(line.Transform, "Ready", 20, Vector4.New(0.7, 0.9, 0.75, 1))
end

function M.close()
  if root then EngineObject.Destroy(root) end
  root, status = nil, nil
end

return M
