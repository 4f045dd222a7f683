-- The lobby's game list at the left: a scrolling list view of the four games and the rows of
-- games still to come, filled from the table below as each row comes into view. Drag it or turn
-- the wheel over it; a tap selects a row (it lights up); the button below moves entry 20 into view.
Lobby = Lobby or {}
Lobby.GameList = {
  FormPath = "UI/UILobbyList",
  JumpTo = 20,
  Entries = {
    { Key = "claw", Title = "抓娃娃", State = "可进入" },
    { Key = "slot", Title = "老虎机", State = "可进入" },
    { Key = "wheel", Title = "飞刀转盘", State = "可进入" },
    { Key = "shoot", Title = "射击场", State = "可进入" },
  },
  Filled = 0,
  Scrolled = 0,
}

local GameList = Lobby.GameList
local AssetTypeUI = 0
local LifeUIState = 2
local PriorityShow = 1
local SoonRows = 28

for k = 1, SoonRows do
  local n = #GameList.Entries + 1
  GameList.Entries[n] = { Key = "soon" .. n, Title = "敬请期待 " .. n, State = "即将上线" }
end

local function host()
  return Host.KelpEngine.Lua.LuaInteraction
end

-- The rows shown: every entry, or under a game tab of the left column only that game's.
GameList.Shown = GameList.Entries
local TabKeys = { "claw", "slot", "wheel", "shoot" }

function GameList.Filter(tab)
  local key = TabKeys[tab]
  if key == nil then
    GameList.Shown = GameList.Entries
  else
    GameList.Shown = {}
    for _, entry in ipairs(GameList.Entries) do
      if entry.Key == key then
        GameList.Shown[#GameList.Shown + 1] = entry
      end
    end
  end
  if GameList.List ~= nil then
    GameList.List:SetElementAmount(#GameList.Shown)
  end
end

-- The left column's tabs filter this list too.
if Lobby.Choices ~= nil and Lobby.Choices.ShowTab ~= nil then
  local showTab = Lobby.Choices.ShowTab
  function Lobby.Choices.ShowTab(index)
    showTab(index)
    GameList.Filter(index)
  end
end

local function fillRow(item)
  local entry = GameList.Shown[item.m_index + 1]
  local link = item.PLink
  if entry == nil or link == nil then
    return
  end
  link:GetCacheComponent(0).Content = entry.Title
  link:GetCacheComponent(1).Content = entry.State
  GameList.Filled = GameList.Filled + 1
end

-- A tap on a game's row enters that game (and answers the first-start guide, which spotlights
-- the first game under this list); the jump button only selects.
local jumping = false

-- The selected row may be out of view (the jump selects before it scrolls): its item is then
-- none, so the entry is found by the selected index.
local function onSelected(item, last)
  local entry = GameList.Shown[GameList.List:GetSelectedIndex() + 1]
  if entry == nil then
    return
  end

  GameList.Selected = entry.Key
  -- The entering keeps the one table from the lobby's keys to the games; rows still to come are not in it.
  local game = Lobby.Games ~= nil and Lobby.Games.Aliases[entry.Key] or nil
  if jumping or game == nil then
    return
  end

  if Lobby.Choices ~= nil then
    Lobby.Choices.Enter(game)
  elseif Lobby.EnterGame ~= nil then
    Lobby.EnterGame(game)
  end
end

local function jump()
  local list = GameList.List
  jumping = true
  list:SelectElement(GameList.JumpTo - 1, true)
  jumping = false
  list:MoveElementInScrollArea(GameList.JumpTo - 1, false)
end

local function onFormLoaded(result)
  local asset = Lobby.OpenOwnForm(GameList.FormPath, "Lobby.GameList", result)
  if asset == nil then
    return
  end

  local form = asset.FormCom
  GameList.Form = asset

  local list = form:GetCacheComponent(0)
  GameList.List = list
  list.OnEnableItemHandler = fillRow
  list.SelectedChangedHandler = onSelected
  -- A second tap on the selected row, after coming back from its game, enters it again.
  list.m_alwaysDispatchSelectedChangeEvent = true
  list.ScrollChangedHandler = function() GameList.Scrolled = GameList.Scrolled + 1 end
  list:SetElementAmount(#GameList.Shown)
  form:GetCacheComponent(1).onClick:AddListener(jump)
  GameList.Opened = true
end

AssetService = AssetService or {}
local passOn = AssetService.OnCsLoadAssetCompleted
function AssetService.OnCsLoadAssetCompleted(name, result, resource)
  if name == GameList.FormPath then
    onFormLoaded(result)
  elseif passOn ~= nil then
    passOn(name, result, resource)
  end
end

function GameList.Open()
  if Host == nil then
    return
  end
  host().LoadAsynAsset(PriorityShow, AssetTypeUI, GameList.FormPath, LifeUIState)
end
