-- The script side of the platform and channel SDKs. Logins start here; channel SDK answers arrive
-- here by name with up to three strings (a login credential among them: it is never logged).
local Util = LuaFramework.Util
local SdkLoader = Varavur.SdkLoader
local SdkType = Varavur.SdkType
local OperateType = Varavur.OperateType

SdkCenter = {}

-- Signs in through the channel adapter a build assigned, or through the publisher SDK.
function SdkCenter.login()
  local channel = SdkLoader.CurrentSdk
  if channel ~= nil then
    Util.Log("SdkCenter: channel login")
    channel:Login()
    return
  end
  Util.Log("SdkCenter: publisher login")
  SdkLoader.Instance:Login(SdkType.ZelSdk, nil)
end

-- Logs out; a successful publisher logout restarts the game softly.
function SdkCenter.logout()
  local channel = SdkLoader.CurrentSdk
  if channel ~= nil then
    channel:LoginOut()
  else
    SdkLoader.Instance:LoginOut(SdkType.ZelSdk, nil)
  end
end

-- Reports the player's role to the publisher: "created" once, "login" on every entry.
function SdkCenter.reportRole(role, created)
  local text = table.concat({ role.id, role.server, role.name, role.level, role.vip }, ",")
  SdkLoader.Instance:SyncRoleData(text)
  SdkLoader.Instance:LoginOrCreateRole(SdkType.ZelSdk, created and OperateType.Create or OperateType.Login, nil)
end

-- A channel SDK signed the player in; the token identifies them to the game server.
function SdkCenter.loginSucessCallBack(token)
  Util.Log("SdkCenter: the channel login succeeded")
  require("game.ui.sdk.ZelSdk").loginInCallBack(token)
end

function SdkCenter.loginOutSucessCallBack()
  Util.Log("SdkCenter: the channel logout succeeded")
  require("game.ui.sdk.ZelSdk").onLoggedOut()
end

return SdkCenter
