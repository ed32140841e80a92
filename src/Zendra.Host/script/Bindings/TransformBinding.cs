using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's transform, as the scripts use it: the hierarchy, its lookups, the placement and world↔local conversion.</summary>
internal static class TransformBinding
{
    public static void Register(LuaRegistration r) => r.Class<Transform>(null, "Transform", c => c
        .Instance("Find", (Transform t, string path) => t.Find(path))
        .Instance("GetChild", (Transform t, int index) => t.GetChild(index))
        .Instance("SetParent", (Transform t, Transform? parent) => t.SetParent(parent, true))
        .Instance("SetParent", (Transform t, Transform? parent, bool worldPositionStays) => t.SetParent(parent, worldPositionStays))
        .Instance("GetSiblingIndex", t => t.GetSiblingIndex())
        .Instance("SetSiblingIndex", (Transform t, int index) => t.SetSiblingIndex(index))
        .Instance("SetAsFirstSibling", t => t.SetAsFirstSibling())
        .Instance("SetAsLastSibling", t => t.SetAsLastSibling())
        .Instance("TransformPoint", (Transform t, Vector3 p) => t.TransformPoint(p))
        .Instance("TransformPoint", (Transform t, float x, float y, float z) => t.TransformPoint(new Vector3(x, y, z)))
        .Instance("InverseTransformPoint", (Transform t, Vector3 p) => t.InverseTransformPoint(p))
        .Instance("InverseTransformPoint", (Transform t, float x, float y, float z) => t.InverseTransformPoint(new Vector3(x, y, z)))
        .Instance("TransformDirection", (Transform t, Vector3 d) => Vector3.Transform(d, t.Rotation))
        .Instance("InverseTransformDirection", (Transform t, Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(t.Rotation)))
        .Instance("Translate", (Transform t, Vector3 d) => t.Translate(d))
        .Instance("Translate", (Transform t, float x, float y, float z) => t.Translate(new Vector3(x, y, z)))
        .Instance("Rotate", (Transform t, float x, float y, float z) => t.LocalRotation *= EulerAngles.ToQuaternion(new Vector3(x, y, z)))
        .Instance("Rotate", (Transform t, Vector3 degrees) => t.LocalRotation *= EulerAngles.ToQuaternion(degrees))
        .Property("parent", t => t.Parent, (t, v) => t.SetParent(v, true))
        .Property("childCount", t => t.ChildCount)
        .Property("root", t => t.Root)
        .Property("position", t => t.Position, (t, v) => t.Position = v)
        .Property("localPosition", t => t.LocalPosition, (t, v) => t.LocalPosition = v)
        .Property("rotation", t => t.Rotation, (t, v) => t.Rotation = v)
        .Property("localRotation", t => t.LocalRotation, (t, v) => t.LocalRotation = v)
        .Property("eulerAngles", t => t.EulerAnglesWorld, (t, v) => t.EulerAnglesWorld = v)
        .Property("localEulerAngles", t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v)
        .Property("localScale", t => t.LocalScale, (t, v) => t.LocalScale = v)
        .Property("lossyScale", t => t.LossyScale)
        .Property("right", t => t.Right)
        .Property("up", t => t.Up)
        .Property("forward", t => t.Forward));
}
