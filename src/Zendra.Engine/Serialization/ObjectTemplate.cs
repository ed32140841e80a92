using System.Text.Json;
using System.Text.Json.Nodes;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>
/// A parsed object template: one object tree (see ENGINE.md for the format). Instantiate it as
/// often as needed; component types are looked up in the world's registry at that time.
/// </summary>
public sealed class ObjectTemplate
{
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private readonly JsonElement _root;

    private ObjectTemplate(JsonElement root, string file)
    {
        _root = root;
        File = file;
    }

    /// <summary>The name used in error messages (usually the file's path).</summary>
    public string File { get; }

    public string Name => _root.ValueKind == JsonValueKind.Object && _root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
        ? n.GetString()!
        : "GameObject";

    public static ObjectTemplate Parse(string json, string file)
    {
        using var document = TemplateDocument.Parse(json, file);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFormatException(file, string.Empty, null, "a template must be a JSON object");
        }

        return new ObjectTemplate(document.RootElement.Clone(), file);
    }

    public static ObjectTemplate Load(string path) => Parse(TemplateDocument.Read(path), path);

    /// <summary>Captures an object tree as a template (a round trip gives the same tree).</summary>
    public static ObjectTemplate FromObject(GameObject root, string file = "memory")
    {
        ArgumentNullException.ThrowIfNull(root);
        var json = TemplateWriter.WriteObject(root, root.World.ComponentRegistry, root.World.AssetResolver, root);
        return Parse(json.ToJsonString(), file);
    }

    /// <summary>Builds the tree in <paramref name="world"/>; its behaviours wake once it is complete.</summary>
    public GameObject Instantiate(World world, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        var context = new TemplateContext(File, world.AssetResolver);
        GameObject root;
        world.SuspendWaking();
        try
        {
            root = new TemplateBuilder(world, world.ComponentRegistry, context).Build(_root, string.Empty);
            context.ResolveReferences(root);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays);
            }
        }
        catch
        {
            world.ResumeWaking(null);
            throw;
        }

        world.ResumeWaking(root);
        return root;
    }

    public string ToJson() => JsonNode.Parse(_root.GetRawText())!.ToJsonString(s_indented);

    internal JsonElement Root => _root;
}
