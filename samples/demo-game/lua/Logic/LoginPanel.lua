-- Script module of the panel "LoginPanel" (from the "login" bundle): the LuaBehaviour that the
-- panel manager puts on it forwards Awake and Start here.
local Util = Zendra.Util

LoginPanel = { awoken = false, started = false }

function LoginPanel.Awake(go)
  LoginPanel.awoken = true
  LoginPanel.object = go
  Util.Log("demo: LoginPanel.Awake " .. go.name)
end

function LoginPanel.Start()
  LoginPanel.started = true
end

return LoginPanel
