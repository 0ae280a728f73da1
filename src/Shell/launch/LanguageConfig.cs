/*
 * Builds two in-memory tables from constants compiled into the class, so text can be shown with no
 * file or network read. init() turns the per-language rows of SystemCodes and Texts into flat
 * dictionaries, and Lookup then answers from the text dictionary alone. Lookup does not consult
 * the system code map, so a caller holding a code such as "de-AT" must translate it to "de" first.
 * Both dictionaries are public, static and shared by the whole process, and they stay empty until
 * init() has run; before that Lookup returns "" for every key.
 */
using System.Diagnostics.CodeAnalysis;

namespace LuaFramework;

/// <summary>
/// The boot texts the launch shows before any content is loaded, in the ten game languages, and
/// the map from system language codes to game language codes.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "name scripts call")]
public static class LanguageConfig
{
    /// <summary>System language code ("de-AT") to game language code ("de").</summary>
    public static readonly Dictionary<string, string> m_languageMapDictionary = new();

    /// <summary>Game language code, "_" and boot text key ("de_ui_tyxx_tips1892") to text.</summary>
    public static readonly Dictionary<string, string> m_languageDictionary = new();

    /// <summary>The ten game languages, in table order.</summary>
    public static readonly string[] Languages = ["us", "de", "es", "fr", "it", "pt", "ru", "th", "cn", "tw"];

    /// <summary>The 23 boot text keys every language has.</summary>
    public static readonly string[] Keys =
    [
        "ui_tyxx_tips1835", "ui_tyxx_tips1836", "ui_tyxx_tips1864", "ui_tyxx_tips1889", "ui_tyxx_tips1890",
        "ui_tyxx_tips1891", "ui_tyxx_tips1892", "ui_tyxx_tips1893", "ui_tyxx_tips1894", "ui_tyxx_tips1900",
        "ui_tyxx_tips1901", "ui_tyxx_tips1902", "ui_tyxx_tips1917", "ui_tyxx_button1918", "ui_tyxx_tips1924",
        "ui_tyxx_button1925", "ui_tyxx_tips2129", "ui_tyxx_button2130", "ui_tyxx_tips2131", "ui_tyxx_tips2132",
        "ui_tyxx_button2133", "ui_tyxx_tips2134", "ui_tyxx_tips2141",
    ];

    /// <summary>Fills both maps. The launch calls it only while the language map is empty; a second call throws on the duplicate keys.</summary>
    public static void init()
    {
        // Turns each row around: the table lists many system codes under one game language, while
        // the map needs one entry per system code. The "de" row, for example, yields six entries,
        // from "de" to "de-LU", all with the value "de". Row order has no effect on the result,
        // because Add throws an ArgumentException when a code turns up a second time, in the same
        // row or another, instead of letting the later row win. A code added to one row must
        // therefore be removed from any other.
        foreach (var (language, codes) in SystemCodes)
        {
            // The codes are split on single spaces, and empty pieces are dropped, so a doubled or
            // trailing space in a row does no harm. Without that option two such gaps would both
            // produce the key "" and the second Add would throw. Keys are stored exactly as
            // written and the dictionary compares them ordinally, so "de-AT" is found but "de-at"
            // or "de_AT" is not. A code listed in no row gets no entry at all, not even one for
            // English, so readers of the map must handle a miss.
            foreach (var code in codes.Split(' ', StringSplitOptions.RemoveEmptyEntries)) m_languageMapDictionary.Add(code, language);
        }

        // The language code comes from the row itself, not from its position, so Texts need not
        // follow the order of Languages. Ten rows of 23 texts give 230 entries. Each code may head
        // one row only, since a second row with the same code would repeat its first key and
        // throw. The system code map is already complete when this loop starts, so an exception
        // here leaves that map full and the texts only partly loaded.
        foreach (var (language, texts) in Texts)
        {
            // Key and text are paired purely by position: for "de" at i = 6, Keys[6] is
            // "ui_tyxx_tips1892" and texts[6] is "Bestätigen", stored under "de_ui_tyxx_tips1892".
            // The loop runs to Keys.Length, so a row that is too short throws an
            // IndexOutOfRangeException, while surplus texts at the end of a row are ignored. A new
            // key must go in at the same index in Keys and in all ten rows; a text put in the
            // wrong place raises no error and silently shifts the ones after it to other keys.
            for (var i = 0; i < Keys.Length; i++) m_languageDictionary.Add(language + "_" + Keys[i], texts[i]);
        }
    }

    /// <summary>
    /// The boot text of <paramref name="key"/> in <paramref name="language"/>; the English text when
    /// that language has none (or an empty one); "" when the key is unknown.
    /// </summary>
    public static string Lookup(string language, string key)
    {
        // The composed key must match the form init() stores, with a game language code in front.
        // Passing a system code such as "de-AT" composes "de-AT_ui_tyxx_tips1892", which is not in
        // the table, and so ends in the English text. An empty text counts as missing here, which
        // lets a row keep its length with "" for a text not yet translated. A null language is
        // concatenated as an empty string, so it misses as well and does not throw.
        if (m_languageDictionary.TryGetValue(language + "_" + key, out var text) && !string.IsNullOrEmpty(text)) return text;
        // Reached for an unknown language, an unknown key or an empty text. Lookup("ja",
        // "ui_tyxx_tips1892") finds no "ja_" entry and returns "OK" from the "us" row. When the
        // language already was "us", this repeats the same search and an empty English text comes
        // back as "". The "us" row thus backs up the other languages and has to be complete,
        // because nothing stands behind it but the empty string.
        return m_languageDictionary.TryGetValue("us_" + key, out var english) ? english : "";
    }

    /// <summary>
    /// Each row holds a game language and the system codes that select it, separated by spaces.
    /// Chinese is divided by region: zh-CN and zh-SG give "cn", zh-HK, zh-MO and zh-TW give "tw",
    /// and the bare "zh" falls in the "us" row, as do languages without boot texts of their own,
    /// such as "ja" and "ko". The "us" string is joined from several literals, and each but the
    /// last must end in a space; otherwise the codes on either side of the join would fuse into
    /// one, such as "ar-YEaz", and both would be lost.
    /// </summary>
    private static readonly (string Language, string Codes)[] SystemCodes =
    [
        ("de", "de de-AT de-CH de-DE de-LI de-LU"),
        ("es", "es es-AR es-BO es-CL es-CO es-CR es-DO es-EC es-ES es-GT es-HN es-MX es-NI es-PA es-PE es-PR es-PY es-SV es-UY es-VE"),
        ("fr", "fr fr-BE fr-CA fr-CH fr-FR fr-LU fr-MC"),
        ("it", "it it-CH it-IT"),
        ("pt", "pt pt-BR pt-PT"),
        ("ru", "ru ru-RU"),
        ("th", "th th-TH"),
        ("cn", "zh-CN zh-SG"),
        ("tw", "zh-HK zh-MO zh-TW"),
        ("us", "af af-ZA ar ar-AE ar-BH ar-DZ ar-EG ar-IQ ar-JO ar-KW ar-LB ar-LY ar-MA ar-OM ar-QA ar-SA ar-SY ar-TN ar-YE "
             + "az az-AZ be be-BY bg bg-BG bs-BA ca ca-ES cs cs-CZ cy cy-GB da da-DK dv dv-MV el el-GR "
             + "en en-AU en-BZ en-CA en-CB en-GB en-IE en-JM en-NZ en-PH en-TT en-US en-ZA en-ZW eo et et-EE eu eu-ES "
             + "fa fa-IR fi fi-FI fo fo-FO gl gl-ES gu gu-IN he he-IL hi hi-IN hr hr-BA hr-HR hu hu-HU hy hy-AM "
             + "id id-ID is is-IS ja ja-JP ka ka-GE kk kk-KZ kn kn-IN ko ko-KR kok kok-IN ky ky-KG lt lt-LT lv lv-LV "
             + "mi mi-NZ mk mk-MK mn mn-MN mr mr-IN ms ms-BN ms-MY mt mt-MT nb nb-NO nl nl-BE nl-NL nn-NO ns ns-ZA "
             + "pa pa-IN pl pl-PL qu qu-BO qu-EC qu-PE ro ro-RO sa sa-IN se se-FI se-NO se-SE sk sk-SK sl sl-SI sq sq-AL "
             + "sr-BA sr-SP sv sv-FI sv-SE sw sw-KE syr syr-SY ta ta-IN te te-IN tl tl-PH tn tn-ZA tr tr-TR ts tt tt-RU "
             + "uk uk-UA ur ur-PK uz uz-UZ vi vi-VN xh xh-ZA zh zu zu-ZA"),
    ];

    // One row per language, in the order of Keys.
    private static readonly (string Language, string[] Texts)[] Texts =
    [
        ("us",
        [
            "Checking resources", "Updating", "Decompressing", "Downloading the updates", "Update failed, please try again later",
            "New version is available", "OK", "Cancel", "Please update to the latested version", "Failed to receive version info, please check your network",
            "Update package", "M, Wifi is not connected, continue to update?", "Game data corrupted, please redownload the game.", "Go to Store",
            "Failed to connect network, please check and try again", "Try again",
            "Launching game requires to read game data in External Storage of your device, please accept.", "OK",
            "You refused the permission that game requires, please agree or the game can't run.",
            "You refused the requested permission and chose not to notify again, please go to setting page and agree the permission.",
            "Go", "Tip", "The server is under maintenance. Please try again later",
        ]),
        ("de",
        [
            "Ressourcen werden geprüft", "Aktualisierung", "Entpacken", "Updates werden heruntergeladen", "Aktualisierung fehlgeschlagen, bitte später erneut versuchen",
            "Eine neue Version ist verfügbar", "Bestätigen", "Abbrechen", "Bitte auf die neueste Version aktualisieren", "Versionsinformationen konnten nicht empfangen werden, bitte Netzwerk prüfen",
            "Updatepaket ", ", kein WLAN verbunden. Trotzdem aktualisieren?", "Spieldaten beschädigt, bitte das Spiel neu herunterladen.", "Zum Store",
            "Netzwerkverbindung fehlgeschlagen, bitte prüfen und erneut versuchen", "Erneut versuchen",
            "Zum Starten muss das Spiel Daten aus dem externen Speicher deines Geräts lesen. Bitte zustimmen.", "OK",
            "Du hast die benötigte Berechtigung abgelehnt. Bitte zustimmen, sonst kann das Spiel nicht laufen.",
            "Du hast die Berechtigung abgelehnt und keine weiteren Nachfragen gewählt. Bitte erteile sie in den Einstellungen.",
            "Los", "Hinweis", "Der Server wird gewartet. Bitte später erneut versuchen",
        ]),
        ("es",
        [
            "Comprobando recursos", "Actualizando", "Descomprimiendo", "Descargando las actualizaciones", "La actualización falló, inténtalo más tarde",
            "Hay una nueva versión disponible", "Aceptar", "Cancelar", "Actualiza a la última versión", "No se pudo recibir la información de versión, comprueba tu red",
            "Paquete de actualización ", ", no hay Wi-Fi conectado. ¿Continuar con la actualización?", "Datos del juego dañados, vuelve a descargar el juego.", "Ir a la tienda",
            "No se pudo conectar a la red, compruébala e inténtalo de nuevo", "Reintentar",
            "Para iniciar, el juego necesita leer datos del almacenamiento externo de tu dispositivo. Acepta, por favor.", "Aceptar",
            "Rechazaste el permiso que el juego necesita; acéptalo o el juego no podrá funcionar.",
            "Rechazaste el permiso y elegiste no volver a preguntar; ve a los ajustes y concede el permiso.",
            "Ir", "Aviso", "El servidor está en mantenimiento. Inténtalo más tarde",
        ]),
        ("fr",
        [
            "Vérification des ressources", "Mise à jour", "Décompression", "Téléchargement des mises à jour", "La mise à jour a échoué, veuillez réessayer plus tard",
            "Une nouvelle version est disponible", "Confirmer", "Annuler", "Veuillez passer à la dernière version", "Impossible de recevoir les informations de version, vérifiez votre réseau",
            "Paquet de mise à jour ", ", le Wi-Fi n'est pas connecté. Continuer la mise à jour ?", "Données du jeu corrompues, veuillez retélécharger le jeu.", "Aller au Store",
            "Connexion au réseau impossible, vérifiez et réessayez", "Réessayer",
            "Pour démarrer, le jeu doit lire ses données sur le stockage externe de votre appareil. Veuillez accepter.", "OK",
            "Vous avez refusé l'autorisation requise ; acceptez-la, sinon le jeu ne peut pas fonctionner.",
            "Vous avez refusé l'autorisation et choisi de ne plus être averti ; accordez-la dans les paramètres.",
            "Aller", "Astuce", "Le serveur est en maintenance. Veuillez réessayer plus tard",
        ]),
        ("it",
        [
            "Verifica delle risorse", "Aggiornamento", "Decompressione", "Download degli aggiornamenti", "Aggiornamento non riuscito, riprova più tardi",
            "È disponibile una nuova versione", "Conferma", "Annulla", "Aggiorna all'ultima versione", "Impossibile ricevere le informazioni sulla versione, controlla la rete",
            "Pacchetto di aggiornamento ", "M, Wi-Fi non connesso, continuare l'aggiornamento?", "Dati di gioco danneggiati, scarica di nuovo il gioco.", "Vai allo Store",
            "Connessione di rete non riuscita, controlla e riprova", "Riprova",
            "Per avviarsi il gioco deve leggere i dati dalla memoria esterna del dispositivo, accetta per favore.", "OK",
            "Hai rifiutato l'autorizzazione richiesta dal gioco; accettala o il gioco non potrà funzionare.",
            "Hai rifiutato l'autorizzazione e scelto di non essere più avvisato; vai nelle impostazioni e concedila.",
            "Vai", "Suggerimento", "Il server è in manutenzione. Riprova più tardi",
        ]),
        ("pt",
        [
            "Verificando recursos", "Atualizando", "Descompactando", "Baixando as atualizações", "Falha na atualização, tente novamente mais tarde",
            "Uma nova versão está disponível", "Confirmar", "Cancelar", "Atualize para a versão mais recente", "Falha ao receber as informações de versão, verifique sua rede",
            "Pacote de atualização ", "M, Wi-Fi não conectado, continuar a atualização?", "Dados do jogo corrompidos, baixe o jogo novamente.", "Ir para a loja",
            "Falha ao conectar à rede, verifique e tente novamente", "Tentar novamente",
            "Para iniciar, o jogo precisa ler dados do armazenamento externo do seu dispositivo. Aceite, por favor.", "OK",
            "Você recusou a permissão de que o jogo precisa; aceite ou o jogo não poderá ser executado.",
            "Você recusou a permissão e escolheu não ser avisado novamente; vá às configurações e conceda a permissão.",
            "Ir", "Dica", "O servidor está em manutenção. Tente novamente mais tarde",
        ]),
        ("ru",
        [
            "Проверка ресурсов", "Обновление", "Распаковка", "Загрузка обновлений", "Не удалось обновить, попробуйте позже",
            "Доступна новая версия", "Подтвердить", "Отмена", "Обновите игру до последней версии", "Не удалось получить сведения о версии, проверьте сеть",
            "Пакет обновления ", ", Wi-Fi не подключён. Продолжить обновление?", "Данные игры повреждены, скачайте игру заново.", "В магазин",
            "Не удалось подключиться к сети, проверьте подключение и повторите", "Повторить",
            "Для запуска игре нужно прочитать данные во внешней памяти устройства. Пожалуйста, разрешите.", "OK",
            "Вы отклонили разрешение, необходимое игре. Разрешите его, иначе игра не запустится.",
            "Вы отклонили разрешение и запретили повторные запросы. Откройте настройки и дайте разрешение.",
            "Перейти", "Подсказка", "Сервер на обслуживании. Попробуйте позже",
        ]),
        ("th",
        [
            "กำลังตรวจสอบทรัพยากร", "กำลังอัปเดต", "กำลังแตกไฟล์", "กำลังดาวน์โหลดอัปเดต", "อัปเดตล้มเหลว โปรดลองใหม่ภายหลัง",
            "มีเวอร์ชันใหม่", "ยืนยัน", "ยกเลิก", "โปรดอัปเดตเป็นเวอร์ชันล่าสุด", "รับข้อมูลเวอร์ชันไม่สำเร็จ โปรดตรวจสอบเครือข่าย",
            "แพ็กเกจอัปเดต ", " ไม่ได้เชื่อมต่อ Wi-Fi จะอัปเดตต่อหรือไม่?", "ข้อมูลเกมเสียหาย โปรดดาวน์โหลดเกมใหม่", "ไปที่ร้านค้า",
            "เชื่อมต่อเครือข่ายไม่สำเร็จ โปรดตรวจสอบแล้วลองอีกครั้ง", "ลองอีกครั้ง",
            "การเปิดเกมต้องอ่านข้อมูลเกมในที่เก็บข้อมูลภายนอกของอุปกรณ์ โปรดอนุญาต", "ตกลง",
            "คุณปฏิเสธสิทธิ์ที่เกมต้องใช้ โปรดอนุญาต มิฉะนั้นเกมจะทำงานไม่ได้",
            "คุณปฏิเสธสิทธิ์และเลือกไม่ให้ถามอีก โปรดไปที่หน้าการตั้งค่าแล้วอนุญาตสิทธิ์",
            "ไป", "คำแนะนำ", "เซิร์ฟเวอร์อยู่ระหว่างปิดปรับปรุง โปรดลองใหม่ภายหลัง",
        ]),
        ("cn",
        [
            "正在检查资源", "正在更新", "正在解压", "正在下载更新", "更新失败，请稍后重试",
            "有新版本可用", "确定", "取消", "请更新到最新版本", "获取版本信息失败，请检查网络",
            "本次更新大小为", "M，当前处于非wifi状态，是否马上更新？", "游戏数据已损坏，请重新下载游戏。", "前往商店",
            "网络连接失败，请检查后重试", "重试",
            "启动游戏需要读取设备外部存储中的游戏数据，请允许。", "确定",
            "您拒绝了游戏所需的权限，请允许，否则游戏无法运行。",
            "您拒绝了所需权限并选择不再提示，请前往设置页面开启权限。",
            "前往", "提示", "服务器维护中，请稍后再试",
        ]),
        ("tw",
        [
            "正在檢查資源", "正在更新", "正在解壓縮", "正在下載更新", "更新失敗，請稍後重試",
            "有新版本可用", "確定", "取消", "請更新至最新版本", "取得版本資訊失敗，請檢查網路",
            "本次更新大小為", "M，目前處於非wifi狀態，是否立即更新？", "遊戲資料已損毀，請重新下載遊戲。", "前往商店",
            "網路連線失敗，請檢查後重試", "重試",
            "啟動遊戲需要讀取裝置外部儲存空間中的遊戲資料，請允許。", "確定",
            "您拒絕了遊戲所需的權限，請允許，否則遊戲無法執行。",
            "您拒絕了所需權限並選擇不再提示，請前往設定頁面開啟權限。",
            "前往", "提示", "伺服器維護中，請稍後再試",
        ]),
    ];
}
