using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>
/// A view of the world. Orthographic by default: it shows <see cref="OrthographicSize"/> world
/// units from the centre to the top edge of the screen, looking along its forward (+Z) axis.
/// Screen points are pixels with the origin at the bottom left, y up; their z is the distance
/// in front of the camera. Cameras draw in order of <see cref="Depth"/>, all before the canvases.
/// </summary>
[ComponentType("Camera")]
public sealed partial class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [Persist("orthographic")]
    public bool Orthographic { get; set; } = true;

    [Persist("orthographicSize")]
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    [Persist("fieldOfView")]
    public float FieldOfView { get; set; } = 60f;

    [Persist("backgroundColor")]
    public Color BackgroundColor { get; set; } = new(0.192f, 0.302f, 0.475f);

    [Persist("clearFlags")]
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    [Persist("depth")]
    public float Depth { get; set; }

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    [Persist("cullingMask")]
    public int CullingMask { get; set; } = -1;

    public int PixelWidth => Math.Max(1, World.ScreenWidth);

    public int PixelHeight => Math.Max(1, World.ScreenHeight);

    public float Aspect => (float)PixelWidth / PixelHeight;

    /// <summary>
    /// The main camera: the first enabled one tagged "MainCamera"; failing that, the first
    /// enabled camera of the world (so a scene whose camera lacks the tag still has one).
    /// </summary>
    public static Camera? GetMain(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Camera? first = null;
        foreach (var camera in world.Indexes.Cameras.Ordered(world))
        {
            if (!camera.IsActiveAndEnabled)
            {
                continue;
            }

            if (camera.CompareTag(MainCameraTag))
            {
                return camera;
            }

            first ??= camera;
        }

        return first;
    }

    /// <summary>Every active, enabled camera in hierarchy order.</summary>
    public static void GetAllCameras(World world, List<Camera> result)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        foreach (var camera in world.Indexes.Cameras.Ordered(world))
        {
            if (camera.IsActiveAndEnabled)
            {
                result.Add(camera);
            }
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var local = ToCameraSpace(position);
        var (halfWidth, halfHeight) = HalfExtents(local.Z);
        return new Vector3(
            ((local.X / halfWidth * 0.5f) + 0.5f) * PixelWidth,
            ((local.Y / halfHeight * 0.5f) + 0.5f) * PixelHeight,
            local.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var (halfWidth, halfHeight) = HalfExtents(position.Z);
        var local = new Vector3(
            ((position.X / PixelWidth) - 0.5f) * 2f * halfWidth,
            ((position.Y / PixelHeight) - 0.5f) * 2f * halfHeight,
            position.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>A world point in viewport terms: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var screen = WorldToScreenPoint(position);
        return new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position) =>
        ScreenToWorldPoint(new Vector3(position.X * PixelWidth, position.Y * PixelHeight, position.Z));

    /// <summary>For an orthographic camera: world points to renderer pixels (origin top left, y down) as one matrix.</summary>
    public Matrix4x4 WorldToRendererMatrix(int screenHeight)
    {
        var (halfWidth, halfHeight) = HalfExtents(1f);
        return Matrix4x4.CreateTranslation(-Transform.Position)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation))
            * Matrix4x4.CreateScale(PixelWidth / (2f * halfWidth), -PixelHeight / (2f * halfHeight), 1f)
            * Matrix4x4.CreateTranslation(PixelWidth * 0.5f, screenHeight - (PixelHeight * 0.5f), 0f);
    }

    /// <summary>Screen pixels per world unit at a distance in front of the camera.</summary>
    public float PixelsPerUnitAt(float distance)
    {
        var (_, halfHeight) = HalfExtents(distance);
        return PixelHeight / (2f * halfHeight);
    }

    protected override void OnDraw(IRenderer renderer) => WorldDrawPass.Run(World, renderer);

    private Vector3 ToCameraSpace(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    /// <summary>Half the visible width and height at a distance in front of the camera.</summary>
    private (float HalfWidth, float HalfHeight) HalfExtents(float distance)
    {
        var halfHeight = Orthographic
            ? OrthographicSize
            : MathF.Tan(FieldOfView * MathF.PI / 360f) * distance;
        if (halfHeight == 0f || !float.IsFinite(halfHeight))
        {
            halfHeight = float.Epsilon;
        }

        return (halfHeight * Aspect, halfHeight);
    }
}
