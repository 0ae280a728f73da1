-- The native keyboard's answers.
local KeyboardController = { visible = false }

function KeyboardController.onShowKeyboard(shown) KeyboardController.visible = shown end

function KeyboardController.onSendKeyPress() LuaFramework.Util.Log("KeyboardController: send pressed") end

return KeyboardController
