-- Lua side of the host binding. Host functions never raise errors themselves (a Lua error
-- would unwind through managed frames): they return MARK plus a message, and the wrappers
-- made here raise the error in Lua.
local MARK, hostlog = ...
local error, type, tostring, setmetatable, getmetatable, rawset, pairs, pcall, next = error, type, tostring, setmetatable, getmetatable, rawset, pairs, pcall, next
local traceback = debug and debug.traceback

local H = {}
H.log = hostlog

-- A script finalizer that raises an error would unwind out of whatever allocation triggered
-- the collection, which may be host code outside any protected call (a Lua panic ends the
-- process). Finalizers that scripts attach are therefore run under pcall and their errors logged.
local function guardgc(f)
  if type(f) ~= "function" then return f end
  return function(u)
    local ok, e = pcall(f, u)
    if not ok then hostlog(2, "error in __gc metamethod: " .. tostring(e)) end
  end
end

if newproxy ~= nil then
  local rawnewproxy = newproxy
  newproxy = function(v)
    local p = rawnewproxy(v)
    if v == true then
      setmetatable(getmetatable(p), { __newindex = function(t, k, f)
        if k == "__gc" then f = guardgc(f) end
        rawset(t, k, f)
      end })
    end
    return p
  end
end

local ffi = package.loaded.ffi
if ffi ~= nil and ffi.gc ~= nil then
  local rawgc = ffi.gc
  ffi.gc = function(cdata, f) return rawgc(cdata, guardgc(f)) end
end

local function wrap(f)
  return function(...)
    local r, e = f(...)
    if r == MARK then error(e, 0) end
    return r
  end
end
H.wrap = wrap

-- For operations written against the stack, which may return any number of results.
local function passmany(r, ...)
  if r == MARK then error((...), 0) end
  return r, ...
end

local function wrapmany(f)
  return function(...) return passmany(f(...)) end
end
H.wrapmany = wrapmany

-- Error handler of every host-to-Lua call: keeps the error value and the traceback apart.
local errinfo = {}
H.errinfo = errinfo
function H.handler(e)
  errinfo[1] = e
  errinfo[2] = traceback and traceback("", 2) or ""
  return e
end

local function nofield(k)
  error("field or property " .. tostring(k) .. " does not exist", 3)
end

-- Builds a class from its description (raw host functions by name: name, members, getters,
-- setters, staticGetters, staticSetters, new, tostring, eq, gc, delegates, many).
-- Returns the class information used for linking.
function H.class(d)
  local fullName, rawMembers, rawGetters, rawSetters = d.name, d.members, d.getters, d.setters
  local rawStaticGetters, rawStaticSetters, ctor = d.staticGetters, d.staticSetters, d.new
  local tostr, eq, gc, delegates, many = d.tostring, d.eq, d.gc, d.delegates, d.many
  local cls, members, getters, setters, sgetters, ssetters = {}, {}, {}, {}, {}, {}
  for k, f in pairs(rawMembers) do
    local w = many[k] and wrapmany(f) or wrap(f)
    cls[k] = w
    members[k] = w
  end
  -- Accessors stay raw host functions: the metamethods below check the error marker
  -- themselves, which saves a Lua call on every field access.
  for k, f in pairs(rawGetters) do getters[k] = f end
  for k, f in pairs(rawSetters) do setters[k] = f end
  for k, f in pairs(rawStaticGetters) do sgetters[k] = f end
  for k, f in pairs(rawStaticSetters) do ssetters[k] = f end
  for k in pairs(delegates) do
    local text = "invalid arguments to ctor method: " .. fullName .. "." .. k
    local function make(f)
      if type(f) ~= "function" then error(text, 0) end
      return f
    end
    cls[k] = make
    members[k] = make
  end
  if ctor ~= nil then
    ctor = wrap(ctor)
    cls.New = ctor
    members.New = ctor
  end

  local meta = {}
  local function index(self, k)
    local v = members[k]
    if v ~= nil then return v end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == MARK then error(e, 0) end
      return r
    end
    nofield(k)
  end

  -- A class without properties (its own or inherited) looks its methods up straight in the
  -- members table, with no Lua function in between; unknown names still fail. A class with
  -- properties must see a miss in members as nil, so its members table has no such fallback.
  local missing = { __index = function(_, k) nofield(k) end }
  local hasGetters = next(rawGetters) ~= nil
  if hasGetters then
    meta.__index = index
  else
    meta.__index = members
    setmetatable(members, missing)
  end
  meta.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == MARK then error(e, 0) end
      return
    end
    if getters[k] ~= nil then error(fullName .. "." .. tostring(k) .. " is read-only", 2) end
    nofield(k)
  end
  meta.__tostring = tostr
  meta.__gc = gc
  if eq ~= nil then meta.__eq = eq end

  -- A class without a constructor refuses New with the same kind of text, and never lends a base's.
  local function refused()
    error("invalid arguments to ctor method: " .. fullName .. ".New", 0)
  end

  local base
  local cmeta = {}
  cmeta.__index = function(_, k)
    local g = sgetters[k]
    if g ~= nil then
      local r, e = g()
      if r == MARK then error(e, 0) end
      return r
    end
    if k == "New" then return refused end
    if base ~= nil then return base[k] end
    return nil
  end
  cmeta.__newindex = function(t, k, v)
    local s = ssetters[k]
    if s ~= nil then
      local r, e = s(v)
      if r == MARK then error(e, 0) end
      return
    end
    if sgetters[k] ~= nil then error(fullName .. "." .. tostring(k) .. " is read-only", 2) end
    rawset(t, k, v)
  end
  if ctor ~= nil then cmeta.__call = function(_, ...) return ctor(...) end end
  cmeta.__tostring = function() return fullName end
  setmetatable(cls, cmeta)

  local info = { cls = cls, members = members, getters = getters, setters = setters, meta = meta, hasGetters = hasGetters }
  -- The base's names (its own and those it inherited) are copied in where the class has none
  -- of its own, so every lookup is one probe of one table whatever the depth. Bases are linked
  -- before the classes derived from them; a class is linked again when a base of its own
  -- arrives later, and then takes only its own names plus the new base's.
  local own = { [members] = {}, [getters] = {}, [setters] = {} }
  for t, names in next, own do
    for k in next, t do names[k] = true end
  end
  local function inherit(into, from)
    local mine = own[into]
    for k in next, into do
      if not mine[k] then rawset(into, k, nil) end
    end
    for k, v in next, from do
      if rawget(into, k) == nil then rawset(into, k, v) end
    end
  end
  function info.link(b)
    base = b.cls
    inherit(members, b.members)
    inherit(getters, b.getters)
    inherit(setters, b.setters)
    if b.hasGetters and not hasGetters then
      hasGetters = true
      info.hasGetters = true
      setmetatable(members, nil)
      meta.__index = index
    end
  end
  return info
end

-- Opaque metatable for host objects of classes that were never registered.
function H.opaque(tostr, gc)
  return { __tostring = tostr, __gc = gc, __index = function(_, k) nofield(k) end }
end

return H
