/*
 * Turns a JSON tree into GameObjects by recursion. Build makes the node's transform and object,
 * fills in tag, layer, active state and components, then calls itself for each child and parents
 * the result. The registry maps type names to formats, whose Read delegates run through RunReader.
 * Format errors are reported as SceneFormatException with the file, the slash-joined object path
 * and the property, and each level destroys its own object while the exception travels up.
 */
using System.Text.Json;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>Builds objects from template JSON; behaviours wake only once the whole tree is built.</summary>
internal sealed class TemplateBuilder(World world, ComponentRegistry registry, TemplateContext context)
{
    /// <summary>
    /// The root call passes an empty parentPath. Object references are not assigned here:
    /// TemplateContext.ResolveReferences needs the finished root, so it has to run after the
    /// outermost call returns.
    /// </summary>
    public GameObject Build(JsonElement node, string parentPath)
    {
        // Read before the kind check so that the error below has a path: a bare number under
        // "Root" is reported at "Root/GameObject".
        var name = ReadName(node, parentPath);
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        if (node.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFormatException(context.File, path, null, "expected an object");
        }

        // The GameObject constructor takes the transform, so it comes first. A failure here
        // happens outside the try, while there is no object to destroy yet.
        var transform = CreateTransform(node, path, out var transformFormat, out var transformProps);
        var created = new GameObject(world, name, transform);
        try
        {
            created.Tag = ReadString(node, "tag", path) ?? GameObject.Untagged;
            created.Layer = ReadLayer(node, path);
            created.SetActive(ReadBool(node, "active", path, true));
            if (transformFormat.Read is not null)
            {
                // Runs only now because the reader also receives the owning object, which did not
                // exist when the transform was created.
                RunReader(transformFormat, transform, transformProps, path, created);
            }

            if (node.TryGetProperty("components", out var components))
            {
                AddComponents(created, components, path);
            }

            if (node.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                {
                    throw new SceneFormatException(context.File, path, "children", "expected an array of objects");
                }

                foreach (var childNode in children.EnumerateArray())
                {
                    // The child's whole subtree is built before it is attached. If that fails, the
                    // child's own catch has already destroyed it when the exception reaches this
                    // level.
                    var child = Build(childNode, path);
                    child.Transform.SetParent(created.Transform, false);
                }
            }
        }
        catch
        {
            world.DestroyImmediate(created);
            throw;
        }

        return created;
    }

    /// <summary>
    /// A missing name, or a node that is not an object, gives "GameObject". For a name of the wrong
    /// kind the path ends in "?", as in "Root/?", since there is no usable name to show.
    /// </summary>
    private string ReadName(JsonElement node, string parentPath)
    {
        if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out var value))
        {
            return value.ValueKind == JsonValueKind.String
                ? value.GetString()!
                : throw new SceneFormatException(context.File, parentPath.Length == 0 ? "?" : parentPath + "/?", "name", "expected a string");
        }

        return "GameObject";
    }

    /// <summary>
    /// Without a "transform" property the registry's default transform type is used and properties
    /// stays a default JsonElement, whose kind is Undefined; a format's Read still runs with it.
    /// </summary>
    private Transform CreateTransform(JsonElement node, string path, out ComponentFormat format, out JsonElement properties)
    {
        properties = default;
        var typeName = ComponentRegistry.TransformTypeName;
        if (node.TryGetProperty("transform", out var value))
        {
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFormatException(context.File, path, "transform", "expected an object");
            }

            // The whole object is handed to the reader, so a transform's values sit beside its
            // "type", whereas a component keeps its own under "properties".
            properties = value;
            if (value.TryGetProperty("type", out var typeValue))
            {
                typeName = typeValue.ValueKind == JsonValueKind.String
                    ? typeValue.GetString()!
                    : throw new SceneFormatException(context.File, path, "transform.type", "expected a string");
            }
        }

        format = registry.Find(typeName)
            ?? throw new SceneFormatException(context.File, path, "transform.type", $"unknown transform type '{typeName}'");
        // Checked before the cast below, so naming an ordinary component type gives a located
        // format error instead of an InvalidCastException.
        if (!typeof(Transform).IsAssignableFrom(format.Type))
        {
            throw new SceneFormatException(context.File, path, "transform.type", $"'{typeName}' is not a transform type");
        }

        return (Transform)format.Create();
    }

    private void AddComponents(GameObject owner, JsonElement components, string path)
    {
        if (components.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFormatException(context.File, path, "components", "expected an array");
        }

        var index = 0;
        foreach (var entry in components.EnumerateArray())
        {
            // Counts from zero in array order, so a third entry without a type is reported as
            // "components[2].type".
            var where = $"components[{index++}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFormatException(context.File, path, where, "expected an object");
            }

            if (!entry.TryGetProperty("type", out var typeValue) || typeValue.ValueKind != JsonValueKind.String)
            {
                throw new SceneFormatException(context.File, path, where + ".type", "expected a component type name");
            }

            var typeName = typeValue.GetString()!;
            var format = registry.Find(typeName)
                ?? throw new SceneFormatException(context.File, path, where + ".type", $"unknown component type '{typeName}'");
            // An object gets its transform through its constructor, so the component list may not
            // supply another.
            if (typeof(Transform).IsAssignableFrom(format.Type))
            {
                throw new SceneFormatException(context.File, path, where + ".type", $"'{typeName}' is a transform; set it in \"transform\"");
            }

            var properties = default(JsonElement);
            if (entry.TryGetProperty("properties", out var props))
            {
                if (props.ValueKind != JsonValueKind.Object)
                {
                    throw new SceneFormatException(context.File, path, typeName, "\"properties\" must be an object");
                }

                properties = props;
            }

            // The component is attached and its enabled flag set before its reader runs, so Read
            // works on a component that already belongs to owner.
            var component = owner.AddComponent(format.Create());
            if (component is Behaviour behaviour)
            {
                // "enabled" is read from the entry itself, beside "type", and only for behaviours;
                // on other components it is ignored.
                behaviour.Enabled = ReadBool(entry, "enabled", path, true);
            }

            if (format.Read is not null)
            {
                RunReader(format, component, properties, path, owner);
            }
        }
    }

    /// <summary>
    /// Callers check that format.Read is not null first, which is what the null-forgiving call
    /// relies on.
    /// </summary>
    private void RunReader(ComponentFormat format, Component component, JsonElement properties, string path, GameObject owner)
    {
        var reader = new PropertyReader(properties, context, path, format.TypeName, owner);
        try
        {
            format.Read!(component, reader);
        }
        catch (SceneFormatException)
        {
            // Already carries its own file, path and property, so it passes unchanged; the general
            // catch below would wrap it again and report only the component type as the property.
            throw;
        }
        catch (Exception e)
        {
            throw new SceneFormatException(context.File, path, format.TypeName, e.Message, e);
        }
    }

    /// <summary>
    /// Null means the property is absent. An explicit JSON null is not a string and throws.
    /// </summary>
    private string? ReadString(JsonElement node, string name, string path)
    {
        if (!node.TryGetProperty(name, out var value))
        {
            return null;
        }

        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new SceneFormatException(context.File, path, name, "expected a string");
    }

    /// <summary>
    /// The fallback covers only a missing property; "true" in quotes, 1 or null throws.
    /// </summary>
    private bool ReadBool(JsonElement node, string name, string path, bool fallback)
    {
        if (!node.TryGetProperty(name, out var value))
        {
            return fallback;
        }

        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SceneFormatException(context.File, path, name, "expected true or false"),
        };
    }

    private int ReadLayer(JsonElement node, string path)
    {
        if (!node.TryGetProperty("layer", out var value))
        {
            return 0;
        }

        // The kind test must come first because TryGetInt32 throws on a non-number. It returns
        // false for 1.5 or an overflowing value, so those get the same error as 32 or -1.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var layer) && layer is >= 0 and < 32
            ? layer
            : throw new SceneFormatException(context.File, path, "layer", "expected an integer from 0 to 31");
    }
}
