-- Hot reload of one script module, run in the game's VM: reload(source, chunkname, modname).
-- The new chunk runs; every table it puts in place of an old one (a global, package.loaded) is
-- merged into the old table, which stays: new functions replace old ones, new fields are added,
-- the old values of other fields (the game's state) are kept. Then every reference to an old
-- function reachable from the globals (event listeners, tables, upvalues) is pointed at the new
-- one (the registry too, where the host keeps its references), and the module's optional OnReload is called. A chunk that does not compile changes
-- nothing; one that fails while running has the globals it replaced put back.
-- Returns true, or false, the message and the Lua traceback.
local type, pairs, next, rawget, rawset, loadstring, xpcall, tostring = type, pairs, next, rawget, rawset, loadstring, xpcall, tostring
local traceback, getupvalue, setupvalue, getmetatable, getregistry = debug.traceback, debug.getupvalue, debug.setupvalue, debug.getmetatable, debug.getregistry
local find, sub = string.find, string.sub
local loaded = package.loaded

local lasttrace = ""
local function handler(e)
  local tb = traceback("", 2)
  local cut = find(tb, "\n\t%[C%]: in function 'xpcall'")
  lasttrace = cut and sub(tb, 1, cut - 1) or tb
  return e
end

local function merge(old, new, map, seen)
  if seen[old] then return end
  seen[old] = true
  for k, v in next, new do
    local o = rawget(old, k)
    if type(v) == "function" then
      if type(o) == "function" and o ~= v then map[o] = v end
      rawset(old, k, v)
    elseif type(v) == "table" and type(o) == "table" and o ~= v then
      merge(o, v, map, seen)
    elseif o == nil then
      rawset(old, k, v)
    end
  end
end

-- Tables that hold no script functions: the host's classes under "Zendra" and the libraries.
-- The walk skips them (it is most of what the globals reach).
local skipped = { "Zendra", "string", "table", "math", "io", "os", "coroutine", "debug", "bit", "cjson", "lpeg", "socket", "jit", "ffi", "pb" }

-- Walks tables, metatables and function upvalues from root, replacing old functions by new ones.
local function replace(root, map)
  local seen = { [root] = true, [map] = true }
  for i = 1, #skipped do
    local t = rawget(root, skipped[i]) or loaded[skipped[i]]
    if t ~= nil then seen[t] = true end
  end
  local stack, n = { root }, 1
  while n > 0 do
    local x = stack[n]
    stack[n] = nil
    n = n - 1
    if type(x) == "table" then
      for k, v in next, x do
        local r = map[v]
        if r ~= nil then
          rawset(x, k, r)
          v = r
        end
        local tv = type(v)
        if (tv == "table" or tv == "function") and not seen[v] then
          seen[v] = true
          n = n + 1
          stack[n] = v
        end
      end
      local mt = getmetatable(x)
      if mt ~= nil and not seen[mt] then
        seen[mt] = true
        n = n + 1
        stack[n] = mt
      end
    else
      local i = 1
      while true do
        local name, v = getupvalue(x, i)
        if name == nil then break end
        local r = map[v]
        if r ~= nil then
          setupvalue(x, i, r)
          v = r
        end
        local tv = type(v)
        if (tv == "table" or tv == "function") and not seen[v] then
          seen[v] = true
          n = n + 1
          stack[n] = v
        end
        i = i + 1
      end
    end
  end
end

local function restore(before)
  for k, v in pairs(before) do
    if rawget(_G, k) ~= v then rawset(_G, k, v) end
  end
  for k in pairs(_G) do
    if before[k] == nil then rawset(_G, k, nil) end
  end
end

return function(source, chunkname, modname)
  local chunk, err = loadstring(source, chunkname)
  if not chunk then return false, tostring(err), "" end

  -- What the chunk may change in place: the globals, and the functions held by the tables
  -- that globals and loaded modules are (a module usually assigns its functions into them).
  local before, held = {}, {}
  local function hold(t)
    if type(t) == "table" and held[t] == nil then
      local fns = {}
      for k, v in next, t do
        if type(v) == "function" then fns[k] = v end
      end
      held[t] = fns
    end
  end
  for k, v in pairs(_G) do
    before[k] = v
    hold(v)
  end
  for _, v in pairs(loaded) do hold(v) end
  local oldmod = loaded[modname]
  local ok, result = xpcall(function() return chunk(modname) end, handler)
  if not ok then
    restore(before)
    loaded[modname] = oldmod
    return false, tostring(result), lasttrace
  end

  local map, seen = {}, {}
  for t, fns in pairs(held) do
    for k, old in pairs(fns) do
      local new = rawget(t, k)
      if type(new) == "function" and new ~= old then map[old] = new end
    end
  end
  local mod = result
  if mod == nil then mod = loaded[modname] end
  if type(oldmod) == "table" and type(mod) == "table" and oldmod ~= mod then
    merge(oldmod, mod, map, seen)
    mod = oldmod
  end
  if oldmod ~= nil and mod ~= nil then loaded[modname] = mod end

  for k, v in pairs(_G) do
    local o = before[k]
    if o ~= nil and o ~= v then
      if type(o) == "table" and type(v) == "table" then
        merge(o, v, map, seen)
        rawset(_G, k, o)
        if mod == v then mod = o end
      elseif type(o) == "function" and type(v) == "function" then
        map[o] = v
      end
    end
  end
  if next(map) ~= nil then
    replace(_G, map)

    -- The functions the host keeps (click listeners, callbacks) are the registry's numbered slots.
    local registry = getregistry()
    for k, v in next, registry do
      if type(k) == "number" and map[v] ~= nil then rawset(registry, k, map[v]) end
    end
  end

  local onreload = type(mod) == "table" and rawget(mod, "OnReload") or nil
  if type(onreload) == "function" then
    local fine, e = xpcall(function() return onreload(mod) end, handler)
    if not fine then return false, tostring(e), lasttrace end
  end
  return true
end
