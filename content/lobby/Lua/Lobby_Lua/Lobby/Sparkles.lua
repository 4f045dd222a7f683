-- Golden and white sparkles twinkling over the banner's cards: a form of their own at the
-- banner's priority, opened right after the banner's form, so its particles draw above the
-- banner and below every form opened later or of a higher priority (the settings panel, the
-- dialogs). The form holds no graphic and no raycaster: touches reach the cards underneath.
Lobby = Lobby or {}
Lobby.Sparkles = { FormPath = "UI/UILobbySparkles" }

local Sparkles = Lobby.Sparkles
local AssetTypeUI = 0
local LifeUIState = 2
local PriorityShow = 1

local function host()
  return Host.KelpEngine.Lua.LuaInteraction
end

local function opened()
  local asset = Lobby.OpenOwnForm(Sparkles.FormPath, "Lobby.Sparkles")
  if asset == nil then
    return
  end

  Sparkles.Form = asset
  Sparkles.Particle = asset.FormCom:GetCacheComponent(0)
  Sparkles.Opened = true
end

local passOn = AssetService and AssetService.OnCsLoadAssetCompleted
AssetService = AssetService or {}

function AssetService.OnCsLoadAssetCompleted(name, result, resource)
  if name == Sparkles.FormPath then
    opened()
    return
  end

  if passOn ~= nil then
    passOn(name, result, resource)
  end

  -- After the banner's own handler has opened its form.
  local banner = Lobby.Banner
  if banner ~= nil and name == banner.FormPath and banner.Opened and Sparkles.Form == nil and not Sparkles.Loading then
    Sparkles.Loading = true
    host().LoadAsynAsset(PriorityShow, AssetTypeUI, Sparkles.FormPath, LifeUIState)
  end
end
