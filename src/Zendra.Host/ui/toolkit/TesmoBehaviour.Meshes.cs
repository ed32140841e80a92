using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Assets;
using Zendra.Host.Core;

namespace Zendra.Host.UI.Toolkit;

/// <summary>
/// Lines, image and sprite sizing, switching children between world sprites and UI images, and
/// cutting draw calls: one texture atlas for many meshes, and meshes merged under a vertex budget.
/// </summary>
public partial class TesmoBehaviour
{
    /// <summary>The gap in pixels between textures in an atlas.</summary>
    public const int AtlasPadding = 10;

    /// <summary>The largest atlas side in pixels.</summary>
    public const int AtlasMaximumSize = 1024;

    /// <summary>A combined object is closed once its source meshes hold more vertices than this.</summary>
    public const int CombineVertexBudget = 30000;

    /// <summary>The shader source of the line material: unlit, vertex-coloured, alpha-blended.</summary>
    public const string LineShaderSource = """
        Shader "Lines/Colored Blended" {
          SubShader {
            Pass {
              Blend SrcAlpha OneMinusSrcAlpha
              ZWrite Off Cull Off Fog { Mode Off }
              BindChannels { Bind "vertex", vertex Bind "color", color }
            }
          }
        }
        """;

    /// <summary>The immediate-mode line material made by <see cref="CreateLineMaterial"/>, or null.</summary>
    public static Material? mat;

    /// <summary>A new material for coloured lines (hidden, never saved), kept in <see cref="mat"/>.</summary>
    public static Material CreateLineMaterial()
    {
        var shader = new Shader("Lines/Colored Blended", LineShaderSource) { HideAndDontSave = true };
        mat = new Material(shader) { HideAndDontSave = true };
        return mat;
    }

    /// <summary>A new object with a two-point line of the given width and colour, drawn with the material "gameui/line.mat".</summary>
    public static GameObject newLineObject(float x1, float y1, float z1, float x2, float y2, float z2, float weight, Color color)
    {
        var obj = HostRuntime.RequireWorld().CreateObject();
        var line = obj.AddComponent<LineRenderer>();
        line.StartWidth = weight;
        line.EndWidth = weight;
        line.SetPositions([new Vector3(x1, y1, z1), new Vector3(x2, y2, z2)]);
        line.SharedMaterial = TesmoUtils.getMaterialByName("gameui/line.mat")?.CreateMaterial(TesmoUtils.getTextureByName);
        line.Material.Color = color;
        line.StartColor = color;
        line.EndColor = color;
        return obj;
    }

    /// <summary>The image at its sprite's native pixel size times the factors.</summary>
    public static void SetImageScale(GameObject gameObject, float scaleX, float scaleY)
    {
        Require(gameObject, nameof(SetImageScale));
        var image = gameObject.GetComponent<Image>() ?? throw new InvalidOperationException("SetImageScale: " + gameObject.Name + " has no Image");
        image.SetNativeSize();
        var rect = image.RectTransform!;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X * scaleX, rect.SizeDelta.Y * scaleY);
    }

    /// <summary>
    /// A UI rectangle's size, or else a scale that makes the renderer's bounds the asked size;
    /// both factors divide by the bounds' width, so only square bounds come out exact.
    /// </summary>
    public static void SetObjectWidthAndHeight(GameObject gameObject, float width, float height)
    {
        Require(gameObject, nameof(SetObjectWidthAndHeight));
        if (gameObject.Transform is RectTransform rect)
        {
            rect.SizeDelta = new Vector2(width, height);
            return;
        }

        var renderer = gameObject.GetComponent<Renderer>() ?? throw new InvalidOperationException("SetObjectWidthAndHeight: " + gameObject.Name + " has neither a RectTransform nor a Renderer");
        var size = renderer.TryGetWorldBounds(out var min, out var max) ? max - min : Vector3.Zero;
        var k = gameObject.Transform.LocalScale;
        gameObject.Transform.LocalScale = new Vector3(width / size.X * k.X, height / size.X * k.Y, k.Z);
    }

    /// <summary>Each direct child with a sprite renderer becomes a UI image of the given size (the renderer goes at the end of the frame).</summary>
    public static void ChangeSpriteObject2ImageObject(GameObject obj, int width, int height)
    {
        Require(obj, nameof(ChangeSpriteObject2ImageObject));
        var count = obj.Transform.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = obj.Transform.GetChild(i).GameObject;
            if (child.GetComponent<SpriteRenderer>() is not { } sprite)
            {
                continue;
            }

            var image = child.AddComponent<Image>();
            image.Sprite = sprite.Sprite;
            child.World.Destroy(sprite);
            image.RectTransform!.SizeDelta = new Vector2(width, height);
        }
    }

    /// <summary>Each direct child with an image becomes a world sprite at its x and y (z = 0); width and height have no effect.</summary>
    public static void ChangeImageObject2SpriteObject(GameObject obj, int width, int height)
    {
        Require(obj, nameof(ChangeImageObject2SpriteObject));
        var count = obj.Transform.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = obj.Transform.GetChild(i).GameObject;
            if (child.GetComponent<Image>() is not { } image)
            {
                continue;
            }

            child.AddComponent<SpriteRenderer>().Sprite = image.Sprite;
            var position = child.Transform.Position;
            child.Transform.Position = new Vector3(position.X, position.Y, 0f);
            child.World.DestroyImmediate(image);
        }
    }

    /// <summary>Packs the objects' main textures into one atlas and points their meshes and (shared) materials at it.</summary>
    public static Texture2D CombineAllTexture(GameObject[] objects) =>
        Guarded(nameof(CombineAllTexture), () => MeshCombiner.CombineTextures(objects, AtlasPadding, AtlasMaximumSize));

    /// <summary>
    /// Packs the textures as <see cref="CombineAllTexture"/> does, then merges the meshes in world
    /// space into new objects with the first object's material over the atlas, closing one each
    /// time its sources pass the vertex budget; the sources are deactivated.
    /// </summary>
    public static GameObject[] CombineAll(GameObject[] objects) =>
        Guarded(nameof(CombineAll), () => MeshCombiner.CombineMeshes(HostRuntime.RequireWorld(), objects, AtlasPadding, AtlasMaximumSize, CombineVertexBudget));

    /// <summary>Runs a combining step; its failures name the operation.</summary>
    private static T Guarded<T>(string operation, Func<T> step)
    {
        try
        {
            return step();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            throw new InvalidOperationException(operation + ": " + e.Message, e);
        }
    }
}
