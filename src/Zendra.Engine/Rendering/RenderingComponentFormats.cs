using Zendra.Engine.Assets;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>Template formats of the world drawing components.</summary>
public static class RenderingComponentFormats
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Camera>("Camera", ReadCamera, WriteCamera);
        registry.Register<SpriteRenderer>("SpriteRenderer", ReadSprite, WriteSprite);
    }

    private static void ReadCamera(Camera camera, PropertyReader reader)
    {
        camera.Orthographic = reader.GetBool("orthographic", true);
        camera.OrthographicSize = reader.GetFloat("orthographicSize", 5f);
        camera.FieldOfView = reader.GetFloat("fieldOfView", 60f);
        camera.BackgroundColor = reader.GetColor("backgroundColor", camera.BackgroundColor);
        camera.ClearFlags = reader.GetEnum("clearFlags", CameraClearFlags.SolidColor);
        camera.Depth = reader.GetFloat("depth");
        camera.CullingMask = reader.GetInt("cullingMask", -1);
    }

    private static void WriteCamera(Camera camera, PropertyWriter writer)
    {
        writer.Write("orthographic", camera.Orthographic);
        writer.Write("orthographicSize", camera.OrthographicSize);
        writer.Write("fieldOfView", camera.FieldOfView);
        writer.Write("backgroundColor", camera.BackgroundColor);
        writer.WriteEnum("clearFlags", camera.ClearFlags);
        writer.Write("depth", camera.Depth);
        writer.Write("cullingMask", camera.CullingMask);
    }

    private static void ReadSprite(SpriteRenderer renderer, PropertyReader reader)
    {
        renderer.Sprite = reader.GetAsset<Sprite>("sprite");
        renderer.Color = reader.GetColor("color", Color.White);
        renderer.FlipX = reader.GetBool("flipX");
        renderer.FlipY = reader.GetBool("flipY");
        renderer.SortingOrder = reader.GetInt("sortingOrder");
    }

    private static void WriteSprite(SpriteRenderer renderer, PropertyWriter writer)
    {
        writer.WriteAsset("sprite", renderer.Sprite);
        writer.Write("color", renderer.Color);
        writer.Write("flipX", renderer.FlipX);
        writer.Write("flipY", renderer.FlipY);
        writer.Write("sortingOrder", renderer.SortingOrder);
    }
}
