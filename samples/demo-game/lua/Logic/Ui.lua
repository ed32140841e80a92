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

-- A transparent rect that fills its parent (a container that takes no pointer hits).
function Ui.Stretch(parent, name, color)
  local go, image = new(parent, name, "Image")
  image.color = rgba(color or "00000000")
  image.raycastTarget = false
  local rt = go:GetComponent("RectTransform")
  rt.anchorMin = Vector2.New(0, 0)
  rt.anchorMax = Vector2.New(1, 1)
  rt.sizeDelta = Vector2.New(0, 0)
  rt.anchoredPosition = Vector2.New(0, 0)
  return go, image
end

-- A horizontal slider from min to max; onChange gets each new value.
function Ui.Slider(parent, name, x, y, w, h, min, max, value, onChange)
  local go = Ui.Panel(parent, name, x, y, w, h, "3A4660")
  local fillArea = Ui.Stretch(go.transform, "Fill Area")
  local _, fill = Ui.Stretch(fillArea.transform, "Fill", "4D99FF")
  local handleArea = Ui.Stretch(go.transform, "Handle Slide Area")
  local handle, handleImage = Ui.Panel(handleArea.transform, "Handle", 0, 0, h, 8, "FFFFFF")
  handleImage.raycastTarget = false
  local slider = go:AddComponent("Slider")
  slider.fillRect = fill.rectTransform
  slider.handleRect = handle:GetComponent("RectTransform")
  slider.targetGraphic = handleImage
  slider.minValue = min
  slider.maxValue = max
  slider.value = value
  slider.onValueChanged:AddListener(onChange)
  return slider
end

-- A check box with a caption; onChange gets true or false.
function Ui.Toggle(parent, name, caption, x, y, w, h, isOn, onChange)
  local go = Ui.Panel(parent, name, x, y, w, h, "00000000")
  local box, boxImage = Ui.Panel(go.transform, "Background", -w / 2 + h / 2, 0, h, h, "FFFFFF")
  local _, check = Ui.Panel(box.transform, "Checkmark", 0, 0, h * 0.6, h * 0.6, "2E7D32")
  check.raycastTarget = false
  Ui.Label(go.transform, "Label", caption, h * 0.6, 0, w - h * 1.2, h, 18, "FFFFFF", Ui.Left)
  local toggle = go:AddComponent("Toggle")
  toggle.targetGraphic = boxImage
  toggle.graphic = check
  toggle.isOn = isOn
  check.enabled = isOn
  toggle.onValueChanged:AddListener(onChange)
  return toggle
end

-- A one-line text box with a hint; onEndEdit gets the text when editing ends.
function Ui.Input(parent, name, hint, text, x, y, w, h, onEndEdit)
  local go = Ui.Panel(parent, name, x, y, w, h, "FFFFFF")
  local field = go:AddComponent("InputField")
  local placeholder = Ui.Label(go.transform, "Placeholder", hint, 0, 0, w - 16, h, 18, "00000080", Ui.Left)
  local label = Ui.Label(go.transform, "Text", "", 0, 0, w - 16, h, 18, "202020", Ui.Left)
  field.textComponent = label
  field.placeholder = placeholder
  field.characterLimit = 16
  field.text = text
  field.onEndEdit:AddListener(onEndEdit)
  return field
end

return Ui
