-- The lobby's header band and its banner of game cards, a form of its own above the lobby's
-- form: drag, flick or tap the cards; a tap on the centre card asks whether to enter the game,
-- and the answer comes back as a toast. The waiting overlay shows while the form loads.
Lobby = Lobby or {}
Lobby.Banner = {
  FormPath = "UI/UILobbyBanner",
  WaitingKey = "Lobby.Banner",
  Games = {
    { Key = "claw", Title = "抓娃娃" },
    { Key = "slot", Title = "老虎机" },
    { Key = "wheel", Title = "飞刀转盘" },
    { Key = "shoot", Title = "射击场" },
    { Key = "soon", Title = "敬请期待" },
  },
  Notice = "欢迎来到游戏大厅！左右滑动，点选游戏",
  Answers = {},
}

local Banner = Lobby.Banner
local AssetTypeUI = 0
local LifeUIState = 2
local PriorityShow = 1
local PictureCount = 5
local TitleIndex = 5
local StyleOkAndCancel = 1
local ResultOk = 0

local function host()
  return Host.KelpEngine.Lua.LuaInteraction
end

local function dialogs()
  return host().GetUICommonService()
end

-- Shows the picture of the card's own game and its title.
local function fillCell(index, link)
  if link == nil then
    return
  end
  for k = 0, PictureCount - 1 do
    local picture = link:GetCacheComponent(k)
    if picture ~= nil then
      picture.SceneObject:SetActive(k == index % PictureCount)
    end
  end
  local game = Banner.Games[index + 1]
  local title = link:GetCacheComponent(TitleIndex)
  if title ~= nil and game ~= nil then
    title.Content = game.Title
  end
end

local function answer(game, result)
  local entered = result == ResultOk
  Banner.Answers[#Banner.Answers + 1] = game.Key .. (entered and ":ok" or ":cancel")
  if entered then
    dialogs():ShowBubble("正在进入" .. game.Title)
    if Lobby.EnterGame ~= nil then
      Lobby.EnterGame(game.Key)
    end
  else
    dialogs():ShowBubble("已取消")
  end
end

local function askToEnter(index)
  local game = Banner.Games[index + 1]
  if game == nil then
    return
  end
  Banner.Asked = game.Key
  dialogs():ShowMsgBoxLua(StyleOkAndCancel, function(result) answer(game, result) end, "进入?", game.Title, "", "")
end

local function onSettings()
  if Lobby.Settings ~= nil and Lobby.Settings.Open ~= nil then
    Lobby.Settings.Open()
  else
    dialogs():ShowBubble("设置")
  end
end

local function onFormLoaded(result)
  dialogs():ShowWaiting(Banner.WaitingKey, false, "")
  local asset = Lobby.OpenOwnForm(Banner.FormPath, "Lobby.Banner", result)
  if asset == nil then
    return
  end

  local form = asset.FormCom
  Banner.Form = asset

  local scroll = form:GetCacheComponent(0)
  Banner.Scroll = scroll
  scroll.OnEnableCell = fillCell
  scroll.OnClick = askToEnter
  scroll.OnCenterIdxChanged = function(index) Banner.Centre = index end
  scroll:SetCount(#Banner.Games)

  local notice = form:GetCacheComponent(1)
  if notice ~= nil then
    notice.Content = Banner.Notice
  end
  local settings = form:GetCacheComponent(2)
  if settings ~= nil then
    settings.onClick:AddListener(onSettings)
  end
  Banner.Opened = true
end

-- The lobby's form has its own completion handler; ours answers for our form and passes the rest on.
AssetService = AssetService or {}
local passOn = AssetService.OnCsLoadAssetCompleted
function AssetService.OnCsLoadAssetCompleted(name, result, resource)
  if name == Banner.FormPath then
    onFormLoaded(result)
  elseif passOn ~= nil then
    passOn(name, result, resource)
  end
end

function Banner.Open()
  if Host == nil then
    return
  end
  dialogs():ShowWaiting(Banner.WaitingKey, true, "加载中")
  host().LoadAsynAsset(PriorityShow, AssetTypeUI, Banner.FormPath, LifeUIState)
end
