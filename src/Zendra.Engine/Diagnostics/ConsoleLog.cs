using System.Globalization;

namespace Zendra.Engine.Diagnostics;

/// <summary>
/// The log stream on the console: quiet unless <see cref="Verbose"/> (see <see cref="LogChannel"/>),
/// tabs expanded, and an error repeated frame after frame printed once, then counted: the count is
/// printed at 10, 100, 1000... and, exactly, by <see cref="FlushRepeats"/> at the end of the run.
/// </summary>
public sealed class ConsoleLog
{
    private const int MaxTracked = 256;

    private readonly object _gate = new();
    private readonly Dictionary<string, Repeat> _repeats = new(StringComparer.Ordinal);
    private TextWriter? _writer;

    /// <summary>Where the lines go; standard error when not set.</summary>
    public TextWriter Writer
    {
        get => _writer ?? Console.Error;
        set => _writer = value;
    }

    /// <summary>Whether the host's information and detail lines are shown too.</summary>
    public bool Verbose { get; set; }

    /// <summary>Tabs become spaces up to the next multiple of four, so tracebacks line up on any terminal.</summary>
    public static string ExpandTabs(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains('\t', StringComparison.Ordinal))
        {
            return text;
        }

        var result = new System.Text.StringBuilder(text.Length + 16);
        var column = 0;
        foreach (var c in text)
        {
            if (c == '\t')
            {
                var spaces = 4 - (column % 4);
                result.Append(' ', spaces);
                column += spaces;
            }
            else
            {
                result.Append(c);
                column = c == '\n' ? 0 : column + 1;
            }
        }

        return result.ToString();
    }

    /// <summary>The count suffix used on screen and on the console: " ×119".</summary>
    public static string CountSuffix(int count) => " ×" + count.ToString(CultureInfo.InvariantCulture);

    public bool Shows(in LogEntry entry) => Verbose || entry.Channel switch
    {
        LogChannel.Phase or LogChannel.Script => true,
        LogChannel.Detail => false,
        _ => entry.Type != LogType.Log,
    };

    public void Write(in LogEntry entry)
    {
        if (!Shows(entry))
        {
            return;
        }

        var prefix = entry.Type == LogType.Log ? string.Empty : "[" + entry.Type + "] ";
        var text = prefix + entry.Message;
        if (entry.IsScriptError && entry.StackTrace.Length > 0)
        {
            text += "\n" + entry.StackTrace;
        }

        text = ExpandTabs(text);
        lock (_gate)
        {
            if (entry.IsError && Counted(prefix + entry.Message, entry.StackTrace))
            {
                return;
            }

            Writer.WriteLine(text);
        }
    }

    /// <summary>Prints the exact count of every error repeated since its last count line.</summary>
    public void FlushRepeats()
    {
        lock (_gate)
        {
            FlushRepeatsLocked();
        }
    }

    /// <summary>True when the error was printed before: it is counted instead.</summary>
    private bool Counted(string line, string stack)
    {
        var key = line + "\n" + stack;
        if (!_repeats.TryGetValue(key, out var repeat))
        {
            if (_repeats.Count >= MaxTracked)
            {
                FlushRepeatsLocked();
            }

            _repeats[key] = new Repeat(line);
            return false;
        }

        repeat.Count++;
        if (IsPowerOfTen(repeat.Count))
        {
            WriteCount(repeat);
        }

        return true;
    }

    private void FlushRepeatsLocked()
    {
        foreach (var repeat in _repeats.Values)
        {
            if (repeat.Count > repeat.Printed)
            {
                WriteCount(repeat);
            }
        }

        _repeats.Clear();
    }

    private void WriteCount(Repeat repeat)
    {
        repeat.Printed = repeat.Count;
        Writer.WriteLine(ExpandTabs(repeat.Line) + CountSuffix(repeat.Count));
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0)
        {
            n /= 10;
        }

        return n == 1;
    }

    private sealed class Repeat(string line)
    {
        public string Line { get; } = line;

        public int Count { get; set; } = 1;

        public int Printed { get; set; } = 1;
    }
}
