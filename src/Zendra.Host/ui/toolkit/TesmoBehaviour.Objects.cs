using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;
using Zendra.Host.Assets;
using Zendra.Host.Core;

namespace Zendra.Host.UI.Toolkit;

/// <summary>Objects from names and templates, cloning and replacing, placement, drawing order, coordinates and measurements.</summary>
public partial class TesmoBehaviour
{
    /// <summary>A new object at the world origin with a sprite renderer showing the image name.</summary>
    public static GameObject CreateSprite(string name)
    {
        var obj = HostRuntime.RequireWorld().CreateObject();
        obj.AddComponent<SpriteRenderer>();
        SetSpriteImage(obj, name);
        return obj;
    }

    /// <summary>A new object at the world origin with an image control showing the image name.</summary>
    public static GameObject CreateImage(string name)
    {
        var obj = HostRuntime.RequireWorld().CreateObject();
        obj.AddComponent<Image>();
        SetSpriteImage(obj, name);
        return obj;
    }

    /// <summary>An instance of the template found by name (bundles, or built-in resources outside must-bundle mode); null (logged) when absent.</summary>
    public static GameObject? CreatePerfab(string name) => Instantiate(name, canResources: false);

    /// <summary>As <see cref="CreatePerfab"/>, trying the package's built-in resources even in must-bundle mode.</summary>
    public static GameObject? CreatePerfabOnlyResources(string name) => Instantiate(name, canResources: true);

    private static GameObject? Instantiate(string name, bool canResources)
    {
        ArgumentNullException.ThrowIfNull(name);
        var template = TesmoUtils.getPrefabByName(name, canResources);
        if (template is null)
        {
            Log.Info("createPerfab null " + name);
            return null;
        }

        var created = ObjectTemplate.Parse(template.Json, template.Path).Instantiate(HostRuntime.RequireWorld());
        created.Transform.LocalScale = Vector3.One;
        return created;
    }

    /// <summary>A 3D text under obj, made at the world origin and attached keeping that placement.</summary>
    public static GameObject CreateTextMeshOnParentGameObject(GameObject obj, string text)
    {
        Require(obj, nameof(CreateTextMeshOnParentGameObject));
        var created = obj.World.CreateObject();
        var mesh = created.AddComponent<TextMesh>();
        mesh.Text = text ?? string.Empty;
        mesh.Anchor = TextAlignment.MiddleCenter;
        mesh.FontSize = 30;
        created.Transform.SetParent(obj.Transform, worldPositionStays: true);
        created.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0);
        return created;
    }

    /// <summary>A copy of the object at a world position and rotation, without a parent.</summary>
    public static GameObject CloneObject(GameObject gameObject, Vector3 position, Quaternion rotation)
    {
        Require(gameObject, nameof(CloneObject));
        var copy = gameObject.World.Instantiate(gameObject);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    /// <summary>Puts nowObj where sourceObj was (parent, position, scale if asked, UI size) and destroys sourceObj.</summary>
    public static void GameObjectReplace(GameObject? sourceObj, GameObject? nowObj, bool withScale)
    {
        if (sourceObj is null || !EngineObject.IsAlive(sourceObj))
        {
            Log.Info("sourceObj is null");
            return;
        }

        if (nowObj is null || !EngineObject.IsAlive(nowObj))
        {
            Log.Info("nowObj is null");
            return;
        }

        nowObj.Transform.SetParent(sourceObj.Transform.Parent, worldPositionStays: true);
        nowObj.Transform.Position = sourceObj.Transform.Position;
        if (withScale)
        {
            nowObj.Transform.LocalScale = sourceObj.Transform.LocalScale;
        }

        if (sourceObj.Transform is RectTransform from && nowObj.Transform is RectTransform to)
        {
            to.SizeDelta = from.SizeDelta;
        }

        sourceObj.World.Destroy(sourceObj);
    }

    public static void setObjectPos(GameObject obj, float x, float y, float z) => Require(obj, nameof(setObjectPos)).Transform.Position = new Vector3(x, y, z);

    public static void setObjectPos(GameObject obj, Vector3 vec) => Require(obj, nameof(setObjectPos)).Transform.Position = vec;

    public static Vector3 getObjectPos(GameObject obj) => Require(obj, nameof(getObjectPos)).Transform.Position;

    public static void setObjectLocalPos(GameObject obj, float x, float y, float z) => Require(obj, nameof(setObjectLocalPos)).Transform.LocalPosition = new Vector3(x, y, z);

    public static void setObjectLocalScale(GameObject obj, float x, float y, float z) => Require(obj, nameof(setObjectLocalScale)).Transform.LocalScale = new Vector3(x, y, z);

    /// <summary>obj1 goes under obj2 with its local position, rotation and scale kept (so its world placement changes).</summary>
    public static void setParent(GameObject obj1, GameObject obj2) =>
        Require(obj1, nameof(setParent)).Transform.SetParent(Require(obj2, nameof(setParent)).Transform, worldPositionStays: false);

    /// <summary>World rotation from Euler angles in degrees.</summary>
    public static void setRotation(GameObject obj, float x, float y, float z) =>
        Require(obj, nameof(setRotation)).Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(x, y, z));

    /// <summary>Shifts the drawing order of the renderers of obj and its active descendants so that the lowest becomes order.</summary>
    public static void SetSpriteOrder(GameObject obj, int order)
    {
        var renderers = Renderers(Require(obj, nameof(SetSpriteOrder)));
        var low = 32767;
        foreach (var r in renderers)
        {
            if (r.SortingOrder < low)
            {
                low = r.SortingOrder;
            }
        }

        foreach (var r in renderers)
        {
            r.SortingOrder = order + (r.SortingOrder - low);
        }
    }

    /// <summary>The same as <see cref="SetSpriteOrder"/>.</summary>
    public static void setOrder(GameObject obj, int order) => SetSpriteOrder(obj, order);

    /// <summary>Adds order to the drawing order of every renderer of obj and its active descendants.</summary>
    public static void setBaseOrder(GameObject obj, int order)
    {
        foreach (var r in Renderers(Require(obj, nameof(setBaseOrder))))
        {
            r.SortingOrder += order;
        }
    }

    private static List<Renderer> Renderers(GameObject obj)
    {
        var list = new List<Renderer>();
        obj.GetComponentsInChildren(list, includeInactive: false);
        return list;
    }

    /// <summary>Scrolls a scroll view to its bottom; nothing without a scroll view or when the content is shorter than the view.</summary>
    public static void ScrollRectMoveToBottom(GameObject obj)
    {
        Require(obj, nameof(ScrollRectMoveToBottom));
        if (obj.GetComponent<ScrollRect>() is not { Content: { } content } scroll || scroll.Transform is not RectTransform view)
        {
            return;
        }

        var d = content.SizeDelta.Y - view.SizeDelta.Y;
        if (d < 0)
        {
            return;
        }

        content.LocalPosition = new Vector3(content.LocalPosition.X, d, 0);
    }

    /// <summary>The screen point of a world point: x, y in pixels, z the distance from the camera.</summary>
    public static Vector3 WorldToScreenPoint(Camera cam, float x, float y, float z) =>
        Require(cam, nameof(WorldToScreenPoint)).WorldToScreenPoint(new Vector3(x, y, z));

    /// <summary>The world point at screen point (x, y) at distance z from the camera.</summary>
    public static Vector3 ScreenPointToWorldPoint(Camera cam, float x, float y, float z) =>
        Require(cam, nameof(ScreenPointToWorldPoint)).ScreenToWorldPoint(new Vector3(x, y, z));

    /// <summary>The distance in pixels (x and y only) between the screen points of two world points, seen by obj's camera.</summary>
    public static float getScreenLengthByWorldData(GameObject obj, float x1, float y1, float z1, float x2, float y2, float z2)
    {
        var cam = Require(obj, nameof(getScreenLengthByWorldData)).GetComponent<Camera>()
            ?? throw new InvalidOperationException("getScreenLengthByWorldData: '" + obj.Name + "' has no Camera");
        var a = cam.WorldToScreenPoint(new Vector3(x1, y1, z1));
        var b = cam.WorldToScreenPoint(new Vector3(x2, y2, z2));
        return Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>The length of pos2 − pos1.</summary>
    public static float twoVectorLength(Vector3 pos1, Vector3 pos2) => (pos2 - pos1).Length();

    /// <summary>The line's direction in degrees, scaled by 180 / 3.14 as the scripts expect: [0, 180) going up or level, [180, 360) going down.</summary>
    public static float getDegreeByLine(float x1, float y1, float x2, float y2)
    {
        var dy = y2 - y1;
        var dx = x2 - x1;
        var a = Math.Atan((double)dy / dx) * 180 / 3.14;
        var r = ((float)a + 360f) % 180f;
        return dy < 0 ? r + 180f : r;
    }
}
