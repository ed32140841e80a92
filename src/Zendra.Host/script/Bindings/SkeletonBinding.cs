using Zendra.Engine.Bundles;
using Zendra.Engine.Skeleton;
using Zendra.Lua;
using SkeletonPose = Zendra.Engine.Skeleton.Skeleton;

namespace Zendra.Host.Script.Bindings;

/// <summary>The skeletal-animation runtime's types as scripts see them: the two display components, skeleton, bone, skin, animation state and track entry.</summary>
internal static class SkeletonBinding
{
    [LuaRegistrationStep(185)]
    public static void Register(LuaRegistration r)
    {
        r.Class<SkeletonDataAsset>(null, "SkeletonDataAsset", c => c
            .Property("name", a => a.Name)
            .Instance("Clear", a => a.Clear())
            .Instance("FindSkin", (SkeletonDataAsset a, string name) => a.FindSkin(name)));
        r.Class<UiSkeleton>(null, "UiSkeleton", c => c
            .Property("skeletonDataAsset", s => s.SkeletonDataAsset, (s, v) => s.SkeletonDataAsset = v)
            .Property("startingAnimation", s => s.StartingAnimation, (s, v) => s.StartingAnimation = v)
            .Property("startingLoop", s => s.StartingLoop, (s, v) => s.StartingLoop = v)
            .Property("timeScale", s => s.TimeScale, (s, v) => s.TimeScale = v)
            .Property("initialSkinName", s => s.InitialSkinName, (s, v) => s.InitialSkinName = v)
            .Property("Skeleton", s => s.Skeleton)
            .Property("AnimationState", s => s.AnimationState)
            .Property("IsValid", s => s.IsValid)
            .Instance("Clear", s => s.Clear())
            .Instance("Initialize", (UiSkeleton s, bool overwrite) => s.Initialize(overwrite))
            .Instance("Update", (UiSkeleton s, float delta) => s.Update(delta))
            .Instance("LateUpdate", s => s.EndOfFrameUpdate())
            .Instance("UpdateMesh", s => s.UpdateMesh()));
        r.Class<WorldSkeleton>(null, "WorldSkeleton", c => c
            .Property("skeletonDataAsset", s => s.SkeletonDataAsset, (s, v) => s.SkeletonDataAsset = v)
            .Property("AnimationName", s => s.AnimationName, (s, v) => s.AnimationName = v)
            .Property("loop", s => s.Loop, (s, v) => s.Loop = v)
            .Property("timeScale", s => s.TimeScale, (s, v) => s.TimeScale = v)
            .Property("scale", s => s.Scale, (s, v) => s.Scale = v)
            .Property("initialSkinName", s => s.InitialSkinName, (s, v) => s.InitialSkinName = v)
            .Property("skeleton", s => s.Skeleton)
            .Property("state", s => s.AnimationState)
            .Property("valid", s => s.IsValid)
            .Instance("Initialize", (WorldSkeleton s, bool overwrite) => s.Initialize(overwrite))
            .Instance("ClearState", s => s.Clear()));
        r.Class<SkeletonPose>(null, "Skeleton", c => c
            .Property("x", s => s.X, (s, v) => s.X = v)
            .Property("y", s => s.Y, (s, v) => s.Y = v)
            .Property("scaleX", s => s.ScaleX, (s, v) => s.ScaleX = v)
            .Property("scaleY", s => s.ScaleY, (s, v) => s.ScaleY = v)
            .Property("color", s => s.Color, (s, v) => s.Color = v)
            .Property("skin", s => s.Skin)
            .Property("time", s => s.Time)
            .Instance("UpdateWorldTransform", s => s.UpdateWorldTransform())
            .Instance("Update", (SkeletonPose s, float delta) => s.Update(delta))
            .Instance("SetSkin", (SkeletonPose s, string name) => s.SetSkin(name))
            .Instance("SetSkin", (SkeletonPose s, Skin skin) => s.SetSkin(skin))
            .Instance("SetToSetupPose", s => s.SetToSetupPose())
            .Instance("SetSlotsToSetupPose", s => s.SetSlotsToSetupPose())
            .Instance("SetAttachment", (SkeletonPose s, string slot, string? attachment) => s.SetAttachment(slot, attachment))
            .Instance("FindBone", (SkeletonPose s, string name) => s.FindBone(name)));
        r.Class<Bone>(null, "Bone", c => c
            .Property("name", b => b.Name)
            .Property("x", b => b.X, (b, v) => b.X = v)
            .Property("y", b => b.Y, (b, v) => b.Y = v)
            .Property("rotation", b => b.Rotation, (b, v) => b.Rotation = v)
            .Property("scaleX", b => b.ScaleX, (b, v) => b.ScaleX = v)
            .Property("scaleY", b => b.ScaleY, (b, v) => b.ScaleY = v)
            .Property("worldX", b => b.WorldX)
            .Property("worldY", b => b.WorldY)
            .Property("worldRotationX", b => b.WorldRotationX));
        r.Class<Skin>(null, "Skin", c => c.Property("name", s => s.Name));
        r.Class<AnimationState>(null, "AnimationState", c => c
            .Property("timeScale", s => s.TimeScale, (s, v) => s.TimeScale = v)
            .Instance("SetAnimation", (AnimationState s, int track, string name, bool loop) => s.SetAnimation(track, name, loop))
            .Instance("AddAnimation", (AnimationState s, int track, string name, bool loop, float delay) => s.AddAnimation(track, name, loop, delay))
            .Instance("GetCurrent", (AnimationState s, int track) => s.GetCurrent(track))
            .Instance("Update", (AnimationState s, float delta) => s.Update(delta))
            .Instance("Apply", (AnimationState s, SkeletonPose skeleton) => s.Apply(skeleton))
            .Instance("ClearTracks", s => s.ClearTracks()));
        r.Class<TrackEntry>(null, "TrackEntry", c => c
            .Property("animationName", e => e.Animation.Name)
            .Property("loop", e => e.Loop, (e, v) => e.Loop = v)
            .Property("trackTime", e => e.TrackTime, (e, v) => e.TrackTime = v)
            .Property("timeScale", e => e.TimeScale, (e, v) => e.TimeScale = v)
            .Property("loopCount", e => e.LoopCount)
            .Instance("AddComplete", (TrackEntry e, LuaFunction f) => e.Complete += (state, track, loops) => f.Call(state, track, loops)));
    }
}
