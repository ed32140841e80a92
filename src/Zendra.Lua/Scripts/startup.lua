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

-- Each event keeps three parallel arrays: the handles (for removal), the functions and the
-- objects (false for none), so a fire reads two array slots per listener. A listener removed
-- during a fire has its slot pointed at skip until the outermost fire ends and compacts.
local function skip() end

local function event(name, safe)
  return setmetatable({ name = name, safe = safe ~= false, list = {}, funcs = {}, objs = {}, firing = 0, dirty = false }, Event)
end

function Event:CreateListener(func, obj)
  if type(func) ~= "function" then error("event " .. self.name .. ": listener must be a function", 2) end
  return { func = func, obj = obj }
end

function Event:AddListener(handle)
  local list = self.list
  local i = #list + 1
  list[i] = handle
  local func, obj = handle.func, handle.obj
  if obj == false then
    -- false is a real object here, but the objs array uses it for "none".
    self.funcs[i] = function(...) return func(false, ...) end
  else
    self.funcs[i] = func
  end
  self.objs[i] = obj or false
  handle.removed = nil
  return handle
end

function Event:Add(func, obj)
  return self:AddListener(self:CreateListener(func, obj))
end

local remove = table.remove
local function drop(self, i)
  if self.firing > 0 then
    self.funcs[i], self.objs[i] = skip, false
    self.dirty = true
  else
    remove(self.list, i)
    remove(self.funcs, i)
    remove(self.objs, i)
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
  local list, funcs, objs = self.list, self.funcs, self.objs
  for i = 1, #list do list[i].removed = true end
  if self.firing > 0 then
    for i = 1, #list do funcs[i], objs[i] = skip, false end
    self.dirty = true
  else
    self.list, self.funcs, self.objs = {}, {}, {}
  end
end

local function compact(self)
  local list, funcs, objs = self.list, self.funcs, self.objs
  local kl, kf, ko = {}, {}, {}
  for i = 1, #list do
    -- A handle removed and added again during a fire left its old slot pointing at skip.
    if funcs[i] ~= skip and not list[i].removed then
      local k = #kl + 1
      kl[k], kf[k], ko[k] = list[i], funcs[i], objs[i]
    end
  end
  self.list, self.funcs, self.objs = kl, kf, ko
  self.dirty = false
end

-- A failing listener is reported with its Lua traceback (hostlog 3: message, traceback). One
-- protected call runs the listeners from a position on (xpcall per listener cost more than the
-- listeners; LuaJIT does not compile it): after a failure the fire goes on with the next one.
-- xpcall takes no arguments in 5.1, so the fire's state waits in upvalues that run reads before
-- it calls anything: a nested fire inside a listener may overwrite them safely. curpos is the
-- listener running, so after a failure the fire goes on from the next. The argument count is
-- settled once per fire, so each loop only reads the two slots and calls.
local curself, curstate, curpos
local function run()
  local funcs, objs, state = curself.funcs, curself.objs, curstate
  local n, nargs, a1, a2 = state.n, state.nargs, state[1], state[2]
  if nargs == 2 then
    for i = curpos, n do
      curpos = i
      local o = objs[i]
      if o then funcs[i](o, a1, a2) else funcs[i](a1, a2) end
    end
  elseif nargs == 1 then
    for i = curpos, n do
      curpos = i
      local o = objs[i]
      if o then funcs[i](o, a1) else funcs[i](a1) end
    end
  elseif nargs == 0 then
    for i = curpos, n do
      curpos = i
      local o = objs[i]
      if o then funcs[i](o) else funcs[i]() end
    end
  else
    for i = curpos, n do
      curpos = i
      local o = objs[i]
      if o then funcs[i](o, unpack(state, 1, nargs)) else funcs[i](unpack(state, 1, nargs)) end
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
  local n = #self.list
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
    local funcs, objs = self.funcs, self.objs
    for i = 1, n do
      local o = objs[i]
      if o then funcs[i](o, ...) else funcs[i](...) end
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
