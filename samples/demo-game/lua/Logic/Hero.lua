-- Script module of the screen object "Hero": its LuaBehaviour forwards Awake and Start here.
local Util = Zendra.Util

Hero = { awoken = false, started = false }

function Hero.Awake(go)
  Hero.awoken = true
  Hero.object = go
  Util.Log("demo: Hero.Awake " .. go.name)
end

function Hero.Start()
  Hero.started = true
  Util.Log("demo: Hero.Start")
end

return Hero
