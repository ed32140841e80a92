using Zendra.Engine.Bundles;
using Zendra.Engine.Skeleton;
using Zendra.Lua;
using SkeletonPose = Zendra.Engine.Skeleton.Skeleton;

namespace Zendra.Host.Script.Bindings;

/// <summary>The skeletal-animation runtime's types as scripts see them: the two display components, skeleton, bone, skin, animation state and track entry.</summary>
[LuaClass(typeof(SkeletonDataAsset), "SkeletonDataAsset", "name=Name readonly", "Clear", "FindSkin", Order = 185)]
[LuaClass(typeof(UiSkeleton), "UiSkeleton", "skeletonDataAsset=SkeletonDataAsset", "startingAnimation=StartingAnimation", "startingLoop=StartingLoop",
    "timeScale=TimeScale", "initialSkinName=InitialSkinName", "Skeleton readonly", "AnimationState readonly", "IsValid readonly", "Clear", "Initialize", "Update",
    "LateUpdate=EndOfFrameUpdate", "UpdateMesh", Order = 185)]
[LuaClass(typeof(WorldSkeleton), "WorldSkeleton", "skeletonDataAsset=SkeletonDataAsset", "AnimationName", "loop=Loop", "timeScale=TimeScale", "scale=Scale",
    "initialSkinName=InitialSkinName", "skeleton=Skeleton readonly", "state=AnimationState readonly", "valid=IsValid readonly", "Initialize", "ClearState=Clear",
    Order = 185)]
[LuaClass(typeof(SkeletonPose), "Skeleton", "x=X", "y=Y", "scaleX=ScaleX", "scaleY=ScaleY", "color=Color", "skin=Skin readonly", "time=Time readonly",
    "UpdateWorldTransform", "Update", "SetToSetupPose", "SetSlotsToSetupPose", "SetAttachment", "FindBone", Order = 185)]
[LuaClass(typeof(Bone), "Bone", "name=Name readonly", "x=X", "y=Y", "rotation=Rotation", "scaleX=ScaleX", "scaleY=ScaleY", "worldX=WorldX readonly",
    "worldY=WorldY readonly", "worldRotationX=WorldRotationX readonly", Order = 185)]
[LuaClass(typeof(Skin), "Skin", "name=Name readonly", Order = 185)]
[LuaClass(typeof(AnimationState), "AnimationState", "timeScale=TimeScale", "AddAnimation", "GetCurrent", "Update", "Apply", "ClearTracks",
    Order = 185)]
[LuaClass(typeof(TrackEntry), "TrackEntry", "loop=Loop", "trackTime=TrackTime", "timeScale=TimeScale", "loopCount=LoopCount readonly", Order = 185)]
internal static partial class SkeletonBinding
{
    // A skin by name first, then a skin object.
    static partial void Define(LuaClassBuilder<SkeletonPose> c) => c
        .Instance("SetSkin", (SkeletonPose s, string name) => s.SetSkin(name))
        .Instance("SetSkin", (SkeletonPose s, Skin skin) => s.SetSkin(skin));

    // Animations are named by scripts.
    static partial void Define(LuaClassBuilder<AnimationState> c) => c
        .Instance("SetAnimation", (AnimationState s, int track, string name, bool loop) => s.SetAnimation(track, name, loop));

    // The animation reads by name; a script function hears each completion.
    static partial void Define(LuaClassBuilder<TrackEntry> c) => c
        .Property("animationName", e => e.Animation.Name)
        .Instance("AddComplete", (TrackEntry e, LuaFunction f) => e.Complete += (state, track, loops) => f.Call(state, track, loops));
}
