using BenchmarkDotNet.Attributes;
using Zendra.Engine.Platform;

namespace Zendra.Bench.Platform;

/// <summary>
/// The price of a crash-safe settings write (temporary file, flush to disk, rename with
/// backup) against simply overwriting the file in place.
/// </summary>
public class SettingsStoreBenchmarks
{
    private string _folder = string.Empty;
    private SettingsStore _store = null!;
    private string _plainPath = string.Empty;
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "zendra-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = new SettingsStore(Path.Combine(_folder, "settings.json"));
        _store.SetString("InputFieldIp", "192.168.1.20");
        _store.SetString("InputFieldGameId", "14");
        _plainPath = Path.Combine(_folder, "plain.json");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void OverwriteInPlace() =>
        File.WriteAllText(_plainPath, "{\"Zendra_BackSound\": {\"int\": " + _value++ + "}, \"InputFieldIp\": {\"string\": \"192.168.1.20\"}}");

    [Benchmark]
    public void AtomicSave() => _store.SetInt("Zendra_BackSound", _value++);
}
