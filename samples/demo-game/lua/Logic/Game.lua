-- The game module: the host calls Game.OnInitOK() once the scripts are loaded.
local Util = Zendra.Util
local LuaHelper = Zendra.LuaHelper

require "Logic.Hero"
require "Logic.LoginPanel"
require "Logic.Hud"
require "Logic.SkeletonDemo"
require "Logic.Web"

Game = { frames = 0, initialised = false }

-- Shows the text on the game screen (and in the log, for runs without one).
local function showText(text)
  Hud.SetWelcome(text)
  Util.Log("demo: text " .. text)
end

function Game.Update(self, dt)
  self.frames = self.frames + 1
  if self.frames % 30 == 0 then
    Hud.SetFrames(self.frames)
  end
  if Hero.started and not self.heroShown then
    self.heroShown = true
    Hud.SetHero("Hero: Awake → Start ✓ (LuaBehaviour)")
  end
end

function Game.OnInitOK()
  Game.initialised = true
  Util.Log("demo: Game.OnInitOK")
  showText("Welcome to Zendra")
  UpdateBeat:Add(Game.Update, Game)
  Hud.ShowLoginPanel()
  SkeletonDemo.AddButton()
  Web.Start()

  local hero = GameObject.New("Hero")
  hero:AddComponent(LuaHelper.GetType("LuaBehaviour"))
end

return Game
