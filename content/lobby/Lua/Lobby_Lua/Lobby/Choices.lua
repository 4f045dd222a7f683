-- The lobby's left column: a notice line with emoji, the game tabs over the game rows, the room
-- drop-down, the settings panel with the music and sound switches, and the first-start guide
-- that darkens all but the first game. Its forms come from "lobby_ui.ab" like the lobby's own.
local Paths = {
  Column = "UI/Choices/UIChoices",
  Settings = "UI/Choices/UIChoicesSettings",
  Guide = "UI/Choices/UIGuide",
}
local AssetTypeUI = 0
local LifeUIState = 2
local PriorityShow = 1
local GuideDoneKey = "LOBBY_GUIDE_DONE"
local ChannelMusic = 1
local ChannelUI = 2
local ChannelEffect = 3
-- The settings panel's switches, kept across starts as a small JSON text in the cache root.
local SettingsRecord = "LobbySettings.json"

local Tabs = { "全部", "娃娃机", "老虎机", "转盘", "射击" }

-- The rows in the form's element table, after the notice, the tabs and the rooms (elements 0-2).
local Games = {
  { key = "Claw", tab = 2 },
  { key = "Slots", tab = 3 },
  { key = "Wheel", tab = 4 },
  { key = "Shooting", tab = 5 },
}
local SettingsElement = 3 + #Games

local Rooms = "新手场|初级场|高级场"

Lobby.Choices = { Forms = {}, Assets = {}, Tab = 0, Room = 0, Shown = {}, Entered = {}, Kept = { music = true, sound = true } }
local Choices = Lobby.Choices
Choices.Paths = Paths

local function host()
  return Host.KelpEngine.Lua.LuaInteraction
end

local function log(text)
  host().Log(2, "Lobby.Choices : " .. text)
end

local function load(path)
  host().LoadAsynAsset(PriorityShow, AssetTypeUI, path, LifeUIState)
end

-- Which rows the selected tab shows: all of them on the first tab, else those of its kind.
function Choices.ShowTab(index)
  Choices.Tab = index
  local form = Choices.Forms[Paths.Column]
  if form == nil then
    return
  end

  for i, game in ipairs(Games) do
    local shown = index == 0 or game.tab == index + 1
    Choices.Shown[game.key] = shown
    local row = form:GetCacheGameObject(2 + i)
    if row ~= nil then
      row:SetActive(shown)
    end
  end
end

function Choices.Enter(key)
  Choices.Entered[#Choices.Entered + 1] = key
  if Choices.GuideOpen then
    Choices.CloseGuide()
  end

  if Lobby.EnterGame ~= nil then
    Lobby.EnterGame(key)
  end
end

local function openColumn(form)
  local notice = form:GetCacheComponent(0)
  Choices.Notice = notice

  local tabs = form:GetCacheComponent(1)
  tabs:Initialize(form)
  tabs.OnValueChanged = Choices.ShowTab
  tabs:AddTabItems({ tabItems = Tabs, defaultIndex = 0 })
  Choices.TabBar = tabs

  local rooms = form:GetCacheComponent(2)
  rooms:SetOptions(Rooms, "|")
  rooms.mChangeCallBack = function(index, text)
    Choices.Room = index
    Choices.RoomName = text
  end
  rooms:SetDefaultIndex(0)
  Choices.Rooms = rooms

  for i, game in ipairs(Games) do
    local button = form:GetCacheComponent(2 + i)
    button.onClick:AddListener(function() Choices.Enter(game.key) end)
  end

  form:GetCacheComponent(SettingsElement).onClick:AddListener(Choices.OpenSettings)
  Choices.ShowTab(0)

  local prefs = Host.Vireo.Storage.Preferences
  if prefs.GetInt(GuideDoneKey, 0) == 0 then
    load(Paths.Guide)
  end
end

-- A switch missing from the record, or a record that is not ours, leaves that switch on: one
-- warning names what was missing.
local function readKept()
  local text = host().LoadLuaRawRecord(SettingsRecord)
  local kept = { music = true, sound = true }
  if text == nil or text == "" then
    return kept
  end

  local missing = {}
  for _, key in ipairs({ "music", "sound" }) do
    local value = string.match(text, '"' .. key .. '"%s*:%s*(%a+)')
    if value == "false" then
      kept[key] = false
    elseif value ~= "true" then
      missing[#missing + 1] = key
    end
  end
  if #missing > 0 then
    host().Log(1, "Lobby.Choices : the record " .. SettingsRecord .. " holds no switch " .. table.concat(missing, ", ") .. "; left on")
  end
  return kept
end

local function applyKept(kept)
  local audio = host().GetAudioService()
  local music = kept.music and 1 or 0
  local sound = kept.sound and 1 or 0
  audio:SetVolumeByChannel(ChannelMusic, music)
  audio:SetVolumeByChannel(ChannelEffect, sound)
  audio:SetVolumeByChannel(ChannelUI, sound)
end

local function saveKept(kept)
  host().SaveLuaRawRecord(SettingsRecord, string.format('{"music":%s,"sound":%s}', tostring(kept.music), tostring(kept.sound)))
end

local function openSettings(form)
  local kept = Choices.Kept
  local on = {}
  if kept.music then
    on[#on + 1] = 0
  end
  if kept.sound then
    on[#on + 1] = 1
  end

  local toggles = form:GetCacheComponent(0)
  toggles:InitDataLua({ Items = { "音乐", "音效" }, DefaultOnIdxs = on, MutexMode = false })
  toggles:InitHandler(function(index, isOn)
    if index == 0 then
      kept.music = isOn
    else
      kept.sound = isOn
    end
    applyKept(kept)
    saveKept(kept)
  end)
  Choices.Toggles = toggles
  form:GetCacheComponent(1).onClick:AddListener(Choices.CloseSettings)
end

local function openGuide(form)
  local mask = form:GetCacheComponent(0)
  local column = Choices.Forms[Paths.Column]
  local target = column and column:GetCacheComponent(3)
  mask:SetTargetButton(target, true, 0.5, 1.2)
  mask.OnGuideClick = function()
    Choices.GuideTouches = (Choices.GuideTouches or 0) + 1
  end
  form:GetCacheComponent(2).onClick:AddListener(function() mask:OnMainClicked() end)
  Choices.Mask = mask
  Choices.GuideOpen = true
end

local Openers = {
  [Paths.Column] = openColumn,
  [Paths.Settings] = openSettings,
  [Paths.Guide] = openGuide,
}

local previousCompleted = AssetService and AssetService.OnCsLoadAssetCompleted
AssetService = AssetService or {}

function AssetService.OnCsLoadAssetCompleted(name, result, resource)
  local opener = Openers[name]
  if opener == nil then
    if previousCompleted ~= nil then
      previousCompleted(name, result, resource)
    end
    return
  end

  local asset = host().GetAssetService():LoadUIAsset(name, LifeUIState)
  if asset == nil or asset.FormCom == nil then
    log("the form " .. name .. " did not load")
    return
  end

  local form = asset.FormCom
  Choices.Forms[name] = form
  Choices.Assets[name] = asset
  host().GetFrondRoot():OpenForm(form, true)
  opener(form)
end

function Choices.OpenSettings()
  if Choices.Forms[Paths.Settings] == nil then
    load(Paths.Settings)
  end
end

-- A closed form is handed back to the asset service, which takes its object off the screen.
local function close(path)
  local form = Choices.Forms[path]
  local asset = Choices.Assets[path]
  Choices.Forms[path] = nil
  Choices.Assets[path] = nil
  if form ~= nil then
    host().GetFrondRoot():CloseForm(form)
  end
  if asset ~= nil then
    host().GetAssetService():Unload(asset)
  end
end

function Choices.CloseSettings()
  Choices.Toggles = nil
  close(Paths.Settings)
end

function Choices.CloseGuide()
  Choices.GuideOpen = false
  local prefs = Host.Vireo.Storage.Preferences
  prefs.SetInt(GuideDoneKey, 1)
  prefs.Save()
  close(Paths.Guide)
end

-- After the lobby's own form has opened: the kept switches count from the start, before the
-- panel is ever opened.
function Choices.Open()
  if Host == nil then
    return
  end

  Choices.Kept = readKept()
  applyKept(Choices.Kept)
  load(Paths.Column)
end

-- The header's settings button opens this panel.
Lobby.Settings = { Open = function() Choices.OpenSettings() end }
