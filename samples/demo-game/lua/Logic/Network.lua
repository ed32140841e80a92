-- The network module: the host calls Start once the game modules have run, OnSocket for every
-- connection event or message, and Unload when the game manager goes.
local Util = Zendra.Util

Network = { started = false, events = {} }

function Network.Start()
  Network.started = true
  Util.Log("demo: Network.Start")
end

function Network.OnSocket(code, data)
  table.insert(Network.events, code)
  Util.Log("demo: Network.OnSocket " .. tostring(code))
end

function Network.Unload()
  Util.Log("demo: Network.Unload")
end

return Network
