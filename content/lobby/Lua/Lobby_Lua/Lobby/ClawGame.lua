-- The claw machine: the held buttons move the claw over the prizes; 抓 lowers it, closes the
-- fingers, lifts, carries it to the chute and opens. The fingers' grip is limited, so a prize
-- may slip on the way; one that falls into the chute's zone is won. The physics and the model
-- that follows the physical claw are the host's; the moves and the rules are here.
local JustEnter = 1
local ZoneEnter = 4

-- Where the carriage may go (the cabinet's inside, less the claw's reach), how fast, and how low.
local MinX, MaxX, MinZ, MaxZ = -1.2, 1.2, -0.72, 0.72
local MoveSpeed = 1.1
local DropSpeed = 1.0
local TopY = 2.5
local BottomY = 0.92
local CableTopY = 3.0
local OpenAngle = -25
local ClosedAngle = 22
local CloseTime = 0.9
local OpenTime = 1.6

Lobby.ClawGame = { State = "Stopped", Rounds = 0, Wins = 0, Held = {}, Caught = {}, Results = {} }
local Game = Lobby.ClawGame

local function vector(x, y, z)
  return Host.System.Numerics.Vector3(x, y, z)
end

local function setResult(text)
  Game.Result = text
  Lobby.SetLabel(Game.Form, 2, text)
end

local function setFingers(angle)
  for _, joint in ipairs(Game.Fingers) do
    Host.KelpEngine.Base.ExtConfigurableJoint.SetTargetRotationEuler(joint, angle, 0, 0)
  end
end

function Game.Start(root, form)
  local link = Host.Kelp.Game.ExtTransform.ExtGetRootPrefabLink(root)
  Game.Carriage = link:GetCacheComponent(0)
  Game.FingerRoot = link:GetCacheTransform(1)
  Game.Sync = link:GetCacheComponent(2)
  Game.Fingers = { link:GetCacheComponent(3), link:GetCacheComponent(4), link:GetCacheComponent(5) }
  Game.Chute = link:GetCacheComponent(6)
  Game.Cable = link:GetCacheTransform(7)
  Game.Poster = link:GetCacheComponent(9)
  Game.Form = form
  Game.Held = {}
  Game.Caught = {}
  Game.Results = {}
  local at = Game.Carriage.Transform.Position
  Game.Home = { X = at.X, Z = at.Z }
  Game.X, Game.Y, Game.Z = at.X, TopY, at.Z
  Game.LowestRootY = Game.RootY()
  Game.Timer = 0
  setFingers(OpenAngle)
  Game.Sync:BeginSync()
  Game.Chute:InitHandler(JustEnter, function(evt, other)
    if evt == ZoneEnter and other ~= nil then
      Game.Caught[#Game.Caught + 1] = other.Name
    end
  end)
  if form ~= nil then
    Game.DropId = Lobby.Games.OnClick(form:GetCacheComponent(1), Game.Drop)
    Game.Pad = {
      Left = form:GetCacheComponent(3),
      Right = form:GetCacheComponent(4),
      Forward = form:GetCacheComponent(5),
      Backward = form:GetCacheComponent(6),
    }
  else
    Game.Pad = {}
  end

  -- The poster on the cabinet comes from the update server's pictures.
  local base = Host.KelpEngine.Lua.LuaGlobal.GetUpdateServerUrl()
  if Game.Poster ~= nil and base ~= "" then
    Game.PosterUrl = base .. "/pictures/claw-poster.png"
    Game.Poster:SetTextureUrl(Game.PosterUrl)
  end

  Game.State = "Idle"
  setResult("按住方向键移动, 按 抓 抓娃娃")
end

-- The physical finger root's height, which the model follows.
function Game.RootY()
  if Game.FingerRoot == nil then
    return 0
  end
  return Game.FingerRoot.Position.Y
end

local function held(name)
  if Game.Held[name] then
    return true
  end
  local button = Game.Pad[name]
  return button ~= nil and button.IsDown
end

function Game.Drop()
  if Game.State ~= "Idle" then
    return false
  end

  Game.Caught = {}
  Game.LowestRootY = Game.RootY()
  Game.State = "Lower"
  setResult("下降中...")
  return true
end

local function toward(from, to, step)
  if math.abs(to - from) <= step then
    return to, true
  end
  return from + (to > from and step or -step), false
end

local function judge()
  Game.Rounds = Game.Rounds + 1
  local won = #Game.Caught > 0
  Game.Won = won
  if won then
    Game.Wins = Game.Wins + 1
    setResult("抓到了! " .. table.concat(Game.Caught, " "))
  else
    setResult("没抓到, 再试一次")
  end
  Game.Results[#Game.Results + 1] = Game.Result
  Host.KelpEngine.Lua.LuaInteraction.Log(0, "Lobby.ClawGame : round " .. Game.Rounds .. ": " .. Game.Result)
end

local Steps = {}

function Steps.Idle(dt)
  local dx, dz = 0, 0
  if held("Left") then dx = dx - 1 end
  if held("Right") then dx = dx + 1 end
  if held("Forward") then dz = dz + 1 end
  if held("Backward") then dz = dz - 1 end
  Game.X = math.max(MinX, math.min(MaxX, Game.X + dx * MoveSpeed * dt))
  Game.Z = math.max(MinZ, math.min(MaxZ, Game.Z + dz * MoveSpeed * dt))
end

function Steps.Lower(dt)
  local done
  Game.Y, done = toward(Game.Y, BottomY, DropSpeed * dt)
  if done then
    setFingers(ClosedAngle)
    Game.Timer = 0
    Game.State = "Close"
  end
end

function Steps.Close(dt)
  Game.Timer = Game.Timer + dt
  if Game.Timer >= CloseTime then
    Game.State = "Lift"
    setResult("上升中...")
  end
end

function Steps.Lift(dt)
  local done
  Game.Y, done = toward(Game.Y, TopY, DropSpeed * dt)
  if done then
    Game.State = "Carry"
  end
end

function Steps.Carry(dt)
  local doneX, doneZ
  Game.X, doneX = toward(Game.X, Game.Home.X, MoveSpeed * dt)
  Game.Z, doneZ = toward(Game.Z, Game.Home.Z, MoveSpeed * dt)
  if doneX and doneZ then
    setFingers(OpenAngle)
    Game.Timer = 0
    Game.State = "Open"
  end
end

function Steps.Open(dt)
  Game.Timer = Game.Timer + dt
  if Game.Timer >= OpenTime then
    judge()
    Game.State = "Idle"
  end
end

-- Called each frame by the lobby's GameUpdate.
function Game.Update(dt)
  local step = Steps[Game.State]
  if step == nil or Game.Carriage == nil then
    return
  end

  step(dt)
  Game.Carriage:MovePosition(vector(Game.X, Game.Y, Game.Z))
  local rootY = Game.RootY()
  if rootY < Game.LowestRootY then
    Game.LowestRootY = rootY
  end

  -- The cable hangs from the rail to the claw's hub.
  if Game.Cable ~= nil then
    local hub = Game.FingerRoot.Position
    local length = math.max(0.05, CableTopY - hub.Y)
    Game.Cable.Position = vector(hub.X, hub.Y + length / 2, hub.Z)
    Game.Cable.LocalScale = vector(0.03, length / 2, 0.03)
  end
end

function Game.Stop()
  if Game.Form ~= nil then
    Lobby.Games.ForgetClick(Game.Form:GetCacheComponent(1), Game.DropId)
  end
  if Game.Chute ~= nil then
    Game.Chute:CleanHandler()
  end
  if Game.Sync ~= nil then
    Game.Sync:StopSync()
  end
  if Game.Poster ~= nil then
    Game.Poster:ReleaseTexture()
  end

  Game.State = "Stopped"
  Game.Carriage = nil
  Game.FingerRoot = nil
  Game.Sync = nil
  Game.Fingers = {}
  Game.Chute = nil
  Game.Cable = nil
  Game.Poster = nil
  Game.Form = nil
  Game.Pad = {}
  Game.Held = {}
end
