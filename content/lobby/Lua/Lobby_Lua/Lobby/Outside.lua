-- The header's outside-service buttons: WeChat login, share and top-up. Each request goes to the
-- host's SDK service; whatever comes back is shown under the buttons and logged. On a desktop
-- every answer is a failure, and the line says which.
local Path = "UI/Outside/UIOutside"
local AssetTypeUI = 0
local LifeUIState = 2
local PriorityShow = 1
local WeChat = 2
local Succeed = 1

-- The login request names the application; its secret stays on the service's own server.
local LoginRequest = '{"appId":"","appSecrect":""}'
local PayRequest = '{"productId":"coins_60"}'

local OpNames = { [1] = "微信登录", [2] = "分享", [3] = "充值", [6] = "小程序" }

Lobby.Outside = { Received = {} }
local Outside = Lobby.Outside

local function host()
  return Host.KelpEngine.Lua.LuaInteraction
end

local function sdk()
  return host().GetSDKService()
end

SDKService = SDKService or {}

function SDKService.OnCsSDKCallBack(rsp)
  local name = OpNames[rsp.OpType] or ("操作" .. tostring(rsp.OpType))
  local line
  if rsp.OpResult == Succeed then
    -- A success may carry a login code: it is never shown or logged.
    line = name .. "成功"
  else
    line = name .. "失败: " .. (rsp.SdkRetJson ~= "" and rsp.SdkRetJson or "无回应")
  end

  Outside.Received[#Outside.Received + 1] = string.format("%d %d %d", rsp.SdkPlat, rsp.OpType, rsp.OpResult)
  Outside.Last = line
  if Outside.Status ~= nil then
    Outside.Status.Content = line
  end
  host().Log(1, "Lobby.Outside : " .. line)
end

function Outside.Login()
  sdk():DoSDKLogin(LoginRequest, WeChat)
end

function Outside.Share()
  sdk():DoScreenShare("电玩大厅", "一起来抓娃娃", 0, -1)
end

function Outside.Pay()
  sdk():DoSDKPay(PayRequest, WeChat)
end

local previousCompleted = AssetService and AssetService.OnCsLoadAssetCompleted
AssetService = AssetService or {}

function AssetService.OnCsLoadAssetCompleted(name, result, resource)
  if name ~= Path then
    if previousCompleted ~= nil then
      previousCompleted(name, result, resource)
    end
    return
  end

  local asset = host().GetAssetService():LoadUIAsset(Path, LifeUIState)
  if asset == nil or asset.FormCom == nil then
    host().Log(2, "Lobby.Outside : the form " .. Path .. " did not load")
    return
  end

  local form = asset.FormCom
  Outside.Form = form
  Outside.Asset = asset
  host().GetFrondRoot():OpenForm(form, true)
  form:GetCacheComponent(0).onClick:AddListener(Outside.Login)
  form:GetCacheComponent(1).onClick:AddListener(Outside.Share)
  form:GetCacheComponent(2).onClick:AddListener(Outside.Pay)
  Outside.Status = form:GetCacheComponent(3)
end

-- After the lobby's own form has opened.
function Outside.Open()
  if Host == nil then
    return
  end

  host().LoadAsynAsset(PriorityShow, AssetTypeUI, Path, LifeUIState)
end
