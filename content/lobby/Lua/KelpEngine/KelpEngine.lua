-- The engine scripts: the host requires this module, then every module KelpEngineLoad lists.
KelpEngine = { Version = 1 }

function KelpEngineLoad(init)
  return { "Base.Class" }
end
