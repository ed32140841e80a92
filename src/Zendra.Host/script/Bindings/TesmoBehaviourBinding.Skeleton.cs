/*
 * Adds the skeleton calls to the script class when Register runs. Paths, animation names and skin
 * names are handed to the toolkit as they come, without being looked up here.
 */
using Zendra.Engine.Scene;
using Zendra.Host.UI.Toolkit;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The toolkit's skeleton operations.</summary>
internal static partial class TesmoBehaviourBinding
{
    /// <summary>
    /// The lambda's parameter order is the order a script must use: CreateSpineUiSkeleton takes
    /// path, animation, loop, time scale, while the calls on an existing object put that object
    /// first.
    /// </summary>
    static partial void AddSkeletonOperations(LuaClassBuilder<TesmoBehaviour> c) => c
        .Static("CreateSpineUiSkeleton", (string skeletonDataPath, string startAnimation, bool loop, float timeScale) => TesmoBehaviour.CreateSpineUiSkeleton(skeletonDataPath, startAnimation, loop, timeScale))
        .Static("SetGameObjectSpineSkeleton", (GameObject obj, string skeletonDataPath, string startAnimation, bool loop, float timeScale) => TesmoBehaviour.SetGameObjectSpineSkeleton(obj, skeletonDataPath, startAnimation, loop, timeScale))
        .Static("SetSpineSkeletonAnimation", (GameObject obj, string animationName, bool loop) => TesmoBehaviour.SetSpineSkeletonAnimation(obj, animationName, loop))
        .Static("SetSpineSkeletonAnimationWithEndingAnimation", (GameObject obj, string animationName1, string animationName2, bool loop) => TesmoBehaviour.SetSpineSkeletonAnimationWithEndingAnimation(obj, animationName1, animationName2, loop))
        .Static("SetSpineSkeletonSkin", (GameObject obj, string skinName) => TesmoBehaviour.SetSpineSkeletonSkin(obj, skinName));
}
