using Zendra.Engine.Assets;
using Zendra.Engine.Bundles;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Scene;
using Zendra.Engine.Skeleton;
using Zendra.Host.Assets;
using Zendra.Host.Core;

namespace Zendra.Host.UI.Toolkit;

/// <summary>
/// Skeleton animation for scripts: make a UI skeleton, load other data into an object's skeleton,
/// start animations (one then another), change the skin. Each works on an object's UI skeleton
/// first, else its world skeleton, and every failure ends in a log line, never in a script error.
/// </summary>
public partial class TesmoBehaviour
{
    /// <summary>The built-in material of UI skeletons.</summary>
    public const string SkeletonMaterialPath = "Shaders/SkeletonGraphicDefault";

    private const string NoUiSkeleton = "SetSpineUiSkeletonAnimation SkeletonGraphic is null";

    /// <summary>A new object (at the origin, no parent) with a UI skeleton showing the start animation; null (logged) without data.</summary>
    public static GameObject? CreateSpineUiSkeleton(string skeletonDataPath, string startAnimation, bool loop, float timeScale)
    {
        var world = HostRuntime.RequireWorld();
        var obj = world.CreateObject();
        var graphic = obj.AddComponent<UiSkeleton>();
        var data = TesmoUtils.getSkeletonDataByName(skeletonDataPath);
        graphic.SkeletonDataAsset = data;
        if (data is null)
        {
            Log.Info("CreateSpineUiSkeleton get null " + skeletonDataPath);
            world.Destroy(obj);
            return null;
        }

        Configure(graphic, startAnimation, loop, timeScale);
        graphic.Initialize(false);
        graphic.Skeleton?.UpdateWorldTransform();
        graphic.UpdateMesh();
        return obj;
    }

    /// <summary>Loads other skeleton data into the object's skeleton and shows the start animation one second in at once.</summary>
    public static void SetGameObjectSpineSkeleton(GameObject obj, string skeletonDataPath, string startAnimation, bool loop, float timeScale)
    {
        try
        {
            if (obj.GetComponent<UiSkeleton>() is { } graphic)
            {
                graphic.Clear();
                graphic.SkeletonDataAsset = TesmoUtils.getSkeletonDataByName(skeletonDataPath);
                Configure(graphic, startAnimation, loop, timeScale);
                graphic.Initialize(false);
                graphic.Update(1f);
                graphic.AnimationState!.Update(1f);
                graphic.EndOfFrameUpdate();
                graphic.UpdateMesh();
                graphic.Skeleton!.UpdateWorldTransform();
            }
            else if (obj.GetComponent<WorldSkeleton>() is { } animated)
            {
                var data = TesmoUtils.getSkeletonDataByName(skeletonDataPath);
                animated.SkeletonDataAsset = data;
                data!.Clear();
                try
                {
                    animated.AnimationName = startAnimation;
                }
                catch (Exception)
                {
                    // The old skeleton may lack the animation; the new data is initialised below all the same.
                }

                animated.Initialize(true);
                animated.Loop = loop;
                animated.TimeScale = timeScale;
                animated.Skeleton!.Update(1f);
                animated.AnimationState!.Update(1f);
                animated.AnimationState.Apply(animated.Skeleton);
            }
            else
            {
                Log.Info("CreateSpineUiSkeleton get null " + skeletonDataPath);
            }
        }
        catch (Exception e)
        {
            Log.Info("SetGameObjectSpineSkeleton  " + e.Message + "  " + e.StackTrace);
        }
    }

    /// <summary>Sets the animation of track 0; the information line is written unless a UI skeleton took it.</summary>
    public static void SetSpineSkeletonAnimation(GameObject obj, string animationName, bool loop)
    {
        try
        {
            if (obj.GetComponent<UiSkeleton>() is { } graphic)
            {
                graphic.AnimationState!.SetAnimation(0, animationName, loop);
                return;
            }

            if (obj.GetComponent<WorldSkeleton>() is { } animated)
            {
                animated.AnimationState!.SetAnimation(0, animationName, loop);
            }
        }
        catch (Exception e)
        {
            Log.Error("spine " + e.Message);
        }

        Log.Info(NoUiSkeleton);
    }

    /// <summary>Plays animationName1 once, then animationName2; nothing changes while animationName1 already plays.</summary>
    public static void SetSpineSkeletonAnimationWithEndingAnimation(GameObject obj, string animationName1, string animationName2, bool loop)
    {
        try
        {
            var graphic = obj.GetComponent<UiSkeleton>();
            var animated = graphic is null ? obj.GetComponent<WorldSkeleton>() : null;
            if (graphic is not null || animated is not null)
            {
                var state = (graphic is not null ? graphic.AnimationState : animated!.AnimationState)!;
                if (state.GetCurrent(0) is { } current && current.Animation.Name == animationName1)
                {
                    return;
                }

                var entry = state.SetAnimation(0, animationName1, false);
                entry.Complete += graphic is not null
                    ? (_, _, _) => ThenPlay(graphic.AnimationState, animationName2, loop)
                    : (_, _, _) => ThenPlay(animated!.AnimationState, animationName2, loop);
                if (graphic is not null)
                {
                    return;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("spine " + e.Message);
        }

        Log.Info(NoUiSkeleton);
    }

    /// <summary>Changes the skin without resetting the slots; an unknown skin changes nothing and is logged.</summary>
    public static void SetSpineSkeletonSkin(GameObject obj, string skinName)
    {
        try
        {
            if (obj.GetComponent<UiSkeleton>() is { } graphic)
            {
                if (graphic.SkeletonDataAsset!.FindSkin(skinName) is { } skin)
                {
                    graphic.Skeleton!.SetSkin(skin);
                    graphic.UpdateMesh();
                }
                else
                {
                    Log.Info("SetSpineUiSkeletonSkin " + skinName + " is not found");
                }

                return;
            }

            if (obj.GetComponent<WorldSkeleton>() is { } animated)
            {
                if (animated.SkeletonDataAsset!.FindSkin(skinName) is { } skin)
                {
                    animated.Skeleton!.SetSkin(skin);
                }
                else
                {
                    Log.Info("SetSpineUiSkeletonSkin " + skinName + " is not found");
                }

                return;
            }

            Log.Info("SetSpineSkeletonSkin  is null");
        }
        catch (Exception e)
        {
            Log.Error("spine " + e.Message);
            Log.Info("SetSpineSkeletonSkin  is null");
        }
    }

    private static void Configure(UiSkeleton graphic, string startAnimation, bool loop, float timeScale)
    {
        graphic.StartingAnimation = startAnimation;
        graphic.StartingLoop = loop;
        graphic.TimeScale = timeScale;
        graphic.Material = SkeletonMaterial();
    }

    /// <summary>The packaged material of UI skeletons, or null when the package has none.</summary>
    private static MaterialAsset? SkeletonMaterial()
    {
        var store = TesmoUtils.PackagedStore;
        var text = store?.Load<TextAsset>(SkeletonMaterialPath + ".mat") ?? store?.Load<TextAsset>(SkeletonMaterialPath);
        return text is null ? null : new MaterialAsset("SkeletonGraphicDefault", text.Text);
    }

    /// <summary>The completion handler's work: the second animation, on the same component's state as it is then.</summary>
    private static void ThenPlay(AnimationState? state, string animationName, bool loop)
    {
        try
        {
            state?.SetAnimation(0, animationName, loop);
        }
        catch (Exception e)
        {
            Log.Error("spine " + e.Message);
        }
    }
}
