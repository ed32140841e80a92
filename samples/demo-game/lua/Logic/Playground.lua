-- The toolkit strip at the bottom of the game screen: a picture fetched over HTTP by
-- TesmoBehaviour.SetSpriteImage, a chip dragged with EventTriggerListener, registrations made
-- through TesmoBehaviour, and two 2D physics bodies whose trigger and collision reach callbacks.
local Util = Zendra.Util
local AppConst = Zendra.AppConst
local T = Zendra.TesmoBehaviour

require "Logic.Ui"

Playground = { webShown = false, dragged = false, trigger = false, landed = false, drops = 0 }

-- The web picture lies in the update server's tree ("web/demo-photo.png", put there by ./run.sh);
-- without that server the fetch fails and, as the toolkit says, nothing changes.
function Playground.WebImageUrl()
  return AppConst.DownFileUrl .. "web/demo-photo.png-_-0.png"
end

local function say(text)
  Playground.status.text = text
  Util.Log("demo: " .. text)
end

function Playground.Build(root)
  local strip = Ui.Panel(root, "Toolkit", 0, -301, 1220, 38, "232D45")
  local t = strip.transform
  Ui.Label(t, "Caption", "工具 Toolkit", -540, 0, 130, 36, 16, "B0BEC5", Ui.Left)

  local web = Ui.Image(t, "WebPhoto", nil, -440, 0, 36, 36)
  Playground.web = web
  T.SetSpriteImage(web.gameObject, Playground.WebImageUrl())

  -- A chip that follows the pointer while it is dragged (positions are absolute screen pixels).
  local chip = Ui.Panel(t, "DragChip", -380, 0, 36, 36, "E0B040")
  local drag = EventTriggerListener.Get(chip)
  drag.onBeginDrag = function(go, pos) Playground.grab = pos end
  drag.onDrag = function(go, pos) go.transform.position = Vector3.New(pos.x, pos.y, 0) end
  drag.onEndDrag = function(go)
    Playground.dragged = true
    say("chip dragged (EventTriggerListener)")
  end

  Playground.status = Ui.Label(t, "Status", "", 200, 0, 780, 36, 16, "9AD29A", Ui.Left)

  -- Registrations go through the toolkit: a click kept by object, and the application events.
  local drop = Ui.Panel(t, "BtnDrop", -270, 0, 130, 36, "3F7FD8")
  drop:AddComponent("Button")
  Ui.Label(drop.transform, "Label", "落下 Drop", 0, 0, 130, 36, 18, "FFFFFF", Ui.Center)
  T.AddClick(drop, function() Playground.Drop() end)
  T.AddApplicationPause(strip, function(paused) Util.Log("demo: paused " .. tostring(paused)) end)
  T.AddApplicationFocus(strip, function(focus) Util.Log("demo: focus " .. tostring(focus)) end)

  -- Watches the web picture once per frame until it is there.
  local watcher = strip:GetComponent("TesmoBehaviour")
  watcher.noFixUpdateFuc = function()
    if not Playground.webShown and web.sprite ~= nil then
      Playground.webShown = true
      say("web image shown (SetSpriteImage)")
    end
  end

  Playground.BuildPhysics()
end

-- A static ground, a trigger zone above it and a crate that falls through the zone onto the ground,
-- in the gap between the two columns where nothing covers it.
function Playground.BuildPhysics()
  local ground = GameObject.New("Ground")
  ground.transform.position = Vector3.New(-0.45, -4, 0)
  ground:AddComponent("BoxCollider2D").size = Vector2.New(3, 0.5)

  local zone = GameObject.New("Zone")
  zone.transform.position = Vector3.New(-0.45, -1, 0)
  local sensor = zone:AddComponent("CircleCollider2D")
  sensor.isTrigger = true
  sensor.radius = 0.6

  Playground.Drop()
end

function Playground.Drop()
  if Playground.crate ~= nil then
    GameObject.Destroy(Playground.crate)
  end
  Playground.drops = Playground.drops + 1
  local crate = T.CreateSprite("icons/star.png")
  crate.name = "Crate"
  T.setObjectPos(crate, -0.45, 2, 0)
  crate:AddComponent("Rigidbody2D")
  crate:AddComponent("BoxCollider2D").size = Vector2.New(0.5, 0.5)
  local listener = EventTriggerListener.Get(crate)
  listener.onTriggerEnter2D = function(other)
    Playground.trigger = true
    say("crate passed the " .. other.gameObject.name .. " trigger")
  end
  listener.onCollisionEnter2D = function(collision)
    Playground.landed = true
    say(string.format("crate landed on %s (%d contacts, %.1f m/s)", collision.gameObject.name,
      collision.contactCount, collision.relativeVelocity.magnitude))
  end
  Playground.crate = crate
end

return Playground
