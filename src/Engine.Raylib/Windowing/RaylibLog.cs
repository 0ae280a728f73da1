using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Raylib.Windowing;

/// <summary>Sends Raylib's own messages (GL driver, shader compiler, audio device) to the engine log.</summary>
internal static unsafe partial class RaylibLog
{
    private const int MaxMessage = 4096;

    // The native callback is process-wide, like the library it belongs to.
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = "raylib: " + Format(text, args);
        switch ((Raylib_cs.TraceLogLevel)level)
        {
            case Raylib_cs.TraceLogLevel.Error or Raylib_cs.TraceLogLevel.Fatal:
                Log.Error(LogArea.Render, message);
                break;
            case Raylib_cs.TraceLogLevel.Warning:
                Log.Warning(LogArea.Render, message);
                break;
            default:
                Log.Info(LogArea.Render, message);
                break;
        }
    }

    /// <summary>
    /// Formats the printf-style message with one vsnprintf call into a fixed buffer: a va_list may be
    /// read only once, and measuring first (then formatting again) corrupts memory on some platforms.
    /// </summary>
    private static string Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[MaxMessage];
        int written;
        try
        {
            written = OperatingSystem.IsWindows() ? WindowsFormat(buffer, MaxMessage, format, args) : UnixFormat(buffer, MaxMessage, format, args);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new string(format);
        }

        if (written < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(written, MaxMessage - 1));
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
