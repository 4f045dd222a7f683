-- A small class helper the lobby builds on: Class(base) gives a table whose New makes instances.
function Class(base)
  local class = {}
  class.__index = class
  if base then
    setmetatable(class, { __index = base })
  end
  function class.New(...)
    local instance = setmetatable({}, class)
    if instance.Init then
      instance:Init(...)
    end
    return instance
  end
  return class
end
