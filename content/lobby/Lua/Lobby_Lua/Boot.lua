-- The lobby scripts: the host requires this module, then every module CollectScripts lists.
function CollectScripts(init)
  return { "Lobby.Main", "Lobby.Form", "Lobby.Banner", "Lobby.Choices", "Lobby.GameList", "Lobby.Games", "Lobby.WheelGame", "Lobby.SlotsGame", "Lobby.ClawGame", "Lobby.WebImages", "Lobby.Outside", "Lobby.ShootingGame", "Lobby.Sparkles" }
end
