namespace Duvenor.Runtime.Shell;

/// <summary>
/// The message handler of every protected call the host makes. Whatever the error value (a string, nil, a number,
/// a table, a table whose __tostring throws), the host gets one text: "chunk:line: message", then
/// "stack traceback:" and its lines. The debug functions are taken at start-up, so a script that replaces
/// debug.traceback does not change what the host logs.
/// </summary>
internal static class LuaErrorHandler
{
    public const string Source = """
local traceback, getinfo, getmetatable, rawget, tostring, type, pcall, find = ...

-- The position of the nearest frame with a line, from what raised upwards (1 is where, 2 the handler).
local function where()
  for level = 3, 64 do
    local info = getinfo(level, "Sl")
    if info == nil then return "" end
    -- the host's own chunks ("=[C#]" wrappers and the like) are not where a script went wrong
    if info.currentline ~= nil and info.currentline > 0 and find(info.source, "^=%[") == nil then
      return info.short_src .. ":" .. info.currentline .. ": "
    end
  end
  return ""
end

local function describe(e)
  local t = type(e)
  if t == "string" then return e end
  if t == "nil" then return "nil" end
  if t == "number" or t == "boolean" then return tostring(e) end
  -- Like the stand-alone interpreter: __tostring when there is one, else the kind of value.
  local mt = getmetatable(e)
  if type(mt) == "table" and rawget(mt, "__tostring") ~= nil then
    local ok, s = pcall(tostring, e)
    if ok and type(s) == "string" then return s end
  end
  return "(error object is a " .. t .. " value)"
end

return function(e)
  local text = describe(e)
  -- Messages from error(v, 0), from C functions and non-string values carry no position yet.
  if type(e) ~= "string" or not find(text, "^[^\n]-:%d+: ") then text = where() .. text end
  return traceback(text, 2)
end
""";
}
