using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Raylib;

/// <summary>Sends the window library's own messages into the engine's log, warnings and worse only.</summary>
public static unsafe class RaylibTraceLog
{
    private static readonly object s_quietGate = new();
    private static int s_quietDepth;

    private static int s_installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1)
        {
            return;
        }

        lock (s_quietGate)
        {
            if (s_quietDepth == 0)
            {
                Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }

        Rl.SetTraceLogCallback(&Write);
    }

    /// <summary>Runs <paramref name="action"/> with the library's messages below errors silenced.</summary>
    /// <remarks>The level is global to the library: overlapping callers (the window thread and a
    /// test thread) are counted so the first to finish does not unmute the other.</remarks>
    public static void Quietly(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_quietGate)
        {
            if (s_quietDepth++ == 0)
            {
                Rl.SetTraceLogLevel(TraceLogLevel.Error);
            }
        }

        try
        {
            action();
        }
        finally
        {
            lock (s_quietGate)
            {
                if (--s_quietDepth == 0)
                {
                    Rl.SetTraceLogLevel(TraceLogLevel.Warning);
                }
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error(message);
            }
            else if (level == (int)TraceLogLevel.Warning)
            {
                Log.Warning(message);
            }
            else
            {
                Log.Info(message);
            }
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
