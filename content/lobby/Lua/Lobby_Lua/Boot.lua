-- The lobby scripts: the host requires this module, then every module CollectScripts lists.
function CollectScripts(init)
  return { "Lobby.Main", "Lobby.Form", "Lobby.Choices", "Lobby.Games", "Lobby.WheelGame", "Lobby.SlotsGame" }
end
