-- The functions behind the sample game-master commands (content/bundles/gm/GMScriptObject.data.json). The
-- console calls them with the values typed or shown for the command's parameters; what they answer is shown
-- in the console.

local M = {}

M.total = 0
M.godMode = false

function M.say(text)
  LuaLog.Info("[gm] say: {0}", text)
  return "said: " .. text
end

function M.gold(amount)
  M.total = M.total + amount
  LuaLog.Info("[gm] gold +{0}, now {1}", amount, M.total)
  return "gold now " .. M.total
end

function M.god(on)
  M.godMode = on
  LuaLog.Info("[gm] god mode {0}", on and "on" or "off")
  return "god mode " .. (on and "on" or "off")
end

return M
