using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>State of one template build: where errors point, assets, and references resolved at the end.</summary>
internal sealed class TemplateContext(string file, IAssetResolver? assets)
{
    private readonly List<(string Path, Action<GameObject?> Assign, string ObjectPath, string Property)> _references = [];

    public string File { get; } = file;

    public IAssetResolver? Assets { get; } = assets;

    public void AddReference(string path, Action<GameObject?> assign, string objectPath, string property) =>
        _references.Add((path, assign, objectPath, property));

    /// <summary>References are paths relative to the template's root ("" is the root itself).</summary>
    public void ResolveReferences(GameObject root)
    {
        foreach (var (path, assign, objectPath, property) in _references)
        {
            var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (target is null)
            {
                Log.Warning($"{File}: object '{objectPath}': property '{property}': no object at '{path}'");
            }

            assign(target?.GameObject);
        }
    }
}
