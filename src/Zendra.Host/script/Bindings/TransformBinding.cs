/*
 * Gives scripts the engine's Transform: the attribute lists the members taken over directly, and
 * Define adds the overloads and calculations. Directions are turned by the world rotation alone,
 * so position and scale do not affect them. Rotate multiplies its turn onto the right of the local
 * rotation, which applies it about the transform's own axes. The LookAt overloads all end in one
 * helper, with the Y axis as up unless the script gives another.
 */
using System.Numerics;
using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The engine's transform, as the scripts use it: the hierarchy, its lookups, the placement and world↔local conversion.</summary>
[LuaClass(typeof(Transform), "Transform", "Find", "GetChild", "SetParent", "GetSiblingIndex", "SetSiblingIndex", "SetAsFirstSibling", "SetAsLastSibling", "DetachChildren", "IsChildOf",
    "TransformPoint", "InverseTransformPoint", "Translate", "parent=Parent", "childCount=ChildCount", "root=Root", "position=Position",
    "localPosition=LocalPosition", "rotation=Rotation", "localRotation=LocalRotation", "eulerAngles=EulerAnglesWorld", "localEulerAngles=LocalEulerAngles",
    "localScale=LocalScale", "lossyScale=LossyScale", "right=Right", "up=Up", "forward=Forward", Order = 30)]
internal static partial class TransformBinding
{
    // Points and moves also come as three numbers; directions and rotations are worked out here.
    static partial void Define(LuaClassBuilder<Transform> c) => c
        .Instance("TransformPoint", (Transform t, float x, float y, float z) => t.TransformPoint(new Vector3(x, y, z)))
        .Instance("InverseTransformPoint", (Transform t, float x, float y, float z) => t.InverseTransformPoint(new Vector3(x, y, z)))
        .Instance("TransformDirection", (Transform t, Vector3 d) => Vector3.Transform(d, t.Rotation))
        .Instance("InverseTransformDirection", (Transform t, Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(t.Rotation)))
        .Instance("Translate", (Transform t, float x, float y, float z) => t.Translate(new Vector3(x, y, z)))
        .Instance("Rotate", (Transform t, float x, float y, float z) => t.LocalRotation *= EulerAngles.ToQuaternion(new Vector3(x, y, z)))
        .Instance("Rotate", (Transform t, Vector3 degrees) => t.LocalRotation *= EulerAngles.ToQuaternion(degrees))
        .Instance("LookAt", (Transform t, Transform target) => LookAt(t, target.Position, Vector3.UnitY))
        .Instance("LookAt", (Transform t, Vector3 point) => LookAt(t, point, Vector3.UnitY))
        .Instance("LookAt", (Transform t, Vector3 point, Vector3 worldUp) => LookAt(t, point, worldUp));

    // Looking at its own position leaves the rotation as it is.
    private static void LookAt(Transform t, Vector3 point, Vector3 worldUp)
    {
        // Points from the transform to the target, in world space.
        var forward = point - t.Position;
        // The length is squared, so the limit of 1e-10 means a distance of 0.00001. A target 0.001
        // away gives 0.000001 and turns the transform; one 0.000001 away gives 1e-12 and is
        // ignored, as so short a vector has no dependable direction.
        if (forward.LengthSquared() > 1e-10f)
        {
            // The world rotation is set, not the local one, because forward was worked out from
            // world positions.
            t.Rotation = VectorMath.LookRotation(forward, worldUp);
        }
    }
}
