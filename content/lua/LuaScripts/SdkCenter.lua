-- Platform and channel SDK answers arrive here by name, with up to three strings.
SdkCenter = setmetatable({}, {
  __index = function(_, name)
    return function(...) LuaFramework.Util.Log("SdkCenter." .. name .. "(" .. table.concat({ ... }, ", ") .. ")") end
  end,
})

return SdkCenter
