/*
 * Serves support requests locally once Install has accepted the settings; the other requests throw
 * until then. Metadata set through UpdateMetadata is handed to the next FaqDialog that ShowFAQs
 * opens. SessionChanged brackets such a session with "open" and "close", the latter raised from
 * the dialog's close button.
 */
using LuaFramework;
using Tarnvale.Engine.Core;
using Varavur;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Platform.Desktop.Sdk.Support;

/// <summary>
/// The customer-support service on the desktop: checks the install settings, keeps the player
/// metadata it was given and shows the FAQ in a dialog in the game window.
/// </summary>
public sealed class DesktopSupportService : ISupportService
{
    private readonly EngineHost engine;
    private readonly IReadOnlyList<(string Question, string Answer)> faq;
    private IReadOnlyDictionary<string, object> metadata = new Dictionary<string, object>();
    /// <summary>
    /// Keeps pointing at the last dialog after it closes, so test through Dialog, which treats a
    /// closed one as none.
    /// </summary>
    private FaqDialog? dialog;

    public DesktopSupportService(EngineHost engine, IReadOnlyList<(string Question, string Answer)> faq)
    {
        this.engine = engine;
        this.faq = faq;
    }

    public event Action<int>? UnreadMessagesCountReceived;

    public event Action<string>? SessionChanged;

    public bool IsInstalled { get; private set; }

    public IReadOnlyDictionary<string, object> Metadata => metadata;

    /// <summary>The open FAQ dialog, or null.</summary>
    public FaqDialog? Dialog => dialog is { IsOpen: true } ? dialog : null;

    /// <summary>The sample questions shown when the settings give none.</summary>
    public static IReadOnlyList<(string Question, string Answer)> DefaultFaq { get; } =
    [
        ("How do I restore my account?", "Sign in with the same uid; your progress is kept on the server."),
        ("The game does not update.", "Check your connection, then restart the game: updates resume where they stopped."),
        ("How do I contact support?", "Send us a message from this screen with your server and uid."),
    ];

    public void Install(string apiKey, string domainName, string appId, IReadOnlyDictionary<string, object> config)
    {
        // One null or empty value is enough to throw, and IsInstalled then keeps its previous
        // value.
        if (string.IsNullOrEmpty(apiKey) || string.IsNullOrEmpty(domainName) || string.IsNullOrEmpty(appId))
        {
            throw new InvalidOperationException(
                "the support service needs \"HELPSHIFT_ApiKey\", \"HELPSHIFT_DomainName\" and \"HELPSHIFT_AppId\" in the settings profile");
        }

        IsInstalled = true;
    }

    public void RequestUnreadMessagesCount(bool fetchFromServer)
    {
        RequireInstalled();
        // The count is always 0. The event is read when the posted action runs, so a handler added
        // right after the request is still told.
        engine.MainThread.Post(() => UnreadMessagesCountReceived?.Invoke(0));
    }

    public void UpdateMetadata(IReadOnlyDictionary<string, object> metadata)
    {
        RequireInstalled();
        // Replaces the earlier metadata as a whole instead of merging, and copies it so that later
        // changes to the caller's dictionary do not show.
        this.metadata = new Dictionary<string, object>(metadata);
    }

    public void ShowFAQs()
    {
        RequireInstalled();
        // While a dialog is open a second request does nothing: no new window and no second
        // "open".
        if (Dialog is not null) return;
        dialog = FaqDialog.Show(faq, metadata, () => SessionChanged?.Invoke("close"));
        SessionChanged?.Invoke("open");
    }

    private void RequireInstalled()
    {
        if (!IsInstalled) throw new InvalidOperationException("the support service is used before it was installed (SdkBase.InitHelpShift)");
    }
}
