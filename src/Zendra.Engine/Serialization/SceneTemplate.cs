/*
 * Holds one scene's JSON and moves it into and out of a world. Instances come only from Parse,
 * which checks the outer shape; loading from a path and capturing a world both end there. Loading
 * into a world builds the object trees with waking suspended, then destroys the old objects,
 * renames the active scene and wakes the new trees, in that order.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>A parsed scene file: <c>{ "scene": name, "objects": [ object trees ] }</c>.</summary>
public sealed class SceneTemplate
{
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    private readonly JsonElement _root;

    private SceneTemplate(JsonElement root, string file, string name)
    {
        _root = root;
        File = file;
        Name = name;
    }

    public string File { get; }

    public string Name { get; }

    public static SceneTemplate Parse(string json, string file)
    {
        using var document = TemplateDocument.Parse(json, file);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFormatException(file, string.Empty, null, "a scene must be a JSON object");
        }

        // Used when "scene" is absent; a "scene" that is present but not a string, null included,
        // fails.
        var name = "Main";
        if (root.TryGetProperty("scene", out var sceneName))
        {
            name = sceneName.ValueKind == JsonValueKind.String
                ? sceneName.GetString()!
                : throw new SceneFormatException(file, string.Empty, "scene", "expected a string");
        }

        // A file without "objects" is accepted and loads as an empty scene. The elements are not
        // checked until they are built.
        if (root.TryGetProperty("objects", out var objects) && objects.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFormatException(file, string.Empty, "objects", "expected an array of objects");
        }

        // The clone outlives the document, which is disposed on return; keeping the plain element
        // would make later reads throw.
        return new SceneTemplate(root.Clone(), file, name);
    }

    public static SceneTemplate Load(string path) => Parse(TemplateDocument.Read(path), path);

    /// <summary>Captures the world's active scene.</summary>
    public static SceneTemplate FromWorld(World world, string file = "memory")
    {
        ArgumentNullException.ThrowIfNull(world);
        var objects = new JsonArray();
        foreach (var root in world.Scenes.Active.RootObjects)
        {
            objects.Add(TemplateWriter.WriteObject(root, world.ComponentRegistry, world.AssetResolver, root));
        }

        var json = new JsonObject { ["scene"] = world.Scenes.Active.Name, ["objects"] = objects };
        return Parse(json.ToJsonString(), file);
    }

    /// <summary>
    /// Replaces the active scene's objects (kept objects stay) with this scene's. The new scene is
    /// built completely first: when it fails, the current scene is left as it was.
    /// </summary>
    public IReadOnlyList<GameObject> Load(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Copied before building, so the destroy loop below covers just the old objects.
        var previous = world.Scenes.Active.RootObjects.ToArray();
        var context = new TemplateContext(File, world.AssetResolver);
        var created = new List<GameObject>();
        world.SuspendWaking();
        try
        {
            var builder = new TemplateBuilder(world, world.ComponentRegistry, context);
            if (_root.TryGetProperty("objects", out var objects))
            {
                foreach (var node in objects.EnumerateArray())
                {
                    var root = builder.Build(node, string.Empty);
                    // Recorded before its references are resolved, so that a failure there still
                    // gets this tree destroyed.
                    created.Add(root);
                    // Done per tree, since reference paths start at the root of the tree they were
                    // read from.
                    context.ResolveReferences(root);
                }
            }
        }
        catch
        {
            foreach (var root in created)
            {
                world.DestroyImmediate(root);
            }

            world.ResumeWaking(null);
            throw;
        }

        // No tree is handed over here; the new ones wake at the end through WakeTree.
        world.ResumeWaking(null);
        foreach (var old in previous)
        {
            world.DestroyImmediate(old);
        }

        world.Scenes.Active.Name = Name;
        // A loop of its own, so the first behaviour to wake finds all new trees built and the old
        // objects destroyed.
        foreach (var root in created)
        {
            world.WakeTree(root);
        }

        return created;
    }

    public string ToJson() => JsonNode.Parse(_root.GetRawText())!.ToJsonString(s_indented);
}
