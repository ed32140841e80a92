using Zendra.Engine.Bundles;
using Zendra.Engine.Diagnostics;

namespace Zendra.Engine.Skeleton;

/// <summary>
/// What both display components hold: a skeleton and an animation state made from a data
/// asset, and the mesh built from the pose.
/// </summary>
internal sealed class SkeletonInstance
{
    public Skeleton? Skeleton { get; private set; }

    public AnimationState? State { get; private set; }

    public SkeletonMeshBuilder Mesh { get; } = new();

    /// <summary>The data the skeleton was made from.</summary>
    public SkeletonData? Data => Skeleton?.Data;

    public bool IsValid => Skeleton is not null;

    public void Clear()
    {
        Skeleton = null;
        State = null;
        Mesh.Clear();
    }

    /// <summary>Like the other <see cref="Initialize(SkeletonDataAsset?, string?, string?, bool, string)"/>, but with a valid skeleton and no <paramref name="overwrite"/>, nothing happens.</summary>
    public void Initialize(bool overwrite, SkeletonDataAsset? asset, string? skinName, string? animation, bool loop, string owner)
    {
        if (IsValid && !overwrite)
        {
            return;
        }

        Initialize(asset, skinName, animation, loop, owner);
    }

    /// <summary>
    /// Makes the skeleton from <paramref name="asset"/>'s data (setup pose, the initial skin) and
    /// starts <paramref name="animation"/> on track 0 when the data has it (an unknown name is
    /// logged and the track stays empty). False, and nothing held, when there is no data.
    /// </summary>
    public bool Initialize(SkeletonDataAsset? asset, string? skinName, string? animation, bool loop, string owner)
    {
        Clear();
        if (asset?.GetSkeletonData(false) is not { } data || asset.GetAnimationStateData() is not { } stateData)
        {
            return false;
        }

        var skeleton = new Skeleton(data);
        if (!string.IsNullOrEmpty(skinName))
        {
            if (data.FindSkin(skinName) is { } skin)
            {
                skeleton.SetSkin(skin);
                skeleton.SetSlotsToSetupPose();
            }
            else
            {
                Log.Warning($"skeleton of '{owner}': the data {asset.Name} has no skin \"{skinName}\"");
            }
        }

        var state = new AnimationState(stateData);
        if (!string.IsNullOrEmpty(animation))
        {
            if (data.FindAnimation(animation) is { } found)
            {
                state.SetAnimation(0, found, loop);
            }
            else
            {
                Log.Warning($"skeleton of '{owner}': the data {asset.Name} has no animation \"{animation}\"");
            }
        }

        Skeleton = skeleton;
        State = state;
        Pose();
        return true;
    }

    /// <summary>Advances the animations by <paramref name="delta"/> seconds.</summary>
    public void Advance(float delta)
    {
        if (Skeleton is { } skeleton && State is { } state)
        {
            skeleton.Update(delta);
            state.Update(delta);
        }
    }

    /// <summary>Applies the animation state, updates the bones and rebuilds the mesh.</summary>
    public void Pose()
    {
        Apply();
        BuildMesh();
    }

    /// <summary>Applies the animation state to the skeleton and updates its bones.</summary>
    public void Apply()
    {
        if (Skeleton is { } skeleton && State is { } state)
        {
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
        }
    }

    /// <summary>Rebuilds the mesh from the skeleton's current bones.</summary>
    public void BuildMesh()
    {
        if (Skeleton is { } skeleton)
        {
            Mesh.Build(skeleton);
        }
    }
}
