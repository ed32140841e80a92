using BenchmarkDotNet.Attributes;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Bench.Engine;

/// <summary>
/// Building and writing the demo's update panel template (about 90 objects: rect transforms,
/// images, texts, buttons, input fields, a slider, toggles). Baseline: parsing the same file's
/// JSON alone, which every load pays before any component is read.
/// </summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    private string _json = null!;
    private World _world = null!;
    private GameObject _built = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        _json = File.ReadAllText(FindPanel());
        _world = World.CreateHeadless();
        _built = ObjectTemplate.Parse(_json, "update.prefab.json").Instantiate(_world);
    }

    [Benchmark(Baseline = true)]
    public int ParseJsonOnly()
    {
        using var document = System.Text.Json.JsonDocument.Parse(_json);
        return document.RootElement.GetPropertyCount();
    }

    [Benchmark]
    public void Instantiate()
    {
        var root = ObjectTemplate.Parse(_json, "update.prefab.json").Instantiate(_world);
        _world.DestroyImmediate(root);
    }

    [Benchmark]
    public string Write() => ObjectTemplate.FromObject(_built).ToJson();

    private static string FindPanel()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var panel = Path.Combine(dir.FullName, "samples", "demo-game", "assets", "Builtin", "update", "update.prefab.json");
            if (File.Exists(panel))
            {
                return panel;
            }
        }

        throw new FileNotFoundException("samples/demo-game/assets/Builtin/update/update.prefab.json not found above " + AppContext.BaseDirectory);
    }
}
