-- Red dots by key and group: the shell registers a group per dot and asks for its state.
RedDotManager = { groups = {}, on = {} }

function RedDotManager.regist(key, group)
  RedDotManager.groups[key] = group
  if group ~= nil then group.Alpha = RedDotManager.on[key] and 1 or 0 end
end

function RedDotManager.call(key)
  local group = RedDotManager.groups[key]
  if group ~= nil then group.Alpha = RedDotManager.on[key] and 1 or 0 end
end

function RedDotManager.remove(key, group)
  if RedDotManager.groups[key] == group then RedDotManager.groups[key] = nil end
end

return RedDotManager
