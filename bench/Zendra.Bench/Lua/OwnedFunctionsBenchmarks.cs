using BenchmarkDotNet.Attributes;
using Zendra.Lua;

namespace Zendra.Bench.Lua;

/// <summary>
/// The once-a-frame sweep that releases the script functions of gone owners: 1,000 owners that
/// each keep a script function, none gone, against a plain loop asking the same question of the
/// same 1,000 objects held in a list.
/// </summary>
[MemoryDiagnoser]
public class OwnedFunctionsBenchmarks
{
    private const int Owners = 1000;
    private readonly List<Owner> _owners = [];
    private LuaState _lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        for (int i = 0; i < Owners; i++)
        {
            var owner = new Owner();
            _owners.Add(owner);
            _lua.Own(owner, (LuaFunction)_lua.DoString("return function() end")[0]!);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        int gone = 0;
        foreach (var owner in _owners)
        {
            if (IsGone(owner))
            {
                gone++;
            }
        }

        return gone;
    }

    [Benchmark]
    public int Sweep() => _lua.ReleaseGoneOwners(IsGone);

    private static bool IsGone(object o) => o is Owner { Destroyed: true };

    private sealed class Owner
    {
        public bool Destroyed { get; set; }
    }
}
