-- Start-up script of the binding layer: the event tables the looper fires every frame, and
-- routines (coroutines) that resume on later frames. The host pumps both from its frame loop.
local hostlog = ...
local xpcall, type, tostring, setmetatable, error, select, unpack = xpcall, type, tostring, setmetatable, error, select, unpack
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback = debug.traceback

-- Events ----------------------------------------------------------------------------------
-- Listeners are called in the order they were added, as func(obj, ...) when added with an obj,
-- else func(...). Removing during a fire is safe; listeners added during a fire wait for the next.

local Event = {}
Event.__index = Event

local function event(name, safe)
  return setmetatable({ name = name, safe = safe ~= false, list = {}, firing = 0, dirty = false }, Event)
end

function Event:CreateListener(func, obj)
  if type(func) ~= "function" then error("event " .. self.name .. ": listener must be a function", 2) end
  return { func = func, obj = obj }
end

function Event:AddListener(handle)
  local list = self.list
  list[#list + 1] = handle
  handle.removed = nil
  return handle
end

function Event:Add(func, obj)
  return self:AddListener(self:CreateListener(func, obj))
end

local function drop(self, i)
  if self.firing > 0 then
    self.dirty = true
  else
    table.remove(self.list, i)
  end
end

function Event:RemoveListener(handle)
  local list = self.list
  for i = 1, #list do
    if list[i] == handle and not handle.removed then
      handle.removed = true
      drop(self, i)
      return true
    end
  end
  return false
end

function Event:Remove(func, obj)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if h.func == func and h.obj == obj and not h.removed then
      h.removed = true
      drop(self, i)
      return true
    end
  end
  return false
end

function Event:Count()
  local n = 0
  for _, h in ipairs(self.list) do
    if not h.removed then n = n + 1 end
  end
  return n
end

function Event:Clear()
  for _, h in ipairs(self.list) do h.removed = true end
  if self.firing > 0 then self.dirty = true else self.list = {} end
end

local function compact(self)
  local kept = {}
  for _, h in ipairs(self.list) do
    if not h.removed then kept[#kept + 1] = h end
  end
  self.list = kept
  self.dirty = false
end

-- A failing listener is reported with its Lua traceback (hostlog 3: message, traceback). One
-- protected call runs the listeners from a position on (xpcall per listener cost more than the
-- listeners; LuaJIT does not compile it): after a failure the fire goes on with the next one.
-- xpcall takes no arguments in 5.1, so the fire's state waits in upvalues that run reads before
-- it calls anything: a nested fire inside a listener may overwrite them safely. curpos is the
-- listener running, so after a failure the fire goes on from the next.
local curself, curstate, curpos
local function run()
  local list, state = curself.list, curstate
  local n, nargs, a1, a2 = state.n, state.nargs, state[1], state[2]
  for i = curpos, n do
    curpos = i
    local h = list[i]
    if not h.removed then
      local f, obj = h.func, h.obj
      if nargs > 2 then
        if obj ~= nil then f(obj, unpack(state, 1, nargs)) else f(unpack(state, 1, nargs)) end
      elseif obj ~= nil then
        if nargs == 2 then f(obj, a1, a2) elseif nargs == 1 then f(obj, a1) else f(obj) end
      elseif nargs == 2 then
        f(a1, a2)
      elseif nargs == 1 then
        f(a1)
      else
        f()
      end
    end
  end
end
local runsrc = debug.getinfo(run, "S")
local runline = ": in function <" .. runsrc.short_src .. ":" .. runsrc.linedefined .. ">"
local lasttrace
local find, sub = string.find, string.sub
-- The traceback stops at the script's own frames: run, xpcall and the event table belong to the host.
local function traced(e)
  local tb = traceback("", 2)
  local at = find(tb, runline, 1, true)
  local cut = at and find(sub(tb, 1, at), "\n\t[^\n]*$")
  lasttrace = cut and sub(tb, 1, cut - 1) or tb
  return e
end

function Event:__call(...)
  local list = self.list
  local n = #list
  self.firing = self.firing + 1
  if self.safe then
    local state = { ... }
    state.n, state.nargs = n, select("#", ...)
    -- A fire nested in a listener puts back the position of the fire around it.
    local outer, pos = curpos, 1
    while pos <= n do
      curself, curstate, curpos = self, state, pos
      local ok, err = xpcall(run, traced)
      if ok then break end
      hostlog(3, "event " .. self.name .. ": " .. tostring(err), lasttrace)
      pos = curpos + 1
    end
    curpos = outer
  else
    for i = 1, n do
      local h = list[i]
      if not h.removed then
        if h.obj ~= nil then h.func(h.obj, ...) else h.func(...) end
      end
    end
  end
  self.firing = self.firing - 1
  if self.firing == 0 and self.dirty then compact(self) end
end

_G.event = event
UpdateBeat = event("Update", true)
LateUpdateBeat = event("LateUpdate", true)
FixedUpdateBeat = event("FixedUpdate", true)

-- Routines --------------------------------------------------------------------------------
-- A routine waits for one of: some seconds of game time ("time"), some seconds of real time
-- ("real"), a number of frames ("frame"), the next fixed step ("fixed"), the end of the frame
-- ("end"). Each pump wakes only routines that were waiting before it began.

local waiting = {}   -- co -> wait record
local order = {}     -- the waiting routines in the order they began to wait
local clock = { time = 0, real = 0, frame = 0 }

local function wake(co, ...)
  waiting[co] = nil
  local ok, err = resume(co, ...)
  if not ok then hostlog(3, tostring(err), traceback(co)) end
end

local function wait(kind, value)
  local co = running()
  if co == nil then error("a routine can only wait inside a routine (start it with coroutine.start)", 3) end
  local w = { kind = kind, co = co }
  if kind == "time" then w.at = clock.time + value
  elseif kind == "real" then w.at = clock.real + value
  elseif kind == "frame" then w.at = clock.frame + (value or 1) end
  waiting[co] = w
  order[#order + 1] = w
  return yield()
end

local function pump(ready)
  local list = order
  order = {}
  for i = 1, #list do
    local w = list[i]
    if waiting[w.co] == w then
      if ready(w) then
        wake(w.co)
      else
        order[#order + 1] = w
      end
    end
  end
end

local function start(f, ...)
  local co = create(f)
  local ok, err = resume(co, ...)
  if not ok then hostlog(3, tostring(err), traceback(co)) end
  return co
end

local function stop(co)
  if co ~= nil then waiting[co] = nil end
end

coroutine.start = start
coroutine.stop = stop
coroutine.wait = function(t) return wait("time", t) end
coroutine.waitrealtime = function(t) return wait("real", t) end
coroutine.step = function(n) return wait("frame", n) end
coroutine.fixedstep = function() return wait("fixed") end
coroutine.endofframe = function() return wait("end") end

StartCoroutine = start
StopCoroutine = stop
WaitForSeconds = coroutine.wait
WaitForSecondsRealtime = coroutine.waitrealtime
WaitForFixedUpdate = coroutine.fixedstep
WaitForEndOfFrame = coroutine.endofframe
Yield = function() return wait("frame", 1) end

local pumps = {}

function pumps.update(dt, unscaled)
  clock.time = clock.time + dt
  clock.real = clock.real + unscaled
  clock.frame = clock.frame + 1
  local time, real, frame = clock.time, clock.real, clock.frame
  pump(function(w)
    local k = w.kind
    if k == "time" then return w.at <= time end
    if k == "real" then return w.at <= real end
    if k == "frame" then return w.at <= frame end
    return false
  end)
end

function pumps.fixed()
  pump(function(w) return w.kind == "fixed" end)
end

function pumps.endofframe()
  pump(function(w) return w.kind == "end" end)
end

function pumps.stopall()
  waiting = {}
  order = {}
end

function pumps.count()
  local n = 0
  for _ in pairs(waiting) do n = n + 1 end
  return n
end

function pumps.beatupdate(dt, unscaled) UpdateBeat(dt, unscaled) end
function pumps.beatlate() LateUpdateBeat() end
function pumps.beatfixed(fdt) FixedUpdateBeat(fdt) end

return pumps
