-- The demo's widget panel: a joystick that moves the hero, a paged shop view, a panel that
-- slides in with a tween, a frame animation, and the sound settings (background music and the
-- click effect, each with its switch). The header's "玩法 Widgets" button opens and closes it.
local Util = Zendra.Util
local LuaHelper = Zendra.LuaHelper
local TesmoUtils = Zendra.TesmoUtils

require "Logic.Ui"

Widgets = { open = false, page = 0, heroX = 0, heroY = 0 }

local SHOWN_X, HIDDEN_X = 300, 1000

local function sound()
  return LuaHelper.GetSoundManager()
end

-- Every button of the panel clicks.
function Widgets.Click()
  local s = sound()
  if s ~= nil then
    s:PlayEffect("sounds/click.wav", 1)
  end
end

function Widgets.Build(root, header)
  Ui.Button(header.transform, "BtnWidgets", "玩法 Widgets", 430, 0, 140, 46, "6A4FB0", function()
    Widgets.Click()
    Widgets.Toggle()
  end)

  local panel = Ui.Panel(root, "Widgets", HIDDEN_X, -20, 600, 520, "26213AFF")
  Widgets.panel = panel
  local t = panel.transform
  Ui.Label(t, "Caption", "摇杆 · 商店 · 音效  Joystick · shop · sound", 0, 230, 560, 40, 22, "F0E6C8", Ui.Center)
  Widgets.BuildSoundRow(t)
  Widgets.BuildShop(t)
  Widgets.BuildJoystick(t)

  -- The frame animation is a world sprite from a template (beside the welcome line).
  Widgets.spark = Zendra.TesmoBehaviour.CreatePerfab("fx/spark.prefab")
  if Widgets.spark == nil then
    Util.LogWarning("no fx/spark template for the frame animation")
  end

  local s = sound()
  if s ~= nil then
    s:PlayBacksound("sounds/theme.ogg")
  end
end

-- Slides the panel in or out over half a second.
function Widgets.Toggle()
  Widgets.open = not Widgets.open
  -- Both views use the right column: one at a time.
  if Widgets.open and SkeletonDemo ~= nil and SkeletonDemo.shown then
    SkeletonDemo.Toggle()
  end
  local x = Widgets.open and SHOWN_X or HIDDEN_X
  Tweens.Kill(Widgets.panel.transform)
  Tweens.LocalMove(Widgets.panel.transform, Vector3.New(x, -20, 0), 0.5):SetEase(Widgets.open and Ease.OutBack or Ease.InCubic)
end

-- The sound settings row: the two switches, kept by the sound manager across runs.
function Widgets.BuildSoundRow(t)
  local row = Ui.Panel(t, "SoundSettings", 0, 180, 560, 44, "352E50")
  local s = sound()
  local music = s == nil or s:CanPlayBackSound()
  local effects = s == nil or s:CanPlaySoundEffect()
  Widgets.musicToggle = Ui.Toggle(row.transform, "Music", "背景音乐 Music", -140, 0, 240, 30, music, function(on)
    if sound() ~= nil then
      sound():SetCanPlayBackSound(on)
    end
  end)
  Widgets.effectToggle = Ui.Toggle(row.transform, "Effects", "音效 Effects", 140, 0, 240, 30, effects, function(on)
    if sound() ~= nil then
      sound():SetCanPlayEffect(on)
      Widgets.Click()
    end
  end)
end

-- Three shop pages side by side in a paged view; swipe or use the arrows.
local SHOP = {
  { icon = "icons/coin.png", text = "金币 ×100 · Coins", price = "¥6" },
  { icon = "icons/star.png", text = "星星 ×10 · Stars", price = "¥12" },
  { icon = "icons/sheet.png", text = "礼包 · Bundle", price = "¥30" },
}

function Widgets.BuildShop(t)
  local view = Ui.Panel(t, "Shop", 0, 60, 520, 150, "1B1730")
  view:AddComponent("RectMask")
  local content = Ui.Stretch(view.transform, "Content")
  for i, item in ipairs(SHOP) do
    local page = Ui.Panel(content.transform, "Page" .. i, 0, 0, 520, 150, "00000000")
    page:GetComponent("Image").raycastTarget = false
    Ui.Image(page.transform, "Icon", TesmoUtils.getSpriteByName(item.icon), -170, 0, 80, 80)
    Ui.Label(page.transform, "Name", item.text, 40, 20, 300, 40, 22, "FFFFFF", Ui.Left)
    Ui.Label(page.transform, "Price", item.price, 40, -25, 300, 36, 20, "FFD54F", Ui.Left)
  end
  local pv = view:AddComponent("PageView")
  pv.content = content:GetComponent("RectTransform")
  pv.vertical = false
  pv.inertia = false
  pv.kind = 2
  Widgets.pageText = Ui.Label(t, "PageIndex", "1 / 3", 0, -30, 120, 30, 18, "B0BEC5", Ui.Center)
  pv.pageChange = function(i)
    Widgets.page = i
    Widgets.pageText.text = string.format("%d / %d", i + 1, #SHOP)
  end
  Ui.Button(t, "BtnPrev", "<", -220, -30, 60, 34, "3F7FD8", function() Widgets.Click(); pv:setPage(Widgets.page - 1) end)
  Ui.Button(t, "BtnNext", ">", 220, -30, 60, 34, "3F7FD8", function() Widgets.Click(); pv:setPage(Widgets.page + 1) end)
  Widgets.shop = pv
end

-- The joystick (bottom left of the panel) moves the hero in its field (bottom right).
function Widgets.BuildJoystick(t)
  local field = Ui.Panel(t, "Field", 110, -150, 340, 180, "141226")
  Widgets.hero = Ui.Image(field.transform, "Hero", TesmoUtils.getSpriteByName("icons/star.png"), 0, 0, 40, 40)

  local stick = Ui.Panel(t, "Joystick", -190, -150, 150, 150, "00000000")
  stick:GetComponent("Image").raycastTarget = false
  local bg = Ui.Panel(stick.transform, "bg", 0, 0, 140, 140, "3A4660")
  local circle = Ui.Panel(bg.transform, "circle", 0, 0, 60, 60, "E0E0E0")
  -- Added while inactive, so it wakes with its base and knob set (as a template would).
  stick:SetActive(false)
  local joy = stick:AddComponent("Joy")
  joy.bg = bg
  joy.circle = circle
  joy.setFix = false
  joy.joyAreaEnd = Vector2.New(-1, -1)
  stick:SetActive(true)
  joy.onMove:Add(function(v) Widgets.dir = v end)
  joy.onUpLua = function() Widgets.dir = nil end
  Widgets.joy = joy
  UpdateBeat:Add(Widgets.Update)
end

-- Moves the hero while the joystick is held: 160 pixels per second at full strength.
function Widgets.Update()
  local v = Widgets.dir
  if v == nil or Widgets.hero == nil then
    return
  end
  local strength = math.min(v.z, 1)
  local step = 160 * strength / 60
  Widgets.heroX = math.max(-150, math.min(150, Widgets.heroX + v.x * step))
  Widgets.heroY = math.max(-70, math.min(70, Widgets.heroY + v.y * step))
  Widgets.hero.gameObject:GetComponent("RectTransform").anchoredPosition = Vector2.New(Widgets.heroX, Widgets.heroY)
end

return Widgets
