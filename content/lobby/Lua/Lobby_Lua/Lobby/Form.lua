-- The lobby's one form: a UI state of its own, its template loaded from the bundle
-- "lobby_ui.ab" asynchronously, opened with the resource version on it.
local FormPath = "UI/UILobby"
local UIStateName = "UILobby"
local AssetTypeUI = 0
local LifeUIState = 2
local PriorityShow = 1

AssetService = AssetService or {}

function AssetService.OnCsLoadAssetCompleted(name, result, resource)
  if name ~= FormPath then
    return
  end

  local host = Host.KelpEngine.Lua
  local asset = host.LuaInteraction.GetAssetService():LoadUIAsset(FormPath, LifeUIState)
  if asset == nil or asset.FormCom == nil then
    host.LuaInteraction.Log(2, "Lobby.Form : the form " .. FormPath .. " did not load")
    return
  end

  Lobby.Form = asset
  local text = asset.FormCom:GetCacheComponent(0)
  if text ~= nil then
    text.Content = "资源版本 " .. host.LuaGlobal.GetLobbyResVersion()
  end
  host.LuaInteraction.GetFrondRoot():OpenForm(asset.FormCom, true)
  Lobby.FormOpened = true
  if Lobby.Banner then Lobby.Banner.Open() end
  if Lobby.Choices then Lobby.Choices.Open() end
  if Lobby.Games then Lobby.Games.Open() end
  if Lobby.WebImages then Lobby.WebImages.Open() end
  if Lobby.Outside then Lobby.Outside.Open() end
  if Lobby.GameList then Lobby.GameList.Open() end
end

-- Without the host's classes (a bare interpreter) there is nothing to show.
function Lobby.Open()
  if Host == nil then
    return
  end

  local interaction = Host.KelpEngine.Lua.LuaInteraction
  interaction.GetUIStateService():ChangeState(UIStateName, nil)
  interaction.LoadAsynAsset(PriorityShow, AssetTypeUI, FormPath, LifeUIState)
end
