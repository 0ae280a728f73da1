namespace Tarnvale.Lua.Libraries.Socket;

/// <summary>
/// Waits until some of a set of sockets can be read or written, for scripts that drive several
/// connections from one loop (<c>socket.select</c>). A socket with received data already buffered
/// counts as readable at once, without waiting.
/// </summary>
public static class SocketSelector
{
    /// <summary>
    /// Returns the readable and the writable sockets among those given, waiting up to
    /// <paramref name="timeoutSeconds"/> (negative: no limit) for at least one.
    /// </summary>
    public static (List<ScriptTcpSocket> Readable, List<ScriptTcpSocket> Writable) Select(
        IReadOnlyList<ScriptTcpSocket> read, IReadOnlyList<ScriptTcpSocket> write, double timeoutSeconds)
    {
        var buffered = read.Where(s => s.HasBufferedData).ToList();
        var readSockets = read.Where(s => s.PlatformSocket is not null).ToDictionary(s => s.PlatformSocket!);
        var writeSockets = write.Where(s => s.PlatformSocket is not null).ToDictionary(s => s.PlatformSocket!);
        if (readSockets.Count == 0 && writeSockets.Count == 0)
        {
            // Nothing to wait on: select is then a sleep, as scripts use it.
#pragma warning disable RS0030 // select with no sockets is a sleep for its timeout, as scripts use it
            if (buffered.Count == 0 && timeoutSeconds > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(timeoutSeconds, int.MaxValue / 1000.0)));
#pragma warning restore RS0030
            return (buffered, []);
        }
        var checkRead = readSockets.Keys.ToList();
        var checkWrite = writeSockets.Keys.ToList();
        int microseconds = buffered.Count > 0 ? 0
            : timeoutSeconds < 0 ? -1
            : (int)Math.Min(timeoutSeconds * 1_000_000, int.MaxValue);
        System.Net.Sockets.Socket.Select(checkRead.Count > 0 ? checkRead : null, checkWrite.Count > 0 ? checkWrite : null, null, microseconds);
        var readable = buffered.Union(checkRead.Select(s => readSockets[s])).ToList();
        var writable = checkWrite.Select(s => writeSockets[s]).ToList();
        return (readable, writable);
    }
}
