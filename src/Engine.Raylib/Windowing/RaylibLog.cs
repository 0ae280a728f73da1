using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tarnvale.Engine.Logging;

namespace Tarnvale.Engine.Raylib.Windowing;

/// <summary>Sends Raylib's own messages (GL driver, shader compiler, audio device) to the engine log.</summary>
internal static unsafe class RaylibLog
{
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
        var message = "raylib: " + Raylib_cs.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        switch ((Raylib_cs.TraceLogLevel)level)
        {
            case Raylib_cs.TraceLogLevel.Error or Raylib_cs.TraceLogLevel.Fatal:
                Log.Error(message);
                break;
            case Raylib_cs.TraceLogLevel.Warning:
                Log.Warning(message);
                break;
            default:
                Log.Info(message);
                break;
        }
    }
}
