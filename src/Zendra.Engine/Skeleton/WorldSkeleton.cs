using System.Numerics;
using Zendra.Engine.Backends;
using Zendra.Engine.Bundles;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// A skeleton drawn as a mesh in the scene, in the object's space: one skeleton unit is
/// <see cref="Scale"/> world units. Each frame the animation advances by the scaled frame time ×
/// <see cref="TimeScale"/> and, in late update, the pose and mesh follow.
/// </summary>
[ComponentType("WorldSkeleton")]
public sealed partial class WorldSkeleton : Renderer
{
    private readonly SkeletonInstance _instance = new();
    private string? _animationName;
    private bool _loop;

    [Persist("skeletonDataAsset")]
    public SkeletonDataAsset? SkeletonDataAsset { get; set; }

    /// <summary>World units per skeleton unit.</summary>
    [Persist("scale")]
    public float Scale { get; set; } = 0.01f;

    /// <summary>Whether track 0 loops; changing it changes the entry playing there too.</summary>
    [Persist("loop")]
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_instance.State?.GetCurrent(0) is { } current)
            {
                current.Loop = value;
            }
        }
    }

    [Persist("timeScale")]
    public float TimeScale { get; set; } = 1f;

    /// <summary>The skin set when the skeleton is made, or null for none.</summary>
    [Persist("initialSkinName")]
    public string? InitialSkinName { get; set; }

    /// <summary>
    /// The animation of track 0. Assigning a name starts it (with <see cref="Loop"/>) on a valid
    /// skeleton, throwing <see cref="ArgumentException"/> when the data has no such animation (the
    /// name is kept for the next <see cref="Initialize"/>); null or empty clears the track.
    /// </summary>
    [Persist("animationName", Order = 1, Copy = false)]
    public string? AnimationName
    {
        get => _instance.State?.GetCurrent(0)?.Animation.Name ?? _animationName;
        set
        {
            _animationName = value;
            if (_instance.State is not { } state)
            {
                return;
            }

            if (string.IsNullOrEmpty(value))
            {
                state.ClearTrack(0);
                return;
            }

            if (state.GetCurrent(0)?.Animation.Name != value)
            {
                state.SetAnimation(0, value, Loop);
            }
        }
    }

    public Skeleton? Skeleton => _instance.Skeleton;

    public AnimationState? AnimationState => _instance.State;

    public bool IsValid => _instance.IsValid;

    /// <summary>The mesh built from the last pose.</summary>
    public SkeletonMeshBuilder Mesh => _instance.Mesh;

    public void Clear() => _instance.Clear();

    /// <summary>Makes the skeleton and state from the data asset, starting <see cref="AnimationName"/>; with a valid skeleton and no <paramref name="overwrite"/>, nothing happens.</summary>
    public void Initialize(bool overwrite) =>
        _instance.Initialize(overwrite, SkeletonDataAsset, InitialSkinName, _animationName, Loop, Transform.GetPath());

    public override void Render(WorldDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!_instance.IsValid || Mesh.VertexCount == 0)
        {
            return;
        }

        var matrix = Matrix4x4.CreateScale(Scale) * Transform.LocalToWorldMatrix;
        var tint = SharedMaterial?.Color ?? Color.White;
        foreach (var batch in Mesh.Batches)
        {
            var texture = batch.Texture is { IsDestroyed: false } page ? context.Textures.GetHandle(page) : TextureHandle.None;
            context.DrawLocalTriangles(
                matrix,
                Mesh.Positions.Slice(batch.VertexStart, batch.VertexCount),
                Mesh.Uvs.Slice(batch.VertexStart, batch.VertexCount),
                Mesh.Colors.Slice(batch.VertexStart, batch.VertexCount),
                Mesh.Indices.Slice(batch.IndexStart, batch.IndexCount),
                texture,
                tint);
        }
    }

    public override bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        min = max = Transform.Position;
        if (Mesh.VertexCount == 0)
        {
            return false;
        }

        var matrix = Matrix4x4.CreateScale(Scale) * Transform.LocalToWorldMatrix;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var point in Mesh.Positions)
        {
            var world = Vector3.Transform(new Vector3(point, 0f), matrix);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }

        return true;
    }

    protected override void Awake() => Initialize(overwrite: false);

    protected override void Update() => _instance.Advance((float)World.Time.DeltaTime * TimeScale);

    protected override void LateUpdate() => _instance.Pose();

    // The animation playing now, kept by name for the copy's first Initialize.
    partial void OnCopied(WorldSkeleton copy, CloneMap map) => copy._animationName = AnimationName;
}
