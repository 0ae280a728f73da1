/*
 * Exposes TCP sockets, a clock, sleep and select to Lua scripts. Each function is a pair: an
 * unmanaged entry point that Lua calls, and a managed body that the entry point runs through
 * LuaCallback.Guard. A body reads its arguments by stack index, calls ScriptTcpSocket or
 * SocketSelector, pushes its results and returns how many it pushed. Wrong arguments throw, while
 * network failures come back as nil and a text. Sockets reach scripts as userdata made by PushTcp,
 * and Self turns that userdata back into the managed object at the start of each method.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Lua.Interop;
using Tarnvale.Lua.Libraries.Support;
using Tarnvale.Lua.Runtime;
using static Tarnvale.Lua.Native.LuaNative;

namespace Tarnvale.Lua.Libraries.Socket;

/// <summary>
/// The script module "socket.core", also registered as "socket":
/// <c>gettime()</c> (seconds since 1970 with sub-millisecond precision), <c>sleep(seconds)</c>,
/// <c>tcp()</c>, <c>connect(host, port)</c>, <c>select(recvt, sendt [, timeout])</c>, and the
/// helpers <c>skip</c>, <c>newtry</c>, <c>try</c> and <c>protect</c>. TCP objects have <c>connect, send, receive, close,
/// settimeout, getpeername, getsockname, setoption, shutdown, dirty</c>; failures return nil and
/// a short text ("timeout", "closed", "connection refused"), as scripts written for this API expect.
/// </summary>
public static unsafe class SocketLibrary
{
    /// <summary>The module name scripts require.</summary>
    public const string ModuleName = "socket.core";

    /// <summary>The same module under the name scripts often use directly.</summary>
    public const string AliasName = "socket";

    /// <summary>
    /// The tag that PushTcp attaches and that Self and SocketsIn check for, so pushing and checking
    /// must use the same text.
    /// </summary>
    private const string TcpKind = "socket.tcp";

    /// <summary>Places the module in <c>package.loaded</c> under both names.</summary>
    public static void Open(LuaState state)
    {
        // The three steps depend on their order: the alias line copies a table that must already
        // be registered, and the helper script runs last so that both names resolve by then.
        state.RegisterModule(ModuleName, m => m
            .Function("gettime", &GetTime)
            .Function("sleep", &Sleep)
            .Function("tcp", &Tcp)
            .Function("connect", &ConnectNew)
            .Function("select", &Select)
            .Value("_VERSION", "socket.core 1.0"));
        // One table under both names, so additions made through one show in the other.
        state.DoString($"package.loaded[\"{AliasName}\"] = package.loaded[\"{ModuleName}\"]", SocketScriptHelpers.ChunkName);
        state.DoString(SocketScriptHelpers.Source, SocketScriptHelpers.ChunkName);
    }

    /// <summary>
    /// The method names listed here are what scripts call on a socket object. A new method needs an
    /// entry here as well as its entry point and body.
    /// </summary>
    private static void PushTcp(IntPtr l, ScriptTcpSocket socket) =>
        ManagedUserData.Push(LuaState.FromPointer(l), l, socket, TcpKind, m => m
            .Function("connect", &Connect)
            .Function("send", &Send)
            .Function("receive", &Receive)
            .Function("close", &Close)
            .Function("settimeout", &SetTimeout)
            .Function("getpeername", &GetPeerName)
            .Function("getsockname", &GetSockName)
            .Function("setoption", &SetOption)
            .Function("shutdown", &Shutdown)
            .Function("dirty", &Dirty)
            .Function("getkind", &GetKind));

    /// <summary>
    /// The object is argument 1, as a colon call passes it, so a method's own arguments start at
    /// index 2.
    /// </summary>
    private static ScriptTcpSocket Self(IntPtr l, string method) => ManagedUserData.Check<ScriptTcpSocket>(l, 1, TcpKind, method);

    /// <summary>
    /// Returns the result count, so a body can end with "return Failure(...)". Nil goes first
    /// because scripts test the first result and read the text from the second.
    /// </summary>
    private static int Failure(IntPtr l, string error)
    {
        lua_pushnil(l);
        LuaStrings.Push(l, error);
        return 2;
    }

    /// <summary>
    /// Gives the script 1, which Lua treats as true, so a call can be tested directly or wrapped in
    /// assert.
    /// </summary>
    private static int Success(IntPtr l)
    {
        lua_pushinteger(l, 1);
        return 1;
    }

    /// <summary>
    /// An exception must not escape from an unmanaged entry point into Lua's native frames, so the
    /// work sits in a separate body handed to Guard as a function pointer. The other pairs follow
    /// the same pattern.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetTime(IntPtr l) => LuaCallback.Guard(l, &GetTimeBody);

    private static int GetTimeBody(IntPtr l)
    {
        // Dividing by a double keeps the fraction: 15,000,000 ticks become 1.5 seconds. This is
        // wall-clock time, so it can jump when the system clock is set.
        lua_pushnumber(l, (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Sleep(IntPtr l) => LuaCallback.Guard(l, &SleepBody);

    /// <summary>
    /// Zero, negative and NaN durations return at once because none of them is greater than 0.
    /// Longer ones are capped at int.MaxValue milliseconds, about 24.8 days, since Thread.Sleep
    /// throws beyond that.
    /// </summary>
    private static int SleepBody(IntPtr l)
    {
        double seconds = LuaArgs.CheckNumber(l, 1, "sleep");
        // The script asked to block; that is the whole point of the call.
#pragma warning disable RS0030 // socket.sleep blocks by definition: the script asked for it
        if (seconds > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(seconds * 1000, int.MaxValue)));
#pragma warning restore RS0030
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Tcp(IntPtr l) => LuaCallback.Guard(l, &TcpBody);

    private static int TcpBody(IntPtr l)
    {
        // No platform socket exists until connect is called, so timeouts can be set first, but
        // setoption reports "not connected" at this stage.
        PushTcp(l, new ScriptTcpSocket());
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ConnectNew(IntPtr l) => LuaCallback.Guard(l, &ConnectNewBody);

    private static int ConnectNewBody(IntPtr l)
    {
        var host = LuaArgs.CheckString(l, 1, "connect");
        int port = LibraryArgs.CheckIntegerInRange(l, 2, "connect", -1, 0, 65535);
        var socket = new ScriptTcpSocket();
        // A new socket has no timeouts, so this waits until the attempt succeeds or the platform
        // reports an error.
        var error = socket.Connect(host, port);
        if (error is not null)
        {
            // The script never receives this object, so nothing else would release its platform
            // socket.
            socket.Dispose();
            return Failure(l, error);
        }
        PushTcp(l, socket);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Select(IntPtr l) => LuaCallback.Guard(l, &SelectBody);

    /// <summary>
    /// <c>select(recvt, sendt [, timeout])</c>: two tables of the sockets ready to read and to write,
    /// each listing them in order and also keyed by socket, then "timeout" when none became ready.
    /// </summary>
    private static int SelectBody(IntPtr l)
    {
        var read = SocketsIn(l, 1);
        var write = SocketsIn(l, 2);
        // A missing timeout becomes -1, while 0 is passed on as it is.
        double timeout = LuaArgs.IsNoneOrNil(l, 3) ? -1 : LuaArgs.CheckNumber(l, 3, "select");
        var (readable, writable) = SocketSelector.Select(read.Keys.ToList(), write.Keys.ToList(), timeout);
        // The result tables go on top of the arguments, so the script's own tables can still be
        // read at indexes 1 and 2. If sendt was left out, index 2 may now hold the first result
        // table, but the write set is then empty and nothing is fetched from it.
        PushReadyTable(l, readable, read, 1);
        PushReadyTable(l, writable, write, 2);
        // The two empty tables are still returned ahead of the text, so a script can loop over
        // them without checking for nil.
        if (readable.Count == 0 && writable.Count == 0)
        {
            LuaStrings.Push(l, SocketErrorText.Timeout);
            return 3;
        }
        return 2;
    }

    /// <summary>The sockets in the array part of the table argument, each with its stack slot index in the table.</summary>
    private static Dictionary<ScriptTcpSocket, long> SocketsIn(IntPtr l, int argument)
    {
        var sockets = new Dictionary<ScriptTcpSocket, long>();
        if (LuaArgs.IsNoneOrNil(l, argument)) return sockets;
        LuaArgs.CheckType(l, argument, KeraLua.LuaType.Table, "select");
        // The raw length ignores any __len metamethod. Entries under non-numeric keys are not
        // looked at.
        long count = lua_rawlen(l, argument);
        LuaState.EnsureStack(l, 2);
        for (long i = 1; i <= count; i++)
        {
            lua_rawgeti(l, argument, i);
            // Checked here first so that the error names the position in the table, which a plain
            // argument check on index -1 could not do.
            if (lua_type(l, -1) != (int)KeraLua.LuaType.UserData)
                throw LuaScriptError.BadArgument(argument, "select", $"entry {i} is a {LuaArgs.TypeName(l, -1)}, not a socket");
            // A socket listed twice keeps its first position: {a, b, a} gives a = 1 and b = 2.
            sockets.TryAdd(ManagedUserData.Check<ScriptTcpSocket>(l, -1, TcpKind, "select"), i);
            // Popping each entry keeps the stack level, so the two reserved slots are enough for a
            // table of any length.
            lua_pop(l, 1);
        }
        return sockets;
    }

    /// <summary>
    /// Every socket in the ready list must be a key of positions, and argument must be the table
    /// those positions came from; otherwise the lookup throws or fetches the wrong value.
    /// </summary>
    private static void PushReadyTable(IntPtr l, List<ScriptTcpSocket> ready, Dictionary<ScriptTcpSocket, long> positions, int argument)
    {
        LuaState.EnsureStack(l, 4);
        lua_createtable(l, ready.Count, ready.Count);
        // An absolute index, because the pushes below would shift a relative one.
        int table = lua_gettop(l);
        long n = 0;
        foreach (var socket in ready)
        {
            // The script's own socket value, fetched back from the table it came in.
            lua_rawgeti(l, argument, positions[socket]);
            // The socket is stored twice and each store pops its value, so a copy is needed. The
            // copy goes into the array part and the remaining one becomes a key with the value
            // true: one ready socket b gives {[1] = b, [b] = true}.
            lua_pushvalue(l, -1);
            lua_rawseti(l, table, ++n);
            lua_pushboolean(l, 1);
            lua_rawset(l, table);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Connect(IntPtr l) => LuaCallback.Guard(l, &ConnectBody);

    private static int ConnectBody(IntPtr l)
    {
        var socket = Self(l, "connect");
        var host = LuaArgs.CheckString(l, 2, "connect");
        int port = LibraryArgs.CheckIntegerInRange(l, 3, "connect", -1, 0, 65535);
        // After "timeout" the object keeps its pending attempt, so the script can call connect
        // again on it to go on waiting.
        var error = socket.Connect(host, port);
        return error is null ? Success(l) : Failure(l, error);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Send(IntPtr l) => LuaCallback.Guard(l, &SendBody);

    /// <summary><c>send(data [, i [, j]])</c>: the index of the last byte sent, or nil, the error and that index.</summary>
    private static int SendBody(IntPtr l)
    {
        var socket = Self(l, "send");
        var data = LibraryArgs.CheckBytes(l, 2, "send");
        long i = LuaArgs.OptInteger(l, 3, "send", 1);
        long j = LuaArgs.OptInteger(l, 4, "send", -1);
        // String positions as string.sub reads them: negative counts from the end.
        long length = data.Length;
        // With 5 bytes, i = -2 becomes 4, and i = -9 is raised to 1.
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        // With 5 bytes, j = -1 becomes 5 and j = 9 is cut to 5. j = -9 becomes -3, which is below
        // i and so selects nothing.
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        // When i <= j, both now lie between 1 and the length, so the casts to int cannot overflow.
        // For i = 2 and j = 4 this is Slice(1, 3).
        var slice = i > j ? [] : data.Slice((int)i - 1, (int)(j - i + 1));
        var result = socket.Send(slice);
        // Counted from the start of the whole string, not of the slice: with i = 3 and 4 bytes
        // sent it is 6. After a partial send the script can resume at last + 1. An empty slice
        // gives i - 1.
        long last = i - 1 + result.Sent;
        if (result.Error is null)
        {
            lua_pushinteger(l, last);
            return 1;
        }
        lua_pushnil(l);
        LuaStrings.Push(l, result.Error);
        lua_pushinteger(l, last);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Receive(IntPtr l) => LuaCallback.Guard(l, &ReceiveBody);

    /// <summary><c>receive([pattern [, prefix]])</c>: the data, or nil, the error and the partial data.</summary>
    private static int ReceiveBody(IntPtr l)
    {
        var socket = Self(l, "receive");
        ReceivePattern pattern = ReceivePattern.Line;
        long count = 0;
        // Tests the actual Lua type, so the string "10" is not a byte count; it falls through to
        // the pattern names and is rejected.
        if (lua_type(l, 2) == (int)KeraLua.LuaType.Number)
        {
            pattern = ReceivePattern.Count;
            count = LuaArgs.CheckInteger(l, 2, "receive");
            // Checked before the cast to int in the Receive call, which would otherwise wrap large
            // counts.
            if (count < 0 || count > int.MaxValue) throw LuaScriptError.BadArgument(2, "receive", $"byte count {count} is out of range");
        }
        else if (!LuaArgs.IsNoneOrNil(l, 2))
        {
            pattern = LuaArgs.CheckString(l, 2, "receive") switch
            {
                "*l" or "l" => ReceivePattern.Line,
                "*a" or "a" => ReceivePattern.All,
                var other => throw LuaScriptError.BadArgument(2, "receive", $"invalid pattern \"{other}\" (\"*l\", \"*a\" or a byte count)"),
            };
        }
        // Read before receiving, so a bad prefix raises its error before any bytes are taken from
        // the connection.
        var prefix = LibraryArgs.OptBytes(l, 3, "receive");
        var result = socket.Receive(pattern, (int)count);
        // The prefix does not count towards the requested bytes: receive(10, "ab") returns 12 on
        // success. It is also put before partial data, so a script can pass the partial result
        // back as the prefix of its next call.
        byte[] data = prefix.IsEmpty ? result.Data : [.. prefix, .. result.Data];
        if (result.Error is null)
        {
            LuaStrings.Push(l, (ReadOnlySpan<byte>)data);
            return 1;
        }
        lua_pushnil(l);
        LuaStrings.Push(l, result.Error);
        LuaStrings.Push(l, (ReadOnlySpan<byte>)data);
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Close(IntPtr l) => LuaCallback.Guard(l, &CloseBody);

    private static int CloseBody(IntPtr l)
    {
        // Closing a socket that is already closed succeeds too.
        Self(l, "close").Close();
        return Success(l);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetTimeout(IntPtr l) => LuaCallback.Guard(l, &SetTimeoutBody);

    /// <summary><c>settimeout(seconds [, mode])</c>: nil or negative for no limit; mode "b" (each wait) or "t" (whole call).</summary>
    private static int SetTimeoutBody(IntPtr l)
    {
        var socket = Self(l, "settimeout");
        // Nil must stay distinct from 0: null removes the limit, while 0 means never wait.
        double? seconds = LuaArgs.IsNoneOrNil(l, 2) ? null : LuaArgs.CheckNumber(l, 2, "settimeout");
        var mode = LuaArgs.OptString(l, 3, "settimeout", "b") switch
        {
            "b" => SocketTimeoutMode.Block,
            "t" => SocketTimeoutMode.Total,
            var other => throw LuaScriptError.BadArgument(3, "settimeout", $"invalid mode \"{other}\" (\"b\" or \"t\")"),
        };
        // Sets only the chosen limit and leaves the other in place. With 5 for "b" and 10 for "t",
        // each wait lasts at most 5 seconds or what remains of the 10, whichever is less.
        socket.SetTimeout(seconds, mode);
        return Success(l);
    }

    private static int PushEndPoint(IntPtr l, IPEndPoint? endPoint)
    {
        if (endPoint is null) return Failure(l, "not connected");
        // An IPv4 address carried in IPv6 form is unwrapped first, so scripts see the plain IPv4
        // text and the family "inet".
        var address = endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;
        LuaStrings.Push(l, address.ToString());
        lua_pushinteger(l, endPoint.Port);
        LuaStrings.Push(l, address.AddressFamily == AddressFamily.InterNetworkV6 ? "inet6" : "inet");
        return 3;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetPeerName(IntPtr l) => LuaCallback.Guard(l, &GetPeerNameBody);

    private static int GetPeerNameBody(IntPtr l) => PushEndPoint(l, Self(l, "getpeername").RemoteEndPoint);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetSockName(IntPtr l) => LuaCallback.Guard(l, &GetSockNameBody);

    /// <summary>
    /// Unlike the peer address, this needs only a platform socket, not a finished connection.
    /// </summary>
    private static int GetSockNameBody(IntPtr l) => PushEndPoint(l, Self(l, "getsockname").LocalEndPoint);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetOption(IntPtr l) => LuaCallback.Guard(l, &SetOptionBody);

    private static int SetOptionBody(IntPtr l)
    {
        var socket = Self(l, "setoption");
        var name = LuaArgs.CheckString(l, 2, "setoption");
        // ScriptTcpSocket.SetOption tests for exactly true or a long, so the Lua type matters: the
        // number 1 turns "tcp-nodelay" off, and a boolean given to "linger" turns lingering off.
        // Other types become null, which also means off.
        object? value = lua_type(l, 3) switch
        {
            (int)KeraLua.LuaType.Boolean => LuaArgs.ToBoolean(l, 3),
            (int)KeraLua.LuaType.Number => LuaArgs.CheckInteger(l, 3, "setoption"),
            _ => null,
        };
        var error = socket.SetOption(name, value);
        return error is null ? Success(l) : Failure(l, error);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Shutdown(IntPtr l) => LuaCallback.Guard(l, &ShutdownBody);

    private static int ShutdownBody(IntPtr l)
    {
        var socket = Self(l, "shutdown");
        var how = LuaArgs.OptString(l, 2, "shutdown", "both") switch
        {
            "both" => SocketShutdown.Both,
            "send" => SocketShutdown.Send,
            "receive" => SocketShutdown.Receive,
            var other => throw LuaScriptError.BadArgument(2, "shutdown", $"invalid mode \"{other}\" (\"both\", \"send\" or \"receive\")"),
        };
        // The platform socket stays open afterwards, so the script still has to call close, and
        // bytes already buffered can still be received.
        var error = socket.Shutdown(how);
        return error is null ? Success(l) : Failure(l, error);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dirty(IntPtr l) => LuaCallback.Guard(l, &DirtyBody);

    private static int DirtyBody(IntPtr l)
    {
        // Buffered bytes have already been taken from the platform socket, so polling that socket
        // alone would not reveal them.
        lua_pushboolean(l, Self(l, "dirty").HasBufferedData ? 1 : 0);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetKind(IntPtr l) => LuaCallback.Guard(l, &GetKindBody);

    private static int GetKindBody(IntPtr l)
    {
        // The text follows the connection state, for example "tcp{master}" before connecting and
        // "tcp{client}" afterwards.
        LuaStrings.Push(l, Self(l, "getkind").Kind);
        return 1;
    }
}
