-- The publisher SDK's script side: login answers, the content check answer and forced updates.
local Util = LuaFramework.Util
local ZelSdk = {}

-- Starts the login. The sample signs in as a guest with a uid made from the clock.
function ZelSdk.login()
  ZelSdk.loginInCallBack("guest_" .. tostring(Util.GetTime() % 100000))
end

function ZelSdk.loginInCallBack(uid)
  Util.Log("ZelSdk: logged in, uid " .. tostring(uid))
  require("game.logic.Game").onLoggedIn(uid)
end

function ZelSdk.chatContentCheck(text) Util.Log("ZelSdk: content check answered " .. tostring(text)) end

function ZelSdk.checkForceUpdate(url, content, kind)
  Util.LogWarning("ZelSdk: the app must be updated: " .. tostring(content) .. " (" .. tostring(url) .. ", " .. tostring(kind) .. ")")
end

return ZelSdk
