-- The header's web pictures: the player's avatar and the notice banner fetched by address from
-- the hall's server (kept in the picture cache, so they show at the next start without it), a
-- friend's avatar whose address is bad and so keeps the default picture, and the QR code of the
-- share address. A form of its own over the lobby form, from the same bundle.
local FormPath = "UI/UIWebHeader"
local LifeUIState = 2

Lobby.WebImages = Lobby.WebImages or {}
local WebImages = Lobby.WebImages

-- Element order of the form: avatar, friend's avatar, notice, share code.
local Avatar, FriendAvatar, Notice, ShareCode = 0, 1, 2, 3

function WebImages.Urls(base)
  return {
    avatar = base .. "/pictures/avatar.png",
    friend = base .. "/pictures/no-such-friend.png",
    notice = base .. "/pictures/notice.jpg",
    share = base .. "/share?from=lobby&game=hall",
  }
end

function WebImages.Open()
  if Host == nil then
    return
  end

  local host = Host.KelpEngine.Lua
  local asset = host.LuaInteraction.GetAssetService():LoadUIAsset(FormPath, LifeUIState)
  if asset == nil or asset.FormCom == nil then
    host.LuaInteraction.Log(2, "Lobby.WebImages : the form " .. FormPath .. " did not load")
    return
  end

  WebImages.Form = asset
  local form = asset.FormCom
  host.LuaInteraction.GetFrondRoot():OpenForm(form, true)

  local base = host.LuaGlobal.GetUpdateServerUrl()
  if base == "" then
    return
  end

  local urls = WebImages.Urls(base)
  WebImages.Shown = urls
  form:GetCacheComponent(Avatar):SetImageUrl(urls.avatar)
  form:GetCacheComponent(FriendAvatar):SetImageUrl(urls.friend)
  form:GetCacheComponent(Notice):SetImageUrl(urls.notice)
  form:GetCacheComponent(ShareCode):SetQRUrl(urls.share)
  WebImages.Opened = true
end
