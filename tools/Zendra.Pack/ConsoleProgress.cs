namespace Zendra.Pack;

/// <summary>
/// Progress on the console: one line redrawn in place with a bar when the output is a terminal,
/// plain lines (one per step) when it goes to a file or a pipe.
/// </summary>
public sealed class ConsoleProgress : IPackProgress
{
    private const int BarWidth = 24;

    private readonly TextWriter _out;
    private readonly bool _interactive;
    private int _lastWidth;

    public ConsoleProgress(TextWriter output, bool interactive)
    {
        _out = output;
        _interactive = interactive;
    }

    public static ConsoleProgress ForConsole() => new(Console.Out, !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("TERM") != "dumb");

    public void Step(int step, int total, string what)
    {
        if (!_interactive)
        {
            _out.WriteLine($"[{step}/{total}] {what}");
            return;
        }

        var filled = total == 0 ? BarWidth : step * BarWidth / total;
        var line = $"[{new string('#', filled)}{new string('.', BarWidth - filled)}] {step}/{total} {what}";
        _out.Write("\r" + line.PadRight(_lastWidth));
        _lastWidth = line.Length;
    }

    public void Note(string text)
    {
        ClearLine();
        _out.WriteLine(text);
    }

    public void Done(string summary)
    {
        ClearLine();
        _out.WriteLine(summary);
    }

    private void ClearLine()
    {
        if (_interactive && _lastWidth > 0)
        {
            _out.Write("\r" + new string(' ', _lastWidth) + "\r");
            _lastWidth = 0;
        }
    }
}
