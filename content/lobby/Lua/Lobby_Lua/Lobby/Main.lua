-- The lobby's start, stop and per-frame functions, called by the host.
Lobby = { Started = false, Frames = 0, Time = 0 }

function InitFramework(init)
end

function InitLogic(init)
end

function StartGame(entry)
  Lobby.Started = true
end

function GameUpdate(deltaTime)
  Lobby.Frames = Lobby.Frames + 1
  Lobby.Time = Lobby.Time + deltaTime
end
