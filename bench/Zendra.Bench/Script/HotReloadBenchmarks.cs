/*
 * Generates a large Lua module in a temporary folder, loads it into a running VM, and times
 * loading it afresh against reloading it through ScriptReloader. Both benchmarks work on the same
 * VM and the same unchanged file, and differ in whether the global table Big is dropped first.
 * Setup registers listeners from the module and performs one trial reload before timing starts.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Zendra.Bench.Host;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.Bench.Script;

/// <summary>
/// Reloading a 2,000-line module in place (read, compile, run, merge into the old table, point
/// the old functions' references at the new ones) against loading the same module cold.
/// </summary>
public class HotReloadBenchmarks
{
    /// <summary>
    /// Each function takes five lines and the module adds three more, so 400 functions give 2003
    /// lines, just over the minimum Setup checks for.
    /// </summary>
    private const int Functions = 400;

    private BenchHost _host = null!;
    private LuaState _lua = null!;
    private ScriptReloader _reloader = null!;
    private string _folder = null!;
    private string _file = null!;

    [Params(LuaRuntimeKind.Puc, LuaRuntimeKind.LuaJit)]
    public LuaRuntimeKind Runtime { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new BenchHost(Runtime);
        _lua = _host.StartLua();
        var manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        _folder = Directory.CreateTempSubdirectory("zendra-bench-reload-").FullName;
        _file = Path.Combine(_folder, "Big.lua");
        File.WriteAllText(_file, BigModule());
        // The folder must be on the search path before DoFile can find the module by its bare
        // name.
        manager.loader!.AddSearchPath(_folder);
        _lua.Start();
        _lua.DoFile("Big");

        // A game's worth of references to the module's functions: listeners on the frame event.
        _lua.DoString("for i = 1, 50 do UpdateBeat:Add(Big['f' .. i], Big) end");
        _reloader = new ScriptReloader(_lua, manager.loader, [_folder], watch: false);
        // A reload that returned false would make the benchmark time a failure, so setup stops
        // here instead.
        if (Lines(File.ReadAllText(_file)) < 2000 || !_reloader.Reload(_file))
        {
            throw new InvalidOperationException("the module is not reloadable");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The reloader works on the host's VM, so it is disposed before the host.
        _reloader.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public object?[] ColdLoad()
    {
        // The module begins with 'Big = Big or { count = 0 }', so without clearing the global, a
        // load would refill the existing table instead of creating a new one.
        _lua.DoString("Big = nil");
        return _lua.DoFile("Big");
    }

    [Benchmark]
    public bool HotReload() => _reloader.Reload(_file);

    private static string BigModule()
    {
        var text = new StringBuilder("-- generated: 400 functions of five lines\nBig = Big or { count = 0 }\n");
        for (var i = 1; i <= Functions; i++)
        {
            text.Append("function Big.f").Append(i).Append("(self, dt)\n")
                .Append("  local x = (dt or 0) * ").Append(i).Append('\n')
                .Append("  self.count = self.count + 1\n")
                .Append("  return x + self.count\n")
                .Append("end\n");
        }

        return text.Append("return Big\n").ToString();
    }

    private static int Lines(string text) => text.Count(c => c == '\n');
}
