using Zendra.Engine.Rendering;
using Zendra.Host.Core;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Cameras for scripts: the main camera and world↔screen conversion (screen pixels, origin bottom left; z = distance).</summary>
[LuaClass(typeof(Camera), "Camera", "WorldToScreenPoint", "ScreenToWorldPoint", "WorldToViewportPoint", "ViewportToWorldPoint", "orthographic=Orthographic",
    "orthographicSize=OrthographicSize", "fieldOfView=FieldOfView", "depth=Depth", "backgroundColor=BackgroundColor", "pixelWidth=PixelWidth",
    "pixelHeight=PixelHeight", "aspect=Aspect", Order = 43)]
internal static partial class CameraBinding
{
    // The main camera of the running world.
    static partial void Define(LuaClassBuilder<Camera> c) => c
        .StaticProperty("main", () => Camera.GetMain(HostRuntime.RequireWorld()));
}
