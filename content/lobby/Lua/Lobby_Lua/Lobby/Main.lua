-- The lobby's start, stop and per-frame functions, called by the host.
Lobby = { Started = false, Frames = 0, Time = 0, Calls = {} }

local LifeUIState = 2

-- Opens one of the lobby's own forms once its template has loaded, named by its path: the root
-- tells forms apart by path, and without one a form would count as the lobby's own. Gives the
-- asset, or nil (logged as the owner's) when the form did not load.
function Lobby.OpenOwnForm(path, owner, result)
  local interaction = Host.KelpEngine.Lua.LuaInteraction
  local asset = interaction.GetAssetService():LoadUIAsset(path, LifeUIState)
  if asset == nil or asset.FormCom == nil then
    local why = result ~= nil and (" (" .. tostring(result) .. ")") or ""
    interaction.Log(2, owner .. " : the form " .. path .. " did not load" .. why)
    return nil
  end

  asset.FormCom.FormPath = path
  interaction.GetFrondRoot():OpenForm(asset.FormCom, true)
  return asset
end

-- Shows a text on a form's label element, when the form and the element are there.
function Lobby.SetLabel(form, index, text)
  if form ~= nil then
    local label = form:GetCacheComponent(index)
    if label ~= nil then
      label.Content = text
    end
  end
end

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
