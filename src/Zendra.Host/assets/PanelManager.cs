using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Host.Core;
using Zendra.Host.Script;
using Zendra.Lua;

namespace Zendra.Host.Assets;

/// <summary>
/// Builds user-interface panels from bundle templates: panel N is the template "NPanel" of the
/// bundle "n.resb", placed under the object tagged "GuiCamera" and driven by the script module
/// of its name.
/// </summary>
public class PanelManager : Manager
{
    /// <summary>The tag of the object panels are placed under.</summary>
    public const string ParentTag = "GuiCamera";

    /// <summary>The layer called "Default".</summary>
    public const int DefaultLayer = 0;

    private Transform? _parent;

    /// <summary>The transform panels go under, searched for until an object tagged "GuiCamera" exists.</summary>
    public Transform? Parent
    {
        get
        {
            if (_parent is null || _parent.GameObject.IsDestroyed)
            {
                _parent = World.FindWithTag(ParentTag)?.Transform;
            }

            return _parent;
        }
    }

    /// <summary>Builds the panel <paramref name="name"/> + "Panel" unless the parent already has a child called <paramref name="name"/> or there is no template.</summary>
    public void CreatePanel(string name, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(name);
        var panelName = name + "Panel";
        var template = ResManager?.LoadAsset<TemplateAsset>(name.ToLowerInvariant() + ".resb", panelName.ToLowerInvariant());
        var parent = Parent ?? throw new InvalidOperationException("CreatePanel " + name + ": no object tagged \"" + ParentTag + "\" to put the panel under");
        if (HasChild(parent, name) || template is null)
        {
            return;
        }

        var go = ObjectTemplate.Parse(template.Json, template.Path).Instantiate(World);
        go.Name = panelName;
        go.Layer = DefaultLayer;
        go.Transform.SetParent(parent, true);
        go.Transform.LocalScale = Vector3.One;
        go.Transform.LocalPosition = Vector3.Zero;
        go.AddComponent<LuaBehaviour>();

        // The reference belongs to the calling script; it is called, not released.
        func?.Call(go);
        Log.Detail(LogType.Warning, "CreatePanel::>> " + name + " " + template);
    }

    private static bool HasChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).GameObject.Name == name)
            {
                return true;
            }
        }

        return false;
    }
}
