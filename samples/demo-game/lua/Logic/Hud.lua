-- The demo's game screen, built by the scripts on the "Canvas" of the first scene: a header, the
-- welcome text, the login panel and icons from the bundles, and the game server's messages.
local Util = Zendra.Util
local TesmoUtils = Zendra.TesmoUtils
local LuaHelper = Zendra.LuaHelper

require "Logic.Ui"
require "Logic.Widgets"
require "Logic.Playground"

Hud = { built = false, lines = {}, maxLines = 9, status = "", icons = {} }

local function canvas()
  local go = GameObject.Find("Canvas")
  return go and go.transform
end

-- Builds the screen once; false when there is no canvas to build it on.
function Hud.Build()
  if Hud.built then
    return true
  end
  local root = canvas()
  if root == nil then
    return false
  end
  Hud.built = true

  local header = Ui.Panel(root, "Header", 0, 320, 1280, 80, "1B2236")
  -- The header's left end is kept free for the host's fps counter; its buttons sit between the
  -- title and the frame count.
  Ui.Label(header.transform, "Title", "Zendra 演示游戏 · Demo game", 0, 0, 430, 60, 34, "F0E6C8", Ui.Center)
  Hud.frameText = Ui.Label(header.transform, "Frames", "", 560, 0, 120, 40, 18, "8FA3BF", Ui.Right)
  Hud.welcome = Ui.Label(root, "Welcome", "", -330, 240, 560, 44, 26, "FFFFFF", Ui.Center)

  Hud.BuildSettings(root)
  Hud.BuildIcons(root)
  Hud.BuildServerBox(root)
  Widgets.Build(root, header)
  -- The bottom line, under the toolkit strip: the hero's state on the left, the web results beside it.
  Hud.hero = Ui.Label(root, "HeroStatus", "", -455, -341, 330, 22, 14, "8FA3BF", Ui.Left)
  Hud.web = Ui.Label(root, "Web", "", 170, -341, 900, 22, 15, "C8D6E5", Ui.Center)
  Playground.Build(root)
  Hud.ShowLines()
  return true
end

-- The player's name (sent with the login), auto login and a volume slider.
function Hud.BuildSettings(root)
  local row = Ui.Panel(root, "Settings", -330, -80, 560, 60, "232D45")
  local t = row.transform
  Hud.nameInput = Ui.Input(t, "Name", "名字 · Name", Network.user, -175, 0, 190, 40, function(text)
    if text ~= "" then
      Network.user = text
    end
  end)
  Hud.autoLogin = Ui.Toggle(t, "AutoLogin", "自动 Auto", -5, 0, 130, 32, false, function(on)
    Network.autoLogin = on
  end)
  Hud.volumeText = Ui.Label(t, "VolumeLabel", "音量 50%", 105, 0, 90, 30, 16, "B0BEC5", Ui.Right)
  Hud.volume = Ui.Slider(t, "Volume", 205, 0, 100, 16, 0, 1, 0.5, function(v)
    Hud.volumeText.text = string.format("音量 %d%%", math.floor(v * 100 + 0.5))
    if LuaHelper.GetSoundManager() ~= nil then
      LuaHelper.GetSoundManager():SetVolume(v)
    end
  end)
end

-- Images loaded from the bundles by their short names, each with its name below.
function Hud.BuildIcons(root)
  local strip = Ui.Panel(root, "Icons", -330, -200, 560, 150, "232D45")
  Ui.Label(strip.transform, "Caption", "资源包图片 · Bundle images", 0, 55, 540, 30, 18, "B0BEC5", Ui.Center)
  -- Three from the "icons" bundle, one from the package's built-in resources.
  local names = { "icons/coin.png", "icons/star.png", "icons/sheet.png", "images/demo-tile" }
  for i, name in ipairs(names) do
    local x = -210 + (i - 1) * 140
    local sprite = TesmoUtils.getSpriteByName(name)
    Hud.icons[i] = Ui.Image(strip.transform, "Icon" .. i, sprite, x, 0, 64, 64)
    Ui.Label(strip.transform, "Name" .. i, name, x, -50, 135, 24, 14, sprite and "B0BEC5" or "FF8080", Ui.Center)
    if sprite == nil then
      Util.LogWarning("no sprite " .. name .. " for the icon strip")
    end
  end
end

function Hud.BuildServerBox(root)
  local box = Ui.Panel(root, "Server", 300, -20, 600, 520, "1E2A44E6")
  local t = box.transform
  Ui.Label(t, "Caption", "游戏服务器 · Game server", 0, 230, 560, 40, 24, "F0E6C8", Ui.Center)
  Hud.statusText = Ui.Label(t, "Status", Hud.status, 0, 190, 560, 30, 18, "9AD29A", Ui.Left)
  Hud.logText = Ui.Label(t, "Messages", "", 0, 0, 560, 330, 17, "E0E0E0", Ui.TopLeft)
  Hud.buttons = {
    Ui.Button(t, "BtnLogin", "登录 Login", -200, -205, 170, 50, "3F7FD8", function() Network.Login() end),
    Ui.Button(t, "BtnRanking", "排行 Ranking", 0, -205, 170, 50, "3A9D6A", function() Network.Request(Protocol.RANKING) end),
    Ui.Button(t, "BtnChat", "聊天 Chat", 200, -205, 170, 50, "B0703A", function() Network.Chat("hello from Lua") end),
  }
end

-- The login panel from the "login" bundle, placed on the left; its Start button logs in.
function Hud.ShowLoginPanel()
  local panels = LuaHelper.GetPanelManager()
  if panels == nil then
    return
  end
  panels:CreatePanel("Login", function(go)
    Hud.loginPanel = go
    local rt = go:GetComponent("RectTransform")
    if rt ~= nil then
      rt.anchoredPosition = Vector2.New(-330, 85)
    end
    local title = go.transform:Find("Title")
    if title ~= nil then
      title.gameObject:GetComponent("Text").text = "登录面板 · Login panel"
    end
    local start = go.transform:Find("BtnStart")
    if start ~= nil then
      start.gameObject:GetComponent("Button").onClick:AddListener(function() Network.Login() end)
    end
    Util.Log("demo: panel " .. go.name)
  end)
end

function Hud.SetWelcome(text)
  if Hud.Build() then
    Hud.welcome.text = text
  end
end

function Hud.SetStatus(text)
  Hud.status = text
  if Hud.Build() then
    Hud.statusText.text = text
  end
end

-- Adds a line to the message list (the newest at the bottom).
function Hud.AddLine(text)
  table.insert(Hud.lines, text)
  while #Hud.lines > Hud.maxLines do
    table.remove(Hud.lines, 1)
  end
  Hud.ShowLines()
end

function Hud.ShowLines()
  if Hud.logText ~= nil then
    Hud.logText.text = table.concat(Hud.lines, "\n")
  end
end

function Hud.SetFrames(frames)
  if Hud.frameText ~= nil then
    Hud.frameText.text = "帧 frame " .. frames
  end
end

-- The web line: leaderboard, chat and ping (Logic/Web.lua).
function Hud.SetWeb(text)
  if Hud.Build() then
    Hud.web.text = text
  end
end

function Hud.SetHero(text)
  if Hud.Build() then
    Hud.hero.text = text
  end
end

return Hud
