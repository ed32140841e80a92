-- The game module: the host calls Game.OnInitOK() once the scripts are loaded.
local Util = Zendra.Util
local LuaHelper = Zendra.LuaHelper

require "Logic.Hero"

Game = { frames = 0, initialised = false }

local function showText(text)
  -- No UI text control is available to scripts yet: the text goes to the log.
  Util.Log("demo: text " .. text)
end

function Game.Update(self, dt)
  self.frames = self.frames + 1
end

function Game.OnInitOK()
  Game.initialised = true
  Util.Log("demo: Game.OnInitOK")
  showText("Welcome to Zendra")
  UpdateBeat:Add(Game.Update, Game)

  local hero = GameObject.New("Hero")
  hero:AddComponent(LuaHelper.GetType("LuaBehaviour"))
end

return Game
