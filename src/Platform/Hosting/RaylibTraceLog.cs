using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs;

namespace Stumpvale.Platform;

/// <summary>
/// raylib's own messages go through the platform log instead of straight to standard output, where they would mix
/// with what the program prints (the autoplay summaries). Its information lines reach the log file; warnings and
/// errors the console too.
/// </summary>
public static unsafe class RaylibTraceLog
{
    static bool _installed;

    /// <summary>Call before the window or the audio device opens; once is enough for the process.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Info);
        Rl.Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may be thrown back into native code.
        try
        {
            string message = "raylib: " + Rl.Logging.GetLogMessage((nint)text, (nint)args).TrimEnd();
            switch ((Rl.TraceLogLevel)level)
            {
                case Rl.TraceLogLevel.Warning: Log.Warning(message); break;
                case Rl.TraceLogLevel.Error:
                case Rl.TraceLogLevel.Fatal: Log.Error(message); break;
                case Rl.TraceLogLevel.Info: Log.Info(message); break;
            }
        }
        catch (Exception) { }
    }
}
