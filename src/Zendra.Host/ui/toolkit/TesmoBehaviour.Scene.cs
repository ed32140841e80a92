using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Host.Core;
using Zendra.Host.UI.Widgets;
using Zendra.Host.Update;

namespace Zendra.Host.UI.Toolkit;

/// <summary>Scene search and clearing, and the small service entries.</summary>
public partial class TesmoBehaviour
{
    /// <summary>Objects that clearing the scene leaves standing.</summary>
    private static readonly HashSet<string> s_fixedObjects = new(StringComparer.Ordinal) { "EventSystem", "GameManager", "Camera", "GuiCamera" };

    /// <summary>The first object named name below parentObj, depth first in child order; null when none.</summary>
    public static GameObject? QuickGetChild(GameObject parentObj, string name)
    {
        Require(parentObj, nameof(QuickGetChild));
        return Search(parentObj.Transform, name);
    }

    private static GameObject? Search(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (string.Equals(child.GameObject.Name, name, StringComparison.Ordinal))
            {
                return child.GameObject;
            }

            if (Search(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The object at the slash-separated child path below obj; null (logged) when there is none.</summary>
    public static GameObject? FindChild(GameObject? obj, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var found = obj is not null && EngineObject.IsAlive(obj) ? obj.Transform.Find(name)?.GameObject : null;
        if (found is null)
        {
            Log.Info("FindChild " + name + "  error");
        }

        return found;
    }

    /// <summary>
    /// Destroys every active object except the fixed infrastructure ("EventSystem", "GameManager",
    /// "Camera", "GuiCamera"); "Canvas" stays, without its direct children other than "GuiCamera".
    /// Destruction happens at the end of the frame.
    /// </summary>
    public static void RemoveAllGameObject()
    {
        var world = HostRuntime.RequireWorld();
        var all = new List<GameObject>();
        world.GetAllActiveObjects(all);
        foreach (var obj in all)
        {
            if (s_fixedObjects.Contains(obj.Name))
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

    /// <summary>Destroys every direct child of obj (at the end of the frame).</summary>
    public static void RemoveAllChildInGameObject(GameObject obj)
    {
        Require(obj, nameof(RemoveAllChildInGameObject));
        var count = obj.Transform.ChildCount;
        for (var i = 0; i < count; i++)
        {
            obj.World.Destroy(obj.Transform.GetChild(i).GameObject);
        }
    }

    /// <summary>No effect: kept for the scripts that call it.</summary>
    public static void startObjectCache()
    {
    }

    /// <summary>No effect: kept for the scripts that call it.</summary>
    public static void stopObjectCache()
    {
    }

    /// <summary>No effect: kept for the scripts that call it.</summary>
    public static void clearCache()
    {
    }

    /// <summary>No effect: kept for the scripts that call it.</summary>
    public static void RemoveFromBackUp(object? obj)
    {
    }

    /// <summary>Stops every script routine of the script host and its looper.</summary>
    public static void StopAllCo() => LuaHelper.GetLuaManager()?.StopAllCo();

    /// <summary>Whether a UI object lies under the screen point (pixels, origin bottom left).</summary>
    public static bool haveCheckUI(float x, float y) => IPointerOverUI.Instance.getPointerOverUiObject(x, y).Count > 0;

    /// <summary>The game server address the launcher chose.</summary>
    public static string GetServerAddress() => UpdateManager.serverAddress;
}
