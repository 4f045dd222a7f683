-- The shooting game: fish swim in on the paths of the game's path table and a boss ray circles
-- with slow stretches; the cannon at the bottom fires. A tap on open water fires toward the tap
-- (the shot bounces off the edges of the view), a tap on a fish or the boss fires a shot that
-- homes in on it. A hit flashes the target red and scores; a fish whose path has ended swims
-- in again on another. The host's movers and shots do the per-frame work; the rules are here.
local FishPath = "Shooting/Prefabs/Fish"
local ShotPath = "Shooting/Prefabs/Shot"
local WaysPath = "Shooting/Data/Ways"
local LifeManual = 4
local FishCount = 8
local BossId = 100
local BossPoints = 5
local ShotSpeed = 7
local ShotLife = 6
local MaxShots = 12
local TargetTag = "Target"

Lobby.ShootingGame = { Score = 0, Hits = 0, Fired = 0, Locked = 0, Frame = 0, Fish = {}, Shots = {} }
local Game = Lobby.ShootingGame

local function interaction()
  return Host.KelpEngine.Lua.LuaInteraction
end

local function log(text)
  interaction().Log(0, "ShootingGame : " .. text)
end

local function vector(x, y, z)
  return Host.System.Numerics.Vector3(x, y, z or 0)
end

local function setText(index, text)
  Lobby.SetLabel(Game.Form, index, text)
end

local function random(min, max)
  return Host.Vireo.Core.EngineRandom.Range(min, max)
end

-- The fish's paths in the game's path table (the boss has two of its own there).
local FishWays = { "Swim0R", "Swim0L", "Swim1R", "Swim1L", "Swim2R", "Swim2L", "Swim3R", "Swim3L", "DiveR", "DiveL" }

-- A fish (re)enters on one of its paths, after a short wait, at a speed of its own.
local function swim(fish, wait)
  local ways = Host.Kelp.Game.WayPointsCfg.Instance
  local id = FishWays[math.floor(random(1, #FishWays + 1))] or FishWays[1]
  local way = ways ~= nil and ways:GetWay(id) or nil
  if way == nil then
    log("the path table has no path " .. id)
    return false
  end

  fish.Way = id
  return fish.Move:Init(id, way.Length / random(0.9, 1.3), 0, wait, 0, false)
end

function Game.Start(root, form)
  Game.Form = form
  Game.Score = 0
  Game.Hits = 0
  Game.Fired = 0
  Game.Locked = 0
  Game.Frame = 0
  Game.Fish = {}
  Game.Shots = {}
  Game.Pending = nil
  Game.SelectedFrame = -1

  local link = Host.Kelp.Game.ExtTransform.ExtGetRootPrefabLink(root)
  Game.Camera = link:GetCacheComponent(0)
  Game.Gun = link:GetCacheTransform(1)
  Game.Muzzle = link:GetCacheTransform(2)
  Game.Boss = link:GetCacheComponent(3)
  Game.Targets = link:GetCacheTransform(4)

  -- The shots bounce off the edges of what the camera shows.
  local low = Game.Camera:ViewportToWorldPoint(vector(0, 0, 10))
  local high = Game.Camera:ViewportToWorldPoint(vector(1, 1, 10))
  Host.Kelp.Game.Bullet.Init(low.X, low.Y, high.X, high.Y, ShotSpeed, TargetTag)

  Host.Kelp.Game.WayPointsCfg.Load(WaysPath)
  if not Host.Kelp.Game.WayPointsCfg.IsLoaded then
    log("the path table " .. WaysPath .. " did not load")
    return
  end

  local assets = interaction().GetAssetService()
  for i = 1, FishCount do
    local asset = assets:LoadInstantiateAsset(FishPath, LifeManual)
    if asset ~= nil and asset.RootGo ~= nil then
      local fishLink = Host.Kelp.Game.ExtTransform.ExtGetRootPrefabLink(asset.RootTf)
      local fish = { Id = i, Asset = asset, Move = fishLink:GetCacheComponent(0), Frames = fishLink:GetCacheComponent(1) }
      asset.RootGo.Name = tostring(i)
      asset.RootTf:SetParent(Game.Targets, false)
      asset.RootGo:SetActive(true)
      fish.Move.OnMoveEnd = function() swim(fish, random(0.2, 1.5)) end
      fish.Move.OnSelect = function() Game.FireAt(fish.Asset.RootTf, i) end
      Game.Fish[i] = fish
      swim(fish, (i - 1) * 0.9)
    end
  end

  if Game.Boss ~= nil then
    Game.Boss.OnSelect = function() Game.FireAt(Game.Boss.Transform, BossId) end
    Game.BossFrames = Game.Boss.Transform:GetChild(0).SceneObject:GetComponent(Host.Kelp.Game.SpriteFramePlayer)
    if not Game.Boss:Init("BossIn", "BossLoop", 0, 2, 0, false) then
      log("the boss found no paths")
    end
  end

  setText(1, "得分 0")
  log("the game is on")
end

-- Turns the cannon toward a world point and gives the muzzle's position and the way to it.
local function aim(x, y)
  local gun = Game.Gun.Position
  local dx = x - gun.X
  local dy = y - gun.Y
  if dx * dx + dy * dy < 1e-6 then
    return nil
  end

  Game.Gun.LocalEulerAngles = vector(0, 0, math.deg(math.atan(dy, dx)) - 90)
  local muzzle = Game.Muzzle.Position
  return vector(muzzle.X, muzzle.Y, 0), vector(x - muzzle.X, y - muzzle.Y, 0)
end

local function recycle(shot)
  shot.Bullet:Pause()
  shot.Flying = false
  shot.Asset.RootGo:SetActive(false)
end

-- A free shot, or the one that has flown longest when all are out.
local function takeShot()
  local oldest = nil
  for _, shot in ipairs(Game.Shots) do
    if not shot.Flying then
      return shot
    end

    if oldest == nil or shot.Age > oldest.Age then
      oldest = shot
    end
  end

  if #Game.Shots >= MaxShots then
    recycle(oldest)
    return oldest
  end

  local asset = interaction().GetAssetService():LoadInstantiateAsset(ShotPath, LifeManual)
  if asset == nil or asset.RootGo == nil then
    return nil
  end

  local shot = { Asset = asset, Bullet = Host.Kelp.Game.ExtTransform.ExtGetRootPrefabLink(asset.RootTf):GetCacheComponent(0), Flying = false, Age = 0 }
  shot.Bullet.OnHitTarget = function(id) Game.Hit(shot, id) end
  Game.Shots[#Game.Shots + 1] = shot
  return shot
end

local function fire(x, y, target)
  local from, way = aim(x, y)
  local shot = from ~= nil and takeShot() or nil
  if shot == nil then
    return nil
  end

  shot.Bullet:Launch(from, way)
  if not shot.Bullet.IsFlying then
    shot.Asset.RootGo:SetActive(false)
    return nil
  end

  shot.Flying = true
  shot.Age = 0
  shot.Locked = target ~= nil
  if target ~= nil then
    shot.Bullet:LockTarget(target)
  end

  Game.Fired = Game.Fired + 1
  return shot
end

-- A tap on a target: a shot that homes in on it.
function Game.FireAt(target, id)
  if Game.Form == nil then
    return
  end

  Game.SelectedFrame = Game.Frame
  local p = target.Position
  if fire(p.X, p.Y, target) ~= nil then
    Game.Locked = Game.Locked + 1
    log("locked on " .. id)
  end
end

function Game.Hit(shot, id)
  local locked = shot.Locked
  recycle(shot)
  local points = 0
  if id == BossId and Game.Boss ~= nil then
    Game.Boss:DOAttack(true)
    points = BossPoints
  elseif Game.Fish[id] ~= nil then
    Game.Fish[id].Move:DOAttack(true)
    points = 1
  end

  if points == 0 then
    return
  end

  Game.Hits = Game.Hits + 1
  Game.Score = Game.Score + points
  setText(1, "得分 " .. Game.Score)
  log("hit " .. id .. (locked and " by a locked shot" or " by a free shot") .. ", score " .. Game.Score)
end

-- Where each target shows on the screen now and how fast it moves there (pixels a second), one line a tap.
local function describeTargets()
  local parts = {}
  local function add(id, transform, move)
    local at = Game.Camera:WorldToScreenPoint(transform.Position)
    local ahead = Game.Camera:WorldToScreenPoint(Game.Targets:TransformPoint(move:ForecastNextPosition(1)))
    parts[#parts + 1] = string.format("%d@%.0f,%.0f+%.0f,%.0f", id, at.X, at.Y, ahead.X - at.X, ahead.Y - at.Y)
  end

  for _, fish in ipairs(Game.Fish) do
    if fish.Move.IsMoving then
      add(fish.Id, fish.Asset.RootTf, fish.Move)
    end
  end

  if Game.Boss ~= nil and Game.Boss.IsMoving then
    add(BossId, Game.Boss.Transform, Game.Boss)
  end

  return table.concat(parts, " ")
end

-- Called every frame. A press on open water fires a frame later, once it is known that the
-- press did not fall on a target (whose touch fires its own shot). The touch of a target may
-- come before or after this call in the frame of its press, so a touch counted in the frame
-- before the press also covers it (two presses are always more than a frame apart).
function Game.Update(dt)
  if Game.Form == nil then
    return
  end

  Game.Frame = Game.Frame + 1
  local input = Host.Vireo.Core.Input
  if Game.Pending ~= nil and Game.Pending.Frame < Game.Frame then
    local pending = Game.Pending
    Game.Pending = nil
    if Game.SelectedFrame < pending.Frame - 1 and fire(pending.X, pending.Y, nil) ~= nil then
      log(string.format("free shot toward %.2f,%.2f", pending.X, pending.Y))
    end
  end

  if input.GetMouseButtonDown(0) then
    local screen = input.MousePosition
    local world = Game.Camera:ScreenToWorldPoint(vector(screen.X, screen.Y, 10))
    Game.Pending = { Frame = Game.Frame, X = world.X, Y = world.Y }
    log(string.format("tap at %.0f,%.0f; targets %s", screen.X, screen.Y, describeTargets()))
  end

  for _, shot in ipairs(Game.Shots) do
    if shot.Flying then
      shot.Age = shot.Age + dt
      if shot.Age > ShotLife and not shot.Locked or not shot.Bullet.IsFlying then
        recycle(shot)
      end
    end
  end

  -- The boss's wings beat slower on its slow stretches.
  if Game.BossFrames ~= nil then
    local slow = not Game.Boss.InFirstWay and Game.Boss.Speed == Game.Boss.SlowSpeed
    if slow ~= Game.BossSlow then
      Game.BossSlow = slow
      Game.BossFrames:SetSpeed(slow and 5 or 8)
    end
  end
end

function Game.Stop()
  Host.Kelp.Game.Bullet.UnInit()
  local assets = interaction().GetAssetService()
  for _, shot in ipairs(Game.Shots) do
    shot.Bullet.OnHitTarget = nil
    assets:Unload(shot.Asset)
  end

  for _, fish in ipairs(Game.Fish) do
    fish.Move.OnMoveEnd = nil
    fish.Move.OnSelect = nil
    assets:Unload(fish.Asset)
  end

  if Game.Boss ~= nil then
    Game.Boss.OnSelect = nil
  end

  Host.Kelp.Game.WayPointsCfg.Unload()
  Game.Fish = {}
  Game.Shots = {}
  Game.Boss = nil
  Game.BossFrames = nil
  Game.BossSlow = nil
  Game.Camera = nil
  Game.Form = nil
  Game.Pending = nil
end
