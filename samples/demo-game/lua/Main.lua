-- Entry script of the demo game: the host runs this file, then calls Main().
local Util = Zendra.Util

function Main()
  Util.Log("demo: Main")
end
