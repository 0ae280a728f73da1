/*
 * Turns each payload a session reads into replies and broadcasts. Receive parses the payload and
 * picks a handler by message id; the handlers queue frames on the sender's session or, through
 * Broadcast, on every logged-in one. A handler refuses a message by throwing
 * GatewayProtocolException, which Receive turns into an error frame. Login adds a session to the
 * shared player list and Leave, called once its connection has ended, takes it out. Push runs from
 * the server's timer, alongside the read loops.
 */
using System.Text;

namespace Tarnvale.DevServer.Gateway;

/// <summary>
/// The sample game behind the gateway: logins, heartbeats, chat relayed to every logged-in player and
/// the periodic push. Called from every session's read loop at once, so the player list is locked.
/// </summary>
internal sealed class GatewayGame
{
    private readonly GatewayOptions options;
    private readonly object gate = new();
    private readonly List<GatewaySession> players = [];
    private int pushNumber;

    public GatewayGame(GatewayOptions options)
    {
        this.options = options;
    }

    /// <summary>Players logged in now.</summary>
    public int PlayerCount
    {
        get
        {
            lock (gate) return players.Count;
        }
    }

    /// <summary>Handles one payload of a session; a refused message answers with an error and keeps the connection.</summary>
    public void Receive(GatewaySession session, ReadOnlySpan<byte> payload)
    {
        try
        {
            // Parsing sits inside the try because a payload under 4 bytes or with a malformed body
            // throws here too and is answered like any other refusal.
            var reader = new PayloadReader(payload);
            // The cast accepts any number, so unknown ids, and server-only ones such as 1004, fall
            // through to the default case.
            var id = (GatewayMessageId)reader.Id;
            switch (id)
            {
                case GatewayMessageId.Login:
                    Login(session, reader);
                    break;
                case GatewayMessageId.Heartbeat:
                    session.Send(new PayloadWriter(GatewayMessageId.Heartbeat).Int(1, reader.Int(1)).Long(2, Now()).ToFrame());
                    break;
                case GatewayMessageId.Chat:
                    Chat(session, reader);
                    break;
                default:
                    throw new GatewayProtocolException(GatewayErrorCode.UnknownMessage, $"Message id {(int)id} is not one a client sends (1001 login, 1002 heartbeat, 1003 chat).");
            }
        }
        catch (GatewayProtocolException refused)
        {
            options.Log($"gateway: refused a message of {session.Uid ?? session.Peer}: {refused.Message}");
            session.Send(new PayloadWriter(GatewayMessageId.Error).Int(1, (int)refused.Code).String(2, refused.Message).ToFrame());
        }
    }

    /// <summary>Sends the next push to every logged-in player.</summary>
    public void Push()
    {
        var number = Interlocked.Increment(ref pushNumber);
        // One clock reading serves both the text and field 3, so the two agree.
        var now = options.Clock.GetUtcNow();
        Broadcast(new PayloadWriter(GatewayMessageId.Push).Int(1, number).String(2, $"Server push #{number} at {now:HH:mm:ss} UTC").Long(3, now.ToUnixTimeMilliseconds()).ToFrame());
    }

    /// <summary>Forgets a session that ended and tells the others when it was a player.</summary>
    public void Leave(GatewaySession session, string reason)
    {
        int online;
        bool wasPlayer;
        lock (gate)
        {
            // False for a connection that never logged in, which then leaves without a presence
            // message. Removing it first also keeps the broadcast below from reaching it.
            wasPlayer = players.Remove(session);
            online = players.Count;
        }

        options.Log($"gateway: connection {session.Id} ({session.Uid ?? session.Peer}) ended: {reason}");
        // The writer omits false, so a departure travels without field 1.
        if (wasPlayer) Broadcast(new PayloadWriter(GatewayMessageId.Presence).Bool(1, false).String(2, session.Uid!).Int(3, online).ToFrame());
    }

    private void Login(GatewaySession session, PayloadReader reader)
    {
        var uid = reader.String(1);
        // Needs no lock: a session's read loop finishes one message before reading the next, and
        // Uid is set only below.
        if (session.Uid is not null)
            throw new GatewayProtocolException(GatewayErrorCode.AlreadyLoggedIn, $"This connection is already logged in as '{session.Uid}'.");
        CheckText(uid, "uid", options.MaxUidBytes);

        int online;
        lock (gate)
        {
            session.Uid = uid;
            players.Add(session);
            online = players.Count;
        }

        options.Log($"gateway: connection {session.Id} logged in as '{uid}' ({online} online)");
        // Queued before the presence broadcast, which also reaches the new player.
        session.Send(new PayloadWriter(GatewayMessageId.Login).Bool(1, true).String(2, uid).Long(3, Now()).Int(4, online).ToFrame());
        Broadcast(new PayloadWriter(GatewayMessageId.Presence).Bool(1, true).String(2, uid).Int(3, online).ToFrame());
    }

    private void Chat(GatewaySession session, PayloadReader reader)
    {
        var text = reader.String(1);
        if (session.Uid is null)
            throw new GatewayProtocolException(GatewayErrorCode.NotLoggedIn, "Log in (message 1001) before chatting.");
        CheckText(text, "chat text", options.MaxChatBytes);
        Broadcast(new PayloadWriter(GatewayMessageId.Chat).String(1, session.Uid).String(2, text).Long(3, Now()).ToFrame());
    }

    private static void CheckText(string text, string what, int maxBytes)
    {
        // Limits count bytes, not characters: 64 bytes hold 32 two-byte letters such as "é". A
        // missing field reads as "" and is refused as blank.
        var bytes = Encoding.UTF8.GetByteCount(text);
        if (string.IsNullOrWhiteSpace(text) || bytes > maxBytes)
            throw new GatewayProtocolException(GatewayErrorCode.BadValue, $"The {what} must be 1 to {maxBytes} UTF-8 bytes and not blank; it was {bytes} bytes.");
    }

    private void Broadcast(byte[] frame)
    {
        GatewaySession[] everyone;
        // Send may close a slow player, whose Leave changes the list; looping over a copy keeps
        // the enumeration valid and the lock short.
        lock (gate) everyone = [.. players];
        // Every queue shares this one array, so it must not change after this point.
        foreach (var player in everyone) player.Send(frame);
    }

    private long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
