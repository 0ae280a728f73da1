-- The publisher SDK's script side: the login hand-over to the gateway, the role reports, the
-- content check answer and forced updates.
local Util = LuaFramework.Util
local ZelSdk = {}

-- Starts the login through SdkCenter; the shell answers with loginInCallBack (or shows the login
-- button again when the player cancels).
function ZelSdk.login()
  require("SdkCenter")
  SdkCenter.login()
end

-- Logs out; the shell restarts the game softly when the publisher confirms.
function ZelSdk.logout()
  require("SdkCenter")
  SdkCenter.logout()
end

-- The publisher signed the player in: go on to the gateway login.
function ZelSdk.loginInCallBack(uid)
  Util.Log("ZelSdk: logged in, uid " .. tostring(uid))
  require("game.logic.Game").onLoggedIn(uid)
end

-- The gateway accepted the player: report the role that entered the game.
function ZelSdk.onGatewayLogin(uid)
  require("SdkCenter")
  ZelSdk.role = ZelSdk.role or { id = 1, server = 1, name = uid, level = 1, vip = 0 }
  SdkCenter.reportRole(ZelSdk.role, false)
end

function ZelSdk.onLoggedOut()
  Util.Log("ZelSdk: logged out")
  ZelSdk.role = nil
end

function ZelSdk.chatContentCheck(text) Util.Log("ZelSdk: content check answered " .. tostring(text)) end

-- The app package must be updated before playing: offer the store page in the native dialog.
function ZelSdk.checkForceUpdate(url, content, kind)
  Util.LogWarning("ZelSdk: the app must be updated: " .. tostring(content) .. " (" .. tostring(url) .. ", " .. tostring(kind) .. ")")
  ZelSdk.forceUpdate = { url = url, content = content, kind = kind }
  LuaFramework.AndroidPlugins.showNewVersionDialog(url, "Update", content, "Go to Store", "Later")
end

return ZelSdk
