-- Small helpers that build screen objects from scripts: panels, labels, images and buttons under
-- a parent transform, placed by centre position and size in the parent's space.
local Color = Color

Ui = {}

local function rgba(hex)
  local r = tonumber(hex:sub(1, 2), 16) / 255
  local g = tonumber(hex:sub(3, 4), 16) / 255
  local b = tonumber(hex:sub(5, 6), 16) / 255
  local a = #hex >= 8 and tonumber(hex:sub(7, 8), 16) / 255 or 1
  return Color.New(r, g, b, a)
end
Ui.Color = rgba

-- TextAlignment values of the engine.
Ui.TopLeft, Ui.Left, Ui.Center, Ui.Right = 0, 3, 4, 5

function Ui.Place(go, x, y, w, h)
  local rt = go:GetComponent("RectTransform")
  rt.anchoredPosition = Vector2.New(x, y)
  rt.sizeDelta = Vector2.New(w, h)
  return rt
end

local function new(parent, name, kind)
  local go = GameObject.New(name)
  go.transform:SetParent(parent, false)
  return go, go:AddComponent(kind)
end

function Ui.Panel(parent, name, x, y, w, h, color)
  local go, image = new(parent, name, "Image")
  image.color = rgba(color)
  Ui.Place(go, x, y, w, h)
  return go, image
end

function Ui.Label(parent, name, text, x, y, w, h, size, color, alignment)
  local go, label = new(parent, name, "Text")
  label.text = text
  label.fontSize = size or 20
  label.color = rgba(color or "FFFFFF")
  label.alignment = alignment or Ui.Left
  label.raycastTarget = false
  Ui.Place(go, x, y, w, h)
  return label
end

function Ui.Image(parent, name, sprite, x, y, w, h)
  local go, image = new(parent, name, "Image")
  if sprite ~= nil then
    image.sprite = sprite
    image.preserveAspect = true
  else
    image.color = rgba("FF00FF80")
  end
  Ui.Place(go, x, y, w, h)
  return image
end

-- A button with a centred caption; onClick runs the function.
function Ui.Button(parent, name, caption, x, y, w, h, color, onClick)
  local go = Ui.Panel(parent, name, x, y, w, h, color)
  local button = go:AddComponent("Button")
  Ui.Label(go.transform, "Label", caption, 0, 0, w, h, 20, "FFFFFF", Ui.Center)
  button.onClick:AddListener(onClick)
  return button
end

return Ui
