-- The demo's web services, against the desktop program's web server: a leaderboard over HTTP,
-- a chat line over WebSocket (the server drops the session every few lines; the script
-- reconnects) and a ping figure. The server's address comes through the native bridge.
local Util = Zendra.Util
local LuaHelper = Zendra.LuaHelper
local cjson = require "cjson"

Web = { board = "排行榜 Leaderboard …", chat = "聊天 Chat …", ping = "ping …", sent = 0, reconnects = 0 }

function Web.Show()
  Hud.SetWeb(Web.board .. "   ·   " .. Web.chat .. "   ·   " .. Web.ping)
end

function Web.Start()
  Web.Show()
  Web.StartPing()
  local asked = pcall(Zendra.LuaCallJavaObjManager.CallJava, "com.zendra.desktop.DevServers", "webServer", "", function(url)
    if url == "" then
      Web.board = "no web server"
      Web.Show()
      return
    end
    Web.url = url
    Util.Log("demo: web server " .. url)
    Web.PostScore()
    Web.Connect()
  end)
  if not asked then
    Web.board = "no web server (not a desktop build)"
    Web.Show()
  end
end

-- Posts the player's score; the answer is the board, best first.
function Web.PostScore()
  local http = LuaHelper.GetHttpManager()
  http:httpPostData(Web.url .. "leaderboard", { name = Network.user, score = 800 }, function(text)
    local ok, board = pcall(cjson.decode, text)
    if not ok or type(board) ~= "table" then
      Web.board = "排行榜 Leaderboard: (no answer)"
    else
      local top = {}
      for i, entry in ipairs(board.scores) do
        if i > 3 then break end
        top[#top + 1] = entry.name .. " " .. entry.score
      end
      Web.board = "排行榜 " .. table.concat(top, ", ")
    end
    Util.Log("demo: leaderboard " .. Web.board)
    Web.Show()
  end, 5000)
end

-- The chat session: a line every two seconds; the server closes it after three, and onClose reconnects.
function Web.Connect()
  local ws = Zendra.TesmoBehaviour.AddWebSocketConnect(GameObject.New("Chat"), "ws" .. Web.url:sub(5) .. "ws/chat?closeAfter=3")
  Web.socket = ws
  ws.onOpen = function()
    Util.Log("demo: chat open")
  end
  ws.messageReceive = function(text)
    Web.chat = "聊天 " .. text .. " (重连 " .. Web.reconnects .. ")"
    Util.Log("demo: chat " .. text)
    Web.Show()
  end
  ws.onClose = function()
    Web.reconnects = Web.reconnects + 1
    Util.Log("demo: chat dropped, reconnecting")
    ws:reConnect()
  end
  coroutine.start(function()
    while true do
      coroutine.wait(2)
      Web.sent = Web.sent + 1
      ws:sendMessage("line " .. Web.sent)
    end
  end)
end

function Web.StartPing()
  local ping = GameObject.New("Ping"):AddComponent("TesmoPing")
  ping.pingResult = function(ms)
    -- "-1": no figure yet, which on the loopback means every reply took under a millisecond.
    Web.ping = ms == "-1" and "ping < 1 ms" or ("ping " .. ms .. " ms")
    Util.Log("demo: ping " .. ms)
    Web.Show()
  end
  ping:StartPing("127.0.0.1")
end

return Web
