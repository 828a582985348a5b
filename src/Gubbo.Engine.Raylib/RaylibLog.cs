using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Sends the window library's own messages to the game log. Normally only its errors are kept (as warnings):
/// the backend reports the faults that matter to the player itself, once. With --debug everything is logged.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? target;
    private static bool debug;

    public static void Install(Log log, bool verbose)
    {
        target = log;
        debug = verbose;
        Rl.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        Rl.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var log = target;
            if (log == null) return;
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error) log.Warning("raylib: " + message);
            else if (debug) log.Info("raylib: " + message);
        }
        catch
        {
            // Never let an exception cross into native code.
        }
    }
}
