-- The wheel game: items thrown up at a turning wheel stick in it; one that meets an item
-- already stuck falls away and the round is over. A tap (or the Throw area) throws, the
-- Trick button steers the wheel through a random window. The host's components do the
-- per-step work; the rules are here.
local ItemPath = "Wheel/Prefabs/WheelItem"
local LifeManual = 4
local TrickPass = 2

Lobby.WheelGame = { Score = 0, Thrown = 0, Over = false, Items = {} }
local Game = Lobby.WheelGame

local function interaction()
  return Host.KelpEngine.Lua.LuaInteraction
end

local function setText(index, text)
  Lobby.SetLabel(Game.Form, index, text)
end

function Game.Start(root, form)
  local link = Host.Kelp.Game.ExtTransform.ExtGetRootPrefabLink(root)
  Game.Wheel = link:GetCacheComponent(0)
  Game.Spawn = link:GetCacheTransform(1)
  Game.Form = form
  Game.Score = 0
  Game.Thrown = 0
  Game.Over = false
  Game.Flying = nil
  Game.Items = {}
  Game.Wheel:InitData({
    InitSpeed = { { Min = 70, Max = 100 } },
    ChangeSpeed = { { Min = -130, Max = -70 }, { Min = 70, Max = 130 } },
    ChangeDuration = { { Min = 1.5, Max = 3 } },
  })
  Game.Wheel.OnTrickOver = function() Game.Tricking = false end
  Game.Wheel:StartRotate()
  if form ~= nil then
    Game.ThrowId = Lobby.Games.OnClick(form:GetCacheComponent(1), Game.Throw)
    Game.TrickId = Lobby.Games.OnClick(form:GetCacheComponent(2), Game.Trick)
  end

  setText(3, "得分 0")
  setText(4, "")
end

function Game.Throw()
  if Game.Wheel == nil or Game.Over or Game.Flying ~= nil then
    return false
  end

  local asset = interaction().GetAssetService():LoadInstantiateAsset(ItemPath, LifeManual)
  if asset == nil or asset.RootGo == nil then
    return false
  end

  Game.Thrown = Game.Thrown + 1
  Game.Items[#Game.Items + 1] = asset
  local item = Host.Kelp.Game.ExtTransform.ExtGetRootPrefabLink(asset.RootTf):GetCacheComponent(0)
  asset.RootGo:SetActive(true)
  item.ID = Game.Thrown
  asset.RootTf.Position = Game.Spawn.Position
  item:SetSpeed(0, 24, 0)
  item.OnHitRotateTarget = function(angle)
    Game.Flying = nil
    if angle < 0 then
      Game.Finish("没有投中!")
      return
    end

    item:AttachToWheel(Game.Wheel.Transform, Game.Wheel:GetRadius())
    Game.Score = Game.Score + 1
    setText(3, "得分 " .. Game.Score)
  end
  item.OnHitMoveTarget = function(id)
    Game.Flying = nil
    item:SetPBMRotateRange(Host.System.Numerics.Vector3(-360, -360, -360), Host.System.Numerics.Vector3(360, 360, 360))
    item:SetPBMInitSpeedRange(Host.System.Numerics.Vector3(-0.2, 0.3, 0), Host.System.Numerics.Vector3(0.2, 0.6, 0))
    item:DoParabolaMove(true)
    Game.Finish("撞到了! 游戏结束")
  end
  Game.Flying = item
  item:Shoot()
  return true
end

function Game.Trick()
  if Game.Wheel == nil or Game.Over or Game.Tricking then
    return
  end

  local from = Host.Vireo.Core.EngineRandom.Range(0, 360)
  Game.Tricking = true
  Game.Wheel:Trick(TrickPass, from, from + 45)
end

function Game.Finish(text)
  Game.Over = true
  if Game.Wheel ~= nil then
    Game.Wheel:StopRotate()
  end
  setText(4, text .. "  得分 " .. Game.Score)
end

function Game.Stop()
  if Game.Form ~= nil then
    Lobby.Games.ForgetClick(Game.Form:GetCacheComponent(1), Game.ThrowId)
    Lobby.Games.ForgetClick(Game.Form:GetCacheComponent(2), Game.TrickId)
  end

  local assets = interaction().GetAssetService()
  for _, asset in ipairs(Game.Items) do
    assets:Unload(asset)
  end

  Game.Items = {}
  Game.Wheel = nil
  Game.Spawn = nil
  Game.Form = nil
  Game.Flying = nil
end
