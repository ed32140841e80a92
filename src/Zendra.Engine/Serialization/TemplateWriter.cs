/*
 * Converts a GameObject and its descendants to the JSON layout that TemplateBuilder reads.
 * WriteObject handles one object and recurses over its children, passing the same root down so
 * that each PropertyWriter and warning refers to the top of the tree.
 */
using System.Text.Json.Nodes;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Serialization;

/// <summary>Writes an object tree in the template format.</summary>
internal static class TemplateWriter
{
    public static JsonObject WriteObject(GameObject node, ComponentRegistry registry, IAssetResolver? assets, GameObject root)
    {
        var result = new JsonObject
        {
            ["name"] = node.Name,
            ["tag"] = node.Tag,
            ["layer"] = node.Layer,
            ["active"] = node.ActiveSelf,
        };

        // An unregistered transform stops the write, while an unregistered component further down
        // is only logged and skipped.
        var transformFormat = registry.Find(node.Transform.GetType())
            ?? throw new InvalidOperationException($"transform type {node.Transform.GetType().Name} is not registered");
        var transform = new JsonObject { ["type"] = transformFormat.TypeName };
        // Writes into the same object that holds "type", matching how
        // TemplateBuilder.CreateTransform reads it back.
        transformFormat.Write?.Invoke(node.Transform, new PropertyWriter(transform, assets, root));
        result["transform"] = transform;

        var components = new JsonArray();
        foreach (var component in node.Components)
        {
            // The transform has its own entry above, and the builder rejects transforms in this
            // list.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var format = registry.Find(component.GetType());
            if (format is null)
            {
                Log.Warning($"template of '{root.Name}': component {component.GetType().Name} on '{node.Transform.GetPath()}' is not registered and is left out");
                continue;
            }

            var entry = new JsonObject { ["type"] = format.TypeName };
            // Written only when false, because the builder takes a missing "enabled" as true.
            if (component is Behaviour { Enabled: false })
            {
                entry["enabled"] = false;
            }

            var properties = new JsonObject();
            format.Write?.Invoke(component, new PropertyWriter(properties, assets, root));
            entry["properties"] = properties;
            components.Add(entry);
        }

        result["components"] = components;

        var children = new JsonArray();
        foreach (var child in node.Transform.ChildList)
        {
            // Destroyed children can still be in the list; skipping one leaves out its whole
            // subtree.
            if (!child.IsDestroyed)
            {
                children.Add(WriteObject(child.GameObject, registry, assets, root));
            }
        }

        result["children"] = children;
        return result;
    }
}
