-- Entry of the sample game. The shell runs this file once at boot and then calls Main().
local Util = LuaFramework.Util

function Main()
  Util.Log("Main.lua: the sample game starts")
  require("game.ui.LaunchMotion").start()
  require("game.logic.Game").start()
end
