namespace Zendra.Lua;

/// <summary>
/// The outermost calls into the scripts and their Stopwatch ticks, in call order, kept in reused
/// arrays until the reader takes them (<see cref="Clear"/>): no delegate or lookup per call.
/// </summary>
public sealed class LuaCallTimes
{
    // A reader that never clears must not grow the arrays without end.
    private const int MaxKept = 1 << 16;

    private string[] _names = new string[64];
    private long[] _ticks = new long[64];

    public int Count { get; private set; }

    public string NameAt(int index) => _names[index];

    public long TicksAt(int index) => _ticks[index];

    public void Clear() => Count = 0;

    internal void Add(string name, long ticks)
    {
        if (Count == _names.Length)
        {
            if (Count == MaxKept)
            {
                return;
            }

            Array.Resize(ref _names, Count * 2);
            Array.Resize(ref _ticks, Count * 2);
        }

        _names[Count] = name;
        _ticks[Count] = ticks;
        Count++;
    }
}
