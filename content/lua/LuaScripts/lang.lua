-- The game's own localisation, after the boot texts: lang(key) gives the text in the chosen language.
local texts = {
  us = { chat_title = "Chat", push_title = "News", send = "Send" },
  cn = { chat_title = "聊天", push_title = "消息", send = "发送" },
}

lang_language = "us"

function lang(key)
  return (texts[lang_language] or texts.us)[key] or key
end

return lang
