-- The skeleton corner of the demo: a skeleton-animated hero (the "spine/hero" data: 13 bones, the
-- skins "knight" and "rogue", the animations idle, walk and attack) standing on a floor of 500
-- small tiles that CombineAll merged into one mesh. The header's "Skeleton" button swaps it with
-- the game server box.
local T = Zendra.TesmoBehaviour
local TesmoUtils = Zendra.TesmoUtils
local Util = Zendra.Util

require "Logic.Ui"

SkeletonDemo = { skins = { "knight", "rogue" }, skin = 1, walking = false, shown = false }

local COLUMNS, ROWS, SIZE = 25, 20, 0.2

-- One quad mesh shared by every tile; each tile's filter takes its own copy when combined.
local function quad()
  local mesh = Mesh.New()
  mesh.vertices = { Vector3.New(0, 0, 0), Vector3.New(SIZE, 0, 0), Vector3.New(SIZE, SIZE, 0), Vector3.New(0, SIZE, 0) }
  mesh.uv = { Vector2.New(0, 0), Vector2.New(1, 0), Vector2.New(1, 1), Vector2.New(0, 1) }
  mesh.triangles = { 0, 1, 2, 2, 3, 0 }
  return mesh
end

-- 500 tiles over three textures from the bundles, then one combined object over one atlas.
function SkeletonDemo.BuildFloor()
  local textures = { "images/demo-tile.png", "icons/star.png", "icons/coin.png" }
  local materials = {}
  for i, name in ipairs(textures) do
    local material = Material.New("Unlit")
    material.mainTexture = TesmoUtils.getTexture2DByName(name)
    materials[i] = material
  end
  local mesh = quad()
  local tiles = {}
  for i = 0, COLUMNS * ROWS - 1 do
    local tile = GameObject.New("FloorTile" .. i)
    tile.transform.position = Vector3.New(0.6 + (i % COLUMNS) * SIZE, -3.8 + math.floor(i / COLUMNS) * SIZE, 0)
    tile:AddComponent("MeshFilter").sharedMesh = mesh
    tile:AddComponent("MeshRenderer").sharedMaterial = materials[(i + math.floor(i / COLUMNS)) % #materials + 1]
    tiles[#tiles + 1] = tile
  end
  SkeletonDemo.floor = T.CombineAll(tiles)
  for _, combined in ipairs(SkeletonDemo.floor) do
    combined.name = "CombinedFloor"
  end
  Util.Log("demo: " .. #tiles .. " tiles combined into " .. #SkeletonDemo.floor .. " object(s)")
end

function SkeletonDemo.Build(root)
  local corner = Ui.Stretch(root, "SkeletonCorner")
  SkeletonDemo.corner = corner
  local hero = T.CreateSpineUiSkeleton("spine/hero.asset", "idle", true, 1)
  if hero == nil then
    return
  end
  hero.name = "SkeletonHero"
  hero.transform:SetParent(corner.transform, false)
  Ui.Place(hero, 300, -200, 120, 160)
  hero.transform.localScale = Vector3.New(1.6, 1.6, 1)
  T.SetSpineSkeletonSkin(hero, SkeletonDemo.skins[SkeletonDemo.skin])
  SkeletonDemo.hero = hero

  local t = corner.transform
  Ui.Button(t, "BtnSkin", "换装 Skin", 120, 200, 150, 46, "3F7FD8", SkeletonDemo.NextSkin)
  Ui.Button(t, "BtnAttack", "攻击 Attack", 300, 200, 150, 46, "B0703A", SkeletonDemo.Attack)
  Ui.Button(t, "BtnWalk", "走 Walk", 480, 200, 150, 46, "3A9D6A", SkeletonDemo.ToggleWalk)
  SkeletonDemo.BuildFloor()
end

-- Switches between the skins; the slots keep their colours and the pose goes on.
function SkeletonDemo.NextSkin()
  SkeletonDemo.skin = SkeletonDemo.skin % #SkeletonDemo.skins + 1
  T.SetSpineSkeletonSkin(SkeletonDemo.hero, SkeletonDemo.skins[SkeletonDemo.skin])
end

-- One attack, then back to idle (or walking); a second press during the attack changes nothing.
function SkeletonDemo.Attack()
  T.SetSpineSkeletonAnimationWithEndingAnimation(SkeletonDemo.hero, "attack", SkeletonDemo.walking and "walk" or "idle", true)
end

function SkeletonDemo.ToggleWalk()
  SkeletonDemo.walking = not SkeletonDemo.walking
  T.SetSpineSkeletonAnimation(SkeletonDemo.hero, SkeletonDemo.walking and "walk" or "idle", true)
end

-- Shows the corner instead of the game server box, or back.
function SkeletonDemo.Toggle()
  local root = GameObject.Find("Canvas")
  if root == nil then
    return
  end
  if SkeletonDemo.corner == nil then
    SkeletonDemo.Build(root.transform)
  end
  SkeletonDemo.shown = not SkeletonDemo.shown
  -- The widgets panel slides over the same column: it closes while the corner is shown.
  if SkeletonDemo.shown and Widgets ~= nil and Widgets.open then
    Widgets.Toggle()
  end
  SkeletonDemo.corner:SetActive(SkeletonDemo.shown)
  for _, floor in ipairs(SkeletonDemo.floor or {}) do
    floor:SetActive(SkeletonDemo.shown)
  end
  local server = GameObject.Find("Canvas/Server")
  if server ~= nil then
    server:SetActive(not SkeletonDemo.shown)
  end
end

-- The header's button that opens the corner.
function SkeletonDemo.AddButton()
  local header = GameObject.Find("Canvas/Header")
  if header ~= nil then
    Ui.Button(header.transform, "BtnSkeleton", "骨骼 Skeleton", 285, 0, 140, 46, "6A4FB0", SkeletonDemo.Toggle)
  end
end

return SkeletonDemo
