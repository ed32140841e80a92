-- Snake.changePointListToLineList written in Lua, for LuaJIT: there the compiled loop beats
-- a native call per table access. Same checks, messages and tables as the host form.
local rawget, type, sqrt, error, select = rawget, type, math.sqrt, error, select

local prefix = "Snake.changePointListToLineList: "

local function badField(point, key)
  local names = { "x", "y", "speedX", "speedY" }
  for f = 1, 4 do
    local v = rawget(point, names[f])
    if type(v) ~= "number" then
      return prefix .. "the point at key " .. key .. " has " .. type(v) .. " under \"" .. names[f] .. "\", not a number"
    end
  end
  return prefix .. "bad point at key " .. key
end

return function(...)
  local list = ...
  if select("#", ...) ~= 1 or type(list) ~= "table" then
    error("invalid arguments to method: Zendra.Snake.changePointListToLineList", 0)
  end
  local n = #list
  local result = {}
  local lines, prev, firstBad, px, py = 0, nil, nil, 0, 0
  for k = 0, n - 1 do
    local item = rawget(list, k)
    if item ~= nil or prev ~= nil then
      if type(item) ~= "table" then
        error(prefix .. "the value at key " .. k .. " is " .. type(item) .. ", not a point table", 0)
      end
      -- A lone first point is only checked once a second one follows.
      if prev ~= nil and firstBad ~= nil then error(badField(prev, firstBad), 0) end
      local x, y = rawget(item, "x"), rawget(item, "y")
      if type(x) ~= "number" or type(y) ~= "number"
        or type(rawget(item, "speedX")) ~= "number" or type(rawget(item, "speedY")) ~= "number" then
        if prev ~= nil then error(badField(item, k), 0) end
        firstBad = k
      end
      if prev ~= nil then
        local dx, dy = x - px, y - py
        lines = lines + 1
        result[lines] = { kind = 1, length = sqrt(dx * dx + dy * dy), xRange = dx, yRange = dy, point1 = prev, point2 = item }
      end
      prev, px, py = item, x, y
    end
  end
  return result
end
