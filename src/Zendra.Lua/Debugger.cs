using System.Globalization;

namespace Zendra.Lua;

/// <summary>
/// The binding layer's own logger, also visible to scripts as the global class Debugger. The host
/// connects <see cref="logger"/> to its log stream.
/// </summary>
public static class Debugger
{
    /// <summary>Logging on or off.</summary>
    public static bool useLog { get; set; } = true;

    /// <summary>When on, each line carries the host stack it was written from.</summary>
    public static bool threadStack { get; set; }

    /// <summary>Where the lines go.</summary>
    public static Action<LuaLogLevel, string>? logger { get; set; }

    public static void Log(string message) => Write(LuaLogLevel.Info, message);

    public static void LogWarning(string message) => Write(LuaLogLevel.Warning, message);

    public static void LogError(string message) => Write(LuaLogLevel.Error, message);

    public static void LogException(string message) => Write(LuaLogLevel.Exception, message);

    public static void LogException(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Write(LuaLogLevel.Exception, ex.ToString());
    }

    private static void Write(LuaLogLevel level, string message)
    {
        if (!useLog)
        {
            return;
        }

        logger?.Invoke(level, threadStack ? message + Environment.NewLine + Environment.StackTrace : message);
    }

    /// <summary>Registers Debugger in the global module.</summary>
    public static LuaRegistration RegisterDebugger(this LuaRegistration registration)
    {
        ArgumentNullException.ThrowIfNull(registration);
        return registration.StaticClass(null, "Debugger", c => c
            .Raw("Log", call => Logged(LuaLogLevel.Info, call))
            .Raw("LogWarning", call => Logged(LuaLogLevel.Warning, call))
            .Raw("LogError", call => Logged(LuaLogLevel.Error, call))
            .Raw("LogException", call => Logged(LuaLogLevel.Exception, call))
            .StaticProperty("useLog", () => useLog, v => useLog = v)
            .StaticProperty("threadStack", () => threadStack, v => threadStack = v)
            .StaticProperty("logger", () => (object?)logger));
    }

    private static int Logged(LuaLogLevel level, LuaCall call)
    {
        Write(level, Format(call));
        return 0;
    }

    /// <summary>Log(text) or Log(format, args...) with {0}-style places.</summary>
    private static string Format(LuaCall call)
    {
        if (call.Count == 0)
        {
            return "";
        }

        string first = Text(call.Get(1));
        if (call.Count == 1)
        {
            return first;
        }

        object?[] rest = call.Rest(2);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, first, rest.Select(Text).ToArray<object>());
        }
        catch (FormatException)
        {
            return first + " " + string.Join(" ", rest.Select(Text));
        }
    }

    private static string Text(object? v) => v switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString(CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}
