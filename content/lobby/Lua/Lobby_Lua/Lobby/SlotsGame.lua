-- The slot machine: three reels spin, slow down and stop one after another on the cells
-- drawn here; once all three have rolled, three alike win. The reels' motion is the host's
-- reel component; the draw and the rules are here.
local CellCount = 10
local ReelCount = 3

-- Each cell's face has a colour of its own, so a cell is known at a glance (and in a capture)
-- as well as by its number.
local CellColours = {
  { 0.95, 0.25, 0.25 }, { 1.0, 0.6, 0.1 }, { 0.95, 0.9, 0.15 }, { 0.45, 0.85, 0.2 }, { 0.1, 0.75, 0.55 },
  { 0.15, 0.75, 0.95 }, { 0.2, 0.35, 0.95 }, { 0.6, 0.3, 0.95 }, { 0.95, 0.35, 0.8 }, { 0.6, 0.4, 0.25 },
}

Lobby.SlotsGame = { Spinning = false, Rolled = 0, Targets = {}, Reels = {}, Wins = 0, Rounds = 0, CellColours = CellColours }
local Game = Lobby.SlotsGame

local function paintCell(index, link)
  local colour = CellColours[index + 1]
  local face = link ~= nil and link:GetCacheComponent(0) or nil
  if colour ~= nil and face ~= nil then
    face.Color = Host.Vireo.Core.Color(colour[1], colour[2], colour[3], 1)
  end
end

local function setResult(text)
  Lobby.SetLabel(Game.Form, 2, text)
end

function Game.Start(root, form)
  Game.Form = form
  Game.Reels = {}
  Game.Spinning = false
  Game.Rolled = 0
  Game.Targets = {}
  if form == nil then
    return
  end

  for i = 1, ReelCount do
    local reel = form:GetCacheComponent(2 + i)
    Game.Reels[i] = reel
    reel.OnEnableGrid = paintCell
    reel:SetData(CellCount)
    reel.OnRollEnd = function() Game.RollEnded(i) end
  end

  Game.SpinId = Lobby.Games.OnClick(form:GetCacheComponent(1), Game.Spin)
  setResult("点击开始")
end

-- Starts a round; the targets may be given (for a fixed round), otherwise they are drawn.
function Game.Spin(targets)
  if Game.Spinning or #Game.Reels < ReelCount then
    return false
  end

  Game.Spinning = true
  Game.Rolled = 0
  Game.Targets = {}
  for i = 1, ReelCount do
    local target = type(targets) == "table" and targets[i] or nil
    if target == nil then
      target = math.floor(Host.Vireo.Core.EngineRandom.Range(0, CellCount))
    end
    target = math.max(0, math.min(CellCount - 1, math.floor(target)))
    Game.Targets[i] = target
    Game.Reels[i]:Scroll(target)
  end

  Host.KelpEngine.Lua.LuaInteraction.Log(0, "Lobby.SlotsGame : spin to " .. Game.Targets[1] .. " " .. Game.Targets[2] .. " " .. Game.Targets[3])
  setResult("转动中...")
  return true
end

function Game.RollEnded(i)
  if not Game.Spinning then
    return
  end

  Game.Rolled = Game.Rolled + 1
  if Game.Rolled < ReelCount then
    return
  end

  Game.Spinning = false
  Game.Rounds = Game.Rounds + 1
  local t = Game.Targets
  Game.Won = t[1] == t[2] and t[2] == t[3]
  if Game.Won then
    Game.Wins = Game.Wins + 1
    setResult("中奖! " .. t[1] .. " " .. t[2] .. " " .. t[3])
  else
    setResult("没中 " .. t[1] .. " " .. t[2] .. " " .. t[3] .. "  再来一次")
  end
  Host.KelpEngine.Lua.LuaInteraction.Log(0, "Lobby.SlotsGame : round " .. Game.Rounds .. " rolled")
end

function Game.Stop()
  if Game.Form ~= nil then
    Lobby.Games.ForgetClick(Game.Form:GetCacheComponent(1), Game.SpinId)
  end

  for _, reel in ipairs(Game.Reels) do
    reel.OnRollEnd = nil
    reel.OnEnableGrid = nil
    reel:Clear()
  end

  Game.Reels = {}
  Game.Form = nil
  Game.Spinning = false
end
