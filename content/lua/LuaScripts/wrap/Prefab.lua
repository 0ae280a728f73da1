-- Templates the scripts keep, dropped when the shell unloads their bundle thoroughly.
local Prefab = { cache = {} }

function Prefab.clearPrefabsCache(bundle)
  Prefab.cache[bundle] = nil
  LuaFramework.Util.Log("Prefab: cleared the cache of " .. tostring(bundle))
end

return Prefab
