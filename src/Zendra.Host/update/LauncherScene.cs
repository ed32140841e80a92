using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Host.Assets;

namespace Zendra.Host.Update;

/// <summary>The few scene operations the launcher needs: clearing the scene, building a template, finding parts.</summary>
public static class LauncherScene
{
    private static readonly HashSet<string> s_survivors = new(StringComparer.Ordinal) { "EventSystem", "GameManager", "Camera", "GuiCamera" };

    /// <summary>
    /// Destroys every active object except the fixed infrastructure ("EventSystem", "GameManager",
    /// "Camera", "GuiCamera"); "Canvas" survives without its direct children other than "GuiCamera".
    /// Destruction happens at the end of the frame.
    /// </summary>
    public static void RemoveAllGameObject(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var all = new List<GameObject>();
        world.GetAllActiveObjects(all);
        foreach (var obj in all)
        {
            if (s_survivors.Contains(obj.Name))
            {
                continue;
            }

            if (obj.Name == "Canvas")
            {
                for (var i = 0; i < obj.Transform.ChildCount; i++)
                {
                    var child = obj.Transform.GetChild(i).GameObject;
                    if (child.Name != "GuiCamera")
                    {
                        world.Destroy(child);
                    }
                }

                continue;
            }

            world.Destroy(obj);
        }
    }

    /// <summary>An instance of the template, trying the package's built-in resources first; null (logged) when absent.</summary>
    public static GameObject? CreatePerfabOnlyResources(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        var template = TesmoUtils.getPrefabByName(name, true);
        if (template is null)
        {
            Log.Info("createPerfab null " + name);
            return null;
        }

        var created = ObjectTemplate.Parse(template.Json, template.Path).Instantiate(world);
        created.Transform.LocalScale = System.Numerics.Vector3.One;
        return created;
    }

    /// <summary>The object at the slash-separated child path below <paramref name="parent"/>, or null (logged).</summary>
    public static GameObject? FindChild(GameObject? parent, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var found = parent is not null && EngineObject.IsAlive(parent) ? parent.Transform.Find(name)?.GameObject : null;
        if (found is null)
        {
            Log.Info("FindChild " + name + "  error");
        }

        return found;
    }
}
