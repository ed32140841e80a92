using System.Numerics;
using Zendra.Engine.Rendering;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Cameras for scripts: the main camera and world↔screen conversion (screen pixels, origin bottom left; z = distance).</summary>
internal static class CameraBinding
{
    [LuaRegistrationStep(43)]
    public static void Register(LuaRegistration r) => r.Class<Camera>(null, "Camera", c => c
        .StaticProperty("main", () => Camera.GetMain(HostRuntime.RequireWorld()))
        .Instance("WorldToScreenPoint", (Camera cam, Vector3 p) => cam.WorldToScreenPoint(p))
        .Instance("ScreenToWorldPoint", (Camera cam, Vector3 p) => cam.ScreenToWorldPoint(p))
        .Instance("WorldToViewportPoint", (Camera cam, Vector3 p) => cam.WorldToViewportPoint(p))
        .Instance("ViewportToWorldPoint", (Camera cam, Vector3 p) => cam.ViewportToWorldPoint(p))
        .Property("orthographic", cam => cam.Orthographic, (cam, v) => cam.Orthographic = v)
        .Property("orthographicSize", cam => cam.OrthographicSize, (cam, v) => cam.OrthographicSize = v)
        .Property("fieldOfView", cam => cam.FieldOfView, (cam, v) => cam.FieldOfView = v)
        .Property("depth", cam => cam.Depth, (cam, v) => cam.Depth = v)
        .Property("backgroundColor", cam => cam.BackgroundColor, (cam, v) => cam.BackgroundColor = v)
        .Property("pixelWidth", cam => cam.PixelWidth)
        .Property("pixelHeight", cam => cam.PixelHeight)
        .Property("aspect", cam => cam.Aspect));
}
