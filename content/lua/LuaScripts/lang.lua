-- The game's own localisation, after the boot texts: lang(key) gives the text in the chosen language
-- (the ten languages of the launch), the key itself when a language lacks it.
local texts = {
  us = { chat_title = "Chat", push_title = "News", send = "Send", styles_title = "Style library", styles_play = "Play",
         styles_lock = "Locked", styles_row = "Reward", styles_back = "Back", styles_help = "Help",
         styles_guide = "Tap the glowing button to start", styles_typed = "Every text here comes from the style library." },
  de = { styles_title = "Stilbibliothek", styles_play = "Spielen", styles_lock = "Gesperrt", styles_row = "Belohnung",
         styles_back = "Zurück", styles_help = "Hilfe", styles_guide = "Tippe auf den leuchtenden Knopf",
         styles_typed = "Jeder Text hier kommt aus der Stilbibliothek." },
  es = { styles_title = "Biblioteca de estilos", styles_play = "Jugar", styles_lock = "Bloqueado", styles_row = "Recompensa",
         styles_back = "Volver", styles_help = "Ayuda", styles_guide = "Toca el botón brillante para empezar",
         styles_typed = "Cada texto aquí viene de la biblioteca de estilos." },
  fr = { styles_title = "Bibliothèque de styles", styles_play = "Jouer", styles_lock = "Verrouillé", styles_row = "Récompense",
         styles_back = "Retour", styles_help = "Aide", styles_guide = "Touchez le bouton lumineux pour commencer",
         styles_typed = "Chaque texte ici vient de la bibliothèque de styles." },
  it = { styles_title = "Libreria di stili", styles_play = "Gioca", styles_lock = "Bloccato", styles_row = "Ricompensa",
         styles_back = "Indietro", styles_help = "Aiuto", styles_guide = "Tocca il pulsante luminoso per iniziare",
         styles_typed = "Ogni testo qui viene dalla libreria di stili." },
  pt = { styles_title = "Biblioteca de estilos", styles_play = "Jogar", styles_lock = "Bloqueado", styles_row = "Recompensa",
         styles_back = "Voltar", styles_help = "Ajuda", styles_guide = "Toque no botão brilhante para começar",
         styles_typed = "Cada texto aqui vem da biblioteca de estilos." },
  ru = { styles_title = "Библиотека стилей", styles_play = "Играть", styles_lock = "Закрыто", styles_row = "Награда",
         styles_back = "Назад", styles_help = "Помощь", styles_guide = "Нажмите на светящуюся кнопку",
         styles_typed = "Каждый текст здесь взят из библиотеки стилей." },
  th = { styles_title = "คลังสไตล์", styles_play = "เล่น", styles_lock = "ล็อก", styles_row = "รางวัล",
         styles_back = "กลับ", styles_help = "ช่วยเหลือ", styles_guide = "แตะปุ่มที่เรืองแสงเพื่อเริ่ม",
         styles_typed = "ข้อความทั้งหมดที่นี่มาจากคลังสไตล์" },
  cn = { chat_title = "聊天", push_title = "消息", send = "发送", styles_title = "样式库", styles_play = "开始",
         styles_lock = "未解锁", styles_row = "奖励", styles_back = "返回", styles_help = "帮助",
         styles_guide = "点击发光的按钮开始", styles_typed = "这里的每段文字都来自样式库。" },
  tw = { chat_title = "聊天", push_title = "消息", send = "發送", styles_title = "樣式庫", styles_play = "開始",
         styles_lock = "未解鎖", styles_row = "獎勵", styles_back = "返回", styles_help = "幫助",
         styles_guide = "點擊發光的按鈕開始", styles_typed = "這裡的每段文字都來自樣式庫。" },
}

lang_language = "us"

function lang(key)
  return (texts[lang_language] or texts.us)[key] or texts.us[key] or key
end

return lang
