-- The painted art of the title and the settings screen, from the bundle "title" (tools/ContentGen draws it).
-- Images are made at once in a flat colour near the art's own; the sprites go in as soon as the bundle is
-- loaded, so a missing or broken bundle still leaves a usable screen (and says so in the log).
local E = QuarlEngine
local TitleArt = {}

TitleArt.Bundle = "title"

local bundle, failed
local waiting = {}

local function withBundle(fn)
  if bundle ~= nil and not E.IsNull(bundle) then return fn(bundle) end
  if failed then return end
  waiting[#waiting + 1] = fn
  if #waiting > 1 then return end
  LuaHelper.PreloadAssetBundle(TitleArt.Bundle, function(ok)
    local b = ok and E.Bundle.FindLoaded(TitleArt.Bundle) or nil
    local pending = waiting
    waiting = {}
    if b == nil then
      failed = true
      E.EngineLog.Error("[TitleArt] the bundle " .. TitleArt.Bundle .. " cannot be loaded; the screens show flat colours")
      return
    end
    bundle = b
    for _, f in ipairs(pending) do f(b) end
  end)
end

-- Sprites loaded so far, and the loads still running (decoded on worker threads, so that the backdrop's
-- large picture does not hold up a frame of the title) with the images waiting for each.
local sprites, loading = {}, {}

local function apply(image, sprite, sliced)
  if E.IsNull(image) then return end
  image.Sprite = sprite
  if sliced then image.Type = E.ImageType.Sliced end
  image.Color = E.Color.New(1, 1, 1, 1)
end

local function poll()
  local still = false
  for name, load in pairs(loading) do
    if load.op.IsDone then
      loading[name] = nil
      local sprite = load.op.Asset
      if sprite == nil then
        E.EngineLog.Error("[TitleArt] the bundle " .. TitleArt.Bundle .. " has no sprite " .. name
          .. (load.op.Error ~= nil and (": " .. tostring(load.op.Error)) or ""))
      else
        sprites[name] = sprite
        for _, w in ipairs(load.waiting) do apply(w.image, sprite, w.sliced) end
      end
    else
      still = true
    end
  end
  if not still then UpdateBeat:Remove(poll) end
end

-- Puts the sprite named name on image (nine-sliced when sliced) once the art is there.
function TitleArt.Paint(image, name, sliced)
  local sprite = sprites[name]
  if sprite ~= nil and not E.IsNull(sprite) then return apply(image, sprite, sliced) end
  withBundle(function(b)
    local load = loading[name]
    if load == nil then
      if next(loading) == nil then UpdateBeat:Add(poll) end
      load = { op = b:LoadAsync(name, typeof(E.Sprite), false), waiting = {} }
      loading[name] = load
    end
    load.waiting[#load.waiting + 1] = { image = image, sliced = sliced }
  end)
end

-- The painted river at dusk over the whole of parent.
function TitleArt.Backdrop(parent)
  local go = E.SceneObject.New("Backdrop")
  local rt = go:AddComponent(typeof(E.RectTransform))
  rt:SetParent(parent, false)
  rt:SetLayout(E.Vector2.New(0, 0), E.Vector2.New(1, 1), E.Vector2.New(0.5, 0.5), E.Vector2.New(0, 0), E.Vector2.New(0, 0))
  local img = go:AddComponent(typeof(E.Image))
  img.Color = E.Color.New(0.42, 0.36, 0.52, 1)
  img.RaycastTarget = false
  TitleArt.Paint(img, "title_backdrop", false)
  return img, rt
end

-- A soft dark shadow under a text, so that it reads over the painting.
function TitleArt.Shadow(text, distance)
  local shadow = text.SceneObject:AddComponent(typeof(E.Shadow))
  shadow.EffectColor = E.Color.New(0.12, 0.08, 0.16, 0.55)
  shadow.EffectDistance = E.Vector2.New(distance or 2, -(distance or 2))
  return shadow
end

return TitleArt
