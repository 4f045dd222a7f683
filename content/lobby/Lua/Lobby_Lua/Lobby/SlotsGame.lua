-- The slot machine: three reels spin, slow down and stop one after another on the cells
-- drawn here; once all three have rolled, three alike win. The reels' motion is the host's
-- reel component; the draw and the rules are here.
local CellCount = 10
local ReelCount = 3

Lobby.SlotsGame = { Spinning = false, Rolled = 0, Targets = {}, Reels = {}, Wins = 0, Rounds = 0 }
local Game = Lobby.SlotsGame

local function setResult(text)
  if Game.Form ~= nil then
    local label = Game.Form:GetCacheComponent(2)
    if label ~= nil then
      label.Content = text
    end
  end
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
    reel.OnEnableGrid = function(index, link) end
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
