-- The native keyboard's answers (the shell's KeyboardController calls onShowKeyboard after every show
-- report, once the input panel has moved, and onSendKeyPress when the send key is pressed on a field
-- that holds text). A screen with a chat line sets onShow / onSend to hear of them.
local KeyboardController = { visible = false, onShow = nil, onSend = nil }

function KeyboardController.onShowKeyboard(shown)
  KeyboardController.visible = shown
  if KeyboardController.onShow then KeyboardController.onShow(shown) end
end

function KeyboardController.onSendKeyPress()
  LuaFramework.Util.Log("KeyboardController: send pressed")
  if KeyboardController.onSend then KeyboardController.onSend() end
end

return KeyboardController
