-- The network module: the host calls Start once the game modules have run, OnSocket for every
-- connection event or message, and Unload when the game manager goes.
local Util = Zendra.Util
local AppConst = Zendra.AppConst
local LuaHelper = Zendra.LuaHelper
local NetworkManager = Zendra.NetworkManager

require "Logic.Protocol"
require "Logic.Hud"

Network = { started = false, connected = false, autoLogin = false, events = {}, received = {}, sent = 0, user = "zendra" }

-- Connection event codes.
local CONNECT_FAIL, CONNECT, EXCEPTION, DISCONNECT, MESSAGE = 100, 101, 102, 103, 104

function Network.Start()
  Network.started = true
  Util.Log("demo: Network.Start")
  local address, port = AppConst.SocketAddress, AppConst.SocketPort
  if address == nil or address == "" or port == nil or port <= 0 then
    Hud.SetStatus("未连接 · no game server given")
    return
  end
  NetworkManager.setDataDes(Protocol.descriptors)
  NetworkManager.handlerWay = 2
  Hud.SetStatus("连接中 · connecting to " .. address .. ":" .. port)
  Util.Log("demo: connecting to " .. address .. ":" .. port)
  LuaHelper.GetNetManager():SendConnect()
end

-- What a decoded message says, in one line for the screen.
local function describe(kind, data)
  local name = Protocol.names[kind] or ("type " .. tostring(kind))
  if name == "welcome" then
    return "welcome v" .. tostring(data.version) .. ": " .. tostring(data.motd)
  elseif name == "loginReply" then
    local items = data.items and #data.items or 0
    return string.format("login %s: %s, gold %.1f, %d items", data.ok and "ok" or "refused", tostring(data.nick),
      tonumber(data.gold) or 0, items)
  elseif name == "chat" then
    return "chat: " .. tostring(data.text)
  elseif name == "ranking" then
    local values = {}
    for i, entry in ipairs(data) do
      values[i] = tostring(type(entry) == "table" and entry.n or entry)
    end
    return "ranking: " .. table.concat(values, ", ")
  elseif name == "profile" then
    return "profile #" .. tostring(data.id) .. " " .. tostring(data.nick)
  end
  return name
end

function Network.OnSocket(code, message)
  table.insert(Network.events, code)
  if code == MESSAGE then
    -- Decoded tables belong to the host until the next dispatch: keep what is needed now.
    local kind = message.dataType
    local text = describe(kind, message.data)
    table.insert(Network.received, { dataType = kind, name = Protocol.names[kind], text = text })
    Hud.AddLine("← " .. text)
    Util.Log("demo: received " .. text)
  elseif code == CONNECT then
    Network.connected = true
    Hud.SetStatus("已连接 · connected to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
    if Network.autoLogin then
      Network.Login()
    end
  elseif code == CONNECT_FAIL then
    Hud.SetStatus("连接失败 · cannot connect to the game server")
  elseif code == EXCEPTION or code == DISCONNECT then
    Network.connected = false
    Hud.SetStatus("已断开 · disconnected (" .. code .. ")")
  end
  Util.Log("demo: Network.OnSocket " .. tostring(code))
end

local function send(buffer, what)
  if not Network.connected then
    Hud.AddLine("(not connected: " .. what .. " not sent)")
    return false
  end
  LuaHelper.GetNetManager():SendMessage(buffer)
  Network.sent = Network.sent + 1
  Hud.AddLine("→ " .. what)
  Util.Log("demo: sent " .. what)
  return true
end

function Network.Login()
  return send(Protocol.Message(Protocol.LOGIN, Network.user), "login " .. Network.user)
end

function Network.Request(kind)
  return send(Protocol.Message(kind), Protocol.names[kind == Protocol.RANKING and 5 or 3] .. " request")
end

function Network.Chat(text)
  if not Network.connected then
    Hud.AddLine("(not connected: chat not sent)")
    return false
  end
  LuaHelper.GetNetManager():SendMessageStr(text)
  Network.sent = Network.sent + 1
  Hud.AddLine("→ chat: " .. text)
  return true
end

function Network.Unload()
  Util.Log("demo: Network.Unload")
end

return Network
