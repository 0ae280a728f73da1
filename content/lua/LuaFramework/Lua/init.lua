-- The init chunk: the launch runs it once the app version is checked (or at once with hot fix off).
LuaFramework.Util.Log("init.lua: content initialised")
return true
