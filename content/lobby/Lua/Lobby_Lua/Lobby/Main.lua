-- The lobby's start, stop and per-frame functions, called by the host.
Lobby = { Started = false, Frames = 0, Time = 0, Calls = {} }

local function note(call)
  Lobby.Calls[#Lobby.Calls + 1] = call
end

function InitFramework(init)
  if init then
    note("InitFramework")
  end
end

function InitLogic(init)
  if init then
    note("InitLogic")
  end
end

function StartGame(entry)
  note("StartGame(" .. tostring(entry) .. ")")
  Lobby.Started = true
  if Lobby.Open ~= nil then
    Lobby.Open()
  end
end

function GameUpdate(deltaTime)
  Lobby.Frames = Lobby.Frames + 1
  Lobby.Time = Lobby.Time + deltaTime
  if Lobby.ShootingGame ~= nil then Lobby.ShootingGame.Update(deltaTime) end
  if Lobby.ClawGame ~= nil then Lobby.ClawGame.Update(deltaTime) end
end
