-- Entering the games from the lobby: a small entry form at the lobby's bottom-right, and
-- Lobby.EnterGame(name), which opens a game's bundle, loads its scene beside the lobby, shows
-- the game's own form with a Back button and hides the lobby until Back or Escape brings it
-- back as it was left.
local AssetTypeUI = 0
local AssetTypeInstantiate = 4
local LifeManual = 4
local PriorityShow = 1
local SceneAdditive = 1
local EntryFormPath = "UI/UIGameEntry"

Lobby.Games = { Entered = nil, Loading = nil, Handlers = {}, NextId = 5000 }
local Games = Lobby.Games

-- What each game needs: its scene, an asset of its bundle (loading it opens the bundle), its
-- form and the module that plays it.
Games.List = {
  ["转盘"] = { Scene = "Wheel", Opener = "Wheel/Prefabs/WheelItem", Form = "Wheel/UI/UIWheelGame", Module = "WheelGame" },
}
-- The lobby's pieces name the games by keys of their own: the list's keys are the games' names.
Games.Aliases = { ["转盘"] = "Wheel", wheel = "Wheel", claw = "Claw", slot = "Slots", shoot = "Shooting" }
Games.List["Wheel"] = Games.List["转盘"]
Games.List["Slots"] = { Scene = "Slots", Opener = "Slots/Prefabs/SlotsCabinet", Form = "Slots/UI/UISlotsGame", Module = "SlotsGame" }
Games.List["Shooting"] = { Scene = "Shooting", Opener = "Shooting/Prefabs/Shot", Form = "Shooting/UI/UIShootingGame", Module = "ShootingGame" }
Games.List["Claw"] = { Scene = "Claw", Opener = "Claw/Prefabs/ClawCabinet", Form = "Claw/UI/UIClawGame", Module = "ClawGame" }

local function interaction()
  return Host.KelpEngine.Lua.LuaInteraction
end

local function log(text)
  interaction().Log(2, "Lobby.Games : " .. text)
end

-- A click of a host button reaches the Lua function given here.
function Games.OnClick(button, handler)
  Games.NextId = Games.NextId + 1
  local id = Games.NextId
  Games.Handlers[id] = handler
  interaction().AddUIEventHandle(button.onClick, id, false)
  return id
end

function Games.ForgetClick(button, id)
  if button ~= nil and id ~= nil then
    interaction().RemoveUIEventHandle(button.onClick, id)
  end
  Games.Handlers[id] = nil
end

EventService = EventService or {}
local previousUIEvent = EventService.OnCsUIEvent
function EventService.OnCsUIEvent(id)
  local handler = Games.Handlers[id]
  if handler ~= nil then
    handler()
  elseif previousUIEvent ~= nil then
    previousUIEvent(id)
  end
end

AppMoniter = AppMoniter or {}
local previousEscape = AppMoniter.OnCSAppEscapeKeyClick
function AppMoniter.OnCSAppEscapeKeyClick(...)
  if Games.Entered ~= nil then
    Games.Leave()
  elseif previousEscape ~= nil then
    previousEscape(...)
  end
end

AssetService = AssetService or {}
local previousLoaded = AssetService.OnCsLoadAssetCompleted
function AssetService.OnCsLoadAssetCompleted(name, result, resource)
  if name == EntryFormPath then
    Games.ShowEntry(result)
  elseif Games.Loading ~= nil and name == Games.Loading.Opener then
    Games.OpenScene(result)
  elseif Games.Loading ~= nil and name == Games.Loading.Form then
    Games.ShowGameForm(result)
  end

  if previousLoaded ~= nil then
    previousLoaded(name, result, resource)
  end
end

-- Called once the lobby's own form is open.
function Games.Open()
  if Host == nil or Games.EntryForm ~= nil then
    return
  end

  interaction().LoadAsynAsset(PriorityShow, AssetTypeUI, EntryFormPath, LifeManual)
end

function Games.ShowEntry(result)
  local asset = interaction().GetAssetService():LoadUIAsset(EntryFormPath, LifeManual)
  if result ~= 0 or asset == nil or asset.FormCom == nil then
    log("the entry form " .. EntryFormPath .. " did not load (" .. tostring(result) .. ")")
    return
  end

  Games.EntryForm = asset
  Games.OnClick(asset.FormCom:GetCacheComponent(0), function() Lobby.EnterGame("转盘") end)
  interaction().GetFrondRoot():OpenForm(asset.FormCom, true)
  Games.EntryOpened = true
end

-- The lobby's own forms: its screen, the game entry, the header and banner, the left column and
-- its list, the web pictures and the outside-service buttons.
local function lobbyForms()
  local forms = {}
  local function add(asset)
    if asset ~= nil then
      forms[#forms + 1] = asset
    end
  end
  add(Lobby.Form)
  add(Games.EntryForm)
  if Lobby.Banner ~= nil then
    add(Lobby.Banner.Form)
  end
  if Lobby.Choices ~= nil and Lobby.Choices.Paths ~= nil then
    add(Lobby.Choices.Assets[Lobby.Choices.Paths.Column])
  end
  if Lobby.GameList ~= nil then
    add(Lobby.GameList.Form)
  end
  if Lobby.WebImages ~= nil then
    add(Lobby.WebImages.Form)
  end
  if Lobby.Outside ~= nil then
    add(Lobby.Outside.Asset)
  end
  if Lobby.Sparkles ~= nil then
    add(Lobby.Sparkles.Form)
  end
  return forms
end

local function setLobbyShown(shown)
  for _, asset in ipairs(lobbyForms()) do
    if asset ~= nil and asset.FormCom ~= nil then
      -- Switched off, a form keeps everything it shows for when it is switched on again.
      asset.FormCom:SetActive(shown)
    end
  end
end

function Lobby.EnterGame(name)
  local game = Games.List[Games.Aliases[name] or name]
  if game == nil then
    -- The list shows every game of the hall, also those this lobby does not carry yet.
    interaction().Log(0, "Lobby.Games : the game \"" .. tostring(name) .. "\" is not in this lobby yet")
    return false
  end

  if Games.Entered ~= nil or Games.Loading ~= nil then
    return false
  end

  Games.Loading = game
  game.Name = name
  interaction().LoadAsynAsset(PriorityShow, AssetTypeInstantiate, game.Opener, LifeManual)
  return true
end

function Games.OpenScene(result)
  local game = Games.Loading
  if result ~= 0 then
    log("the game " .. game.Name .. " did not load (" .. tostring(result) .. ")")
    Games.Loading = nil
    return
  end

  game.OpenerAsset = interaction().GetAssetService():LoadInstantiateAsset(game.Opener, LifeManual)
  interaction().GetSceneService():LoadVireoSceneAsyncLua(game.Scene, SceneAdditive, function(progress, done, root)
    if not done or root == nil then
      log("the scene " .. game.Scene .. " did not load")
      Games.Loading = nil
      return
    end

    game.Root = root
    interaction().LoadAsynAsset(PriorityShow, AssetTypeUI, game.Form, LifeManual)
  end)
end

function Games.ShowGameForm(result)
  local game = Games.Loading
  local asset = interaction().GetAssetService():LoadUIAsset(game.Form, LifeManual)
  if result ~= 0 or asset == nil or asset.FormCom == nil then
    log("the form " .. game.Form .. " did not load (" .. tostring(result) .. ")")
  end

  Games.Loading = nil
  Games.Entered = game
  game.FormAsset = asset
  setLobbyShown(false)
  if asset ~= nil and asset.FormCom ~= nil then
    game.BackId = Games.OnClick(asset.FormCom:GetCacheComponent(0), Games.Leave)
    interaction().GetFrondRoot():OpenForm(asset.FormCom, true)
  end

  local module = Lobby[game.Module]
  if module ~= nil then
    module.Start(game.Root, asset ~= nil and asset.FormCom or nil)
  end
end

-- Back or Escape: the game stops, its scene and form go, the lobby shows again as it was.
function Games.Leave()
  local game = Games.Entered
  if game == nil then
    return
  end

  Games.Entered = nil
  local module = Lobby[game.Module]
  if module ~= nil then
    module.Stop()
  end

  local services = interaction()
  if game.FormAsset ~= nil and game.FormAsset.FormCom ~= nil then
    Games.ForgetClick(game.FormAsset.FormCom:GetCacheComponent(0), game.BackId)
    services.GetFrondRoot():CloseForm(game.FormAsset.FormCom)
    services.GetAssetService():Unload(game.FormAsset)
  end

  services.GetSceneService():UnLoadVireoSceneAsyncLua(game.Scene, 0, nil)
  if game.OpenerAsset ~= nil then
    services.GetAssetService():Unload(game.OpenerAsset)
  end

  game.Root = nil
  setLobbyShown(true)
  Games.Left = (Games.Left or 0) + 1
end
