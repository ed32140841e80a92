using System.Numerics;
using Zendra.Engine.Bundles;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;
using Zendra.Engine.UI;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// A skeleton drawn among a canvas's controls, in their order. One skeleton unit is one UI
/// unit; the skeleton's origin sits at the object's pivot. Each frame the animation advances by
/// the scaled frame time × <see cref="TimeScale"/> and, in late update, the pose and mesh follow.
/// </summary>
[ComponentType("UiSkeleton")]
public sealed partial class UiSkeleton : Graphic
{
    private readonly SkeletonInstance _instance = new();
    private Vector2[] _screen = new Vector2[64];

    [Persist("skeletonDataAsset")]
    public SkeletonDataAsset? SkeletonDataAsset { get; set; }

    [Persist("startingAnimation")]
    public string? StartingAnimation { get; set; }

    [Persist("startingLoop")]
    public bool StartingLoop { get; set; }

    [Persist("timeScale")]
    public float TimeScale { get; set; } = 1f;

    /// <summary>The skin set when the skeleton is made, or null for none.</summary>
    [Persist("initialSkinName")]
    public string? InitialSkinName { get; set; }

    /// <summary>The material shown with (the runtime draws with its texture pages; this is kept for scripts).</summary>
    [Persist("material")]
    public MaterialAsset? Material { get; set; }

    public Skeleton? Skeleton => _instance.Skeleton;

    public AnimationState? AnimationState => _instance.State;

    public bool IsValid => _instance.IsValid;

    /// <summary>The mesh built from the last pose.</summary>
    public SkeletonMeshBuilder Mesh => _instance.Mesh;

    /// <summary>Drops the skeleton and animation state.</summary>
    public void Clear() => _instance.Clear();

    /// <summary>Makes the skeleton and state from the data asset; with a valid skeleton and no <paramref name="overwrite"/>, nothing happens.</summary>
    public void Initialize(bool overwrite) =>
        _instance.Initialize(overwrite, SkeletonDataAsset, InitialSkinName, StartingAnimation, StartingLoop, Transform.GetPath());

    /// <summary>Advances the skeleton's own clock by <paramref name="deltaTime"/> × the time scale; the animation state advances on its own.</summary>
    public void Update(float deltaTime) => _instance.Skeleton?.Update(deltaTime * TimeScale);

    /// <summary>The end-of-frame step: applies the animation state to the skeleton and updates its bones.</summary>
    public void EndOfFrameUpdate() => _instance.Apply();

    /// <summary>Rebuilds the mesh from the skeleton's current bones.</summary>
    public void UpdateMesh() => _instance.BuildMesh();

    public override void Draw(UiDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (!_instance.IsValid || Mesh.VertexCount == 0)
        {
            return;
        }

        if (_screen.Length < Mesh.VertexCount)
        {
            _screen = new Vector2[Math.Max(Mesh.VertexCount, _screen.Length * 2)];
        }

        var matrix = Transform.LocalToWorldMatrix;
        var positions = Mesh.Positions;
        for (var i = 0; i < positions.Length; i++)
        {
            var world = Vector3.Transform(new Vector3(positions[i], 0f), matrix);
            _screen[i] = new Vector2(world.X, world.Y);
        }

        var tint = DrawColor;
        foreach (var batch in Mesh.Batches)
        {
            var texture = batch.Texture is { IsDestroyed: false } page ? context.Textures.GetHandle(page) : Backends.TextureHandle.None;
            context.DrawTriangles(
                _screen.AsSpan(batch.VertexStart, batch.VertexCount),
                Mesh.Uvs.Slice(batch.VertexStart, batch.VertexCount),
                Mesh.Colors.Slice(batch.VertexStart, batch.VertexCount),
                Mesh.Indices.Slice(batch.IndexStart, batch.IndexCount),
                texture,
                tint);
        }
    }

    /// <summary>Skeletons are not hit by pointer events.</summary>
    public override bool IsHit(Vector2 screenPoint) => false;

    protected override void Awake()
    {
        base.Awake();
        RaycastTarget = false;
        Initialize(overwrite: false);
    }

    protected override void Update() => _instance.Advance((float)World.Time.DeltaTime * TimeScale);

    protected override void LateUpdate()
    {
        EndOfFrameUpdate();
        UpdateMesh();
    }
}
