/*
 * Builds the script class for TesmoBehaviour in a single registration callback. Register hands one
 * builder in turn to the private group methods and to the partial methods implemented in the other
 * parts of the class, and each adds its own entries to it. Most entries are typed lambdas that
 * forward straight to TesmoBehaviour; ScreenLength reads a raw call because it takes too many
 * arguments for that. The group methods keep no state of their own, so what scripts change through
 * these entries lives in TesmoBehaviour or in the objects passed in.
 */
using System.Numerics;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Host.UI.Toolkit;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Zendra.TesmoBehaviour for scripts: its slots, its cache limits and its static operations.
/// Operations of other themes (web sockets, skeletons, lines and meshes) join through the
/// partial methods below, each implemented in a file of its own.
/// </summary>
internal static partial class TesmoBehaviourBinding
{
    /// <summary>
    /// The class goes under HostBindings.Module, so scripts reach it through that module and not as
    /// a global such as Time.
    /// </summary>
    [LuaRegistrationStep(305)]
    public static void Register(LuaRegistration r) => r.Class<TesmoBehaviour>(HostBindings.Module, "TesmoBehaviour", c =>
    {
        // These calls are made for their effect on c. A group method written but not called here
        // compiles, yet its entries never reach scripts.
        Events(c);
        Scene(c);
        Images(c);
        Objects(c);
        Files(c);
        AddWebSocketOperations(c);
        AddSkeletonOperations(c);
        AddLineAndMeshOperations(c);
        // The six function slots belong to one behaviour instance, whereas cacheImageLength and
        // readFromFile are static, so a script that sets them changes them for every user of the
        // class. The Delegate entry lets a Lua function stand in for a LuaFucBack, by wrapping it
        // in a delegate that calls it without arguments.
        c.Property("updateFuc", b => b.updateFuc, (b, v) => b.updateFuc = v)
            .Property("noFixUpdateFuc", b => b.noFixUpdateFuc, (b, v) => b.noFixUpdateFuc = v)
            .Property("startFuc", b => b.startFuc, (b, v) => b.startFuc = v)
            .Property("awakeFuc", b => b.awakeFuc, (b, v) => b.awakeFuc = v)
            .Property("onDestroyFuc", b => b.onDestroyFuc, (b, v) => b.onDestroyFuc = v)
            .Property("onClickFuc", b => b.onClickFuc, (b, v) => b.onClickFuc = v)
            .StaticProperty("cacheImageLength", () => TesmoBehaviour.cacheImageLength, v => TesmoBehaviour.cacheImageLength = v)
            .StaticProperty("readFromFile", () => TesmoBehaviour.readFromFile, v => TesmoBehaviour.readFromFile = v)
            .Delegate<TesmoBehaviour.LuaFucBack>("LuaFucBack", f => () => f.Call());
    });

    /// <summary>
    /// A partial void method without a body is dropped by the compiler together with its call.
    /// Removing the implementing part would therefore still build, and scripts would only notice
    /// that AddWebSocketConnect is gone.
    /// </summary>
    static partial void AddWebSocketOperations(LuaClassBuilder<TesmoBehaviour> c);

    /// <summary>
    /// Returns nothing, so the implementation must add its entries to the builder it is given; a
    /// separate builder would not affect this class.
    /// </summary>
    static partial void AddSkeletonOperations(LuaClassBuilder<TesmoBehaviour> c);

    /// <summary>
    /// The signature must match the implementing part exactly, builder type included, or the
    /// implementation has no declaration to join and the build fails.
    /// </summary>
    static partial void AddLineAndMeshOperations(LuaClassBuilder<TesmoBehaviour> c);

    /// <summary>
    /// AddClick and RemoveClick declare their parameters nullable; the other static entries here
    /// declare theirs non-null. ClearClick is an instance entry, so a script calls it on a
    /// behaviour and not on the class.
    /// </summary>
    private static void Events(LuaClassBuilder<TesmoBehaviour> c) => c
        .Static("AddClick", (GameObject? go, LuaFunction? f) => TesmoBehaviour.AddClick(go, f))
        .Static("RemoveClick", (GameObject? go) => TesmoBehaviour.RemoveClick(go))
        .Instance("ClearClick", b => b.ClearClick())
        .Static("AddButtonEvent", (GameObject go, LuaFunction f) => TesmoBehaviour.AddButtonEvent(go, f))
        .Static("AddSliderEvent", (GameObject go, LuaFunction f) => TesmoBehaviour.AddSliderEvent(go, f))
        .Static("AddToggleEvent", (GameObject go, LuaFunction f) => TesmoBehaviour.AddToggleEvent(go, f))
        .Static("OnInputFieldEditEnd", (GameObject go, LuaFunction f) => TesmoBehaviour.OnInputFieldEditEnd(go, f))
        .Static("AddApplicationPause", (GameObject go, LuaFunction f) => TesmoBehaviour.AddApplicationPause(go, f))
        .Static("AddApplicationFocus", (GameObject go, LuaFunction f) => TesmoBehaviour.AddApplicationFocus(go, f));

    /// <summary>
    /// Entries without arguments are given as method groups, so their results follow the
    /// TesmoBehaviour signatures directly. FindChild is declared to take a null object,
    /// QuickGetChild is not.
    /// </summary>
    private static void Scene(LuaClassBuilder<TesmoBehaviour> c) => c
        .Static("QuickGetChild", (GameObject go, string name) => TesmoBehaviour.QuickGetChild(go, name))
        .Static("FindChild", (GameObject? go, string name) => TesmoBehaviour.FindChild(go, name))
        .Static("RemoveAllGameObject", TesmoBehaviour.RemoveAllGameObject)
        .Static("RemoveAllChildInGameObject", (GameObject go) => TesmoBehaviour.RemoveAllChildInGameObject(go))
        .Static("startObjectCache", TesmoBehaviour.startObjectCache)
        .Static("stopObjectCache", TesmoBehaviour.stopObjectCache)
        .Static("clearCache", TesmoBehaviour.clearCache)
        .Static("RemoveFromBackUp", (object? o) => TesmoBehaviour.RemoveFromBackUp(o))
        .Static("StopAllCo", TesmoBehaviour.StopAllCo)
        .Static("haveCheckUI", (float x, float y) => TesmoBehaviour.haveCheckUI(x, y))
        .Static("GetServerAddress", TesmoBehaviour.GetServerAddress);

    /// <summary>
    /// The string for getTextureFromFile is passed on as it is: nothing is hashed on the way, and
    /// Md5Sum is a separate call for scripts that need a hash.
    /// </summary>
    private static void Images(LuaClassBuilder<TesmoBehaviour> c) => c
        .Static("SetSpriteImage", (GameObject? go, string name) => TesmoBehaviour.SetSpriteImage(go, name))
        .Static("getTextureFromFile", (string md5Str) => TesmoBehaviour.getTextureFromFile(md5Str))
        .Static("Md5Sum", (string input) => TesmoBehaviour.Md5Sum(input));

    /// <summary>
    /// setObjectPos is registered twice under one name, and the arguments tell the two apart: an
    /// object with three numbers, or an object with one Vector3. The local position, local scale
    /// and rotation setters have only the three-number form, so a script holding a vector must pass
    /// its parts.
    /// </summary>
    private static void Objects(LuaClassBuilder<TesmoBehaviour> c) => c
        .Static("CreateSprite", (string name) => TesmoBehaviour.CreateSprite(name))
        .Static("CreateImage", (string name) => TesmoBehaviour.CreateImage(name))
        .Static("CreatePerfab", (string name) => TesmoBehaviour.CreatePerfab(name))
        .Static("CreatePerfabOnlyResources", (string name) => TesmoBehaviour.CreatePerfabOnlyResources(name))
        .Static("CreateTextMeshOnParentGameObject", (GameObject go, string text) => TesmoBehaviour.CreateTextMeshOnParentGameObject(go, text))
        .Static("CloneObject", (GameObject go, Vector3 position, Quaternion rotation) => TesmoBehaviour.CloneObject(go, position, rotation))
        .Static("GameObjectReplace", (GameObject? source, GameObject? now, bool withScale) => TesmoBehaviour.GameObjectReplace(source, now, withScale))
        .Static("setObjectPos", (GameObject go, float x, float y, float z) => TesmoBehaviour.setObjectPos(go, x, y, z))
        .Static("setObjectPos", (GameObject go, Vector3 v) => TesmoBehaviour.setObjectPos(go, v))
        .Static("getObjectPos", (GameObject go) => TesmoBehaviour.getObjectPos(go))
        .Static("setObjectLocalPos", (GameObject go, float x, float y, float z) => TesmoBehaviour.setObjectLocalPos(go, x, y, z))
        .Static("setObjectLocalScale", (GameObject go, float x, float y, float z) => TesmoBehaviour.setObjectLocalScale(go, x, y, z))
        .Static("setParent", (GameObject a, GameObject b) => TesmoBehaviour.setParent(a, b))
        .Static("setRotation", (GameObject go, float x, float y, float z) => TesmoBehaviour.setRotation(go, x, y, z))
        .Static("SetSpriteOrder", (GameObject go, int order) => TesmoBehaviour.SetSpriteOrder(go, order))
        .Static("setOrder", (GameObject go, int order) => TesmoBehaviour.setOrder(go, order))
        .Static("setBaseOrder", (GameObject go, int order) => TesmoBehaviour.setBaseOrder(go, order))
        .Static("ScrollRectMoveToBottom", (GameObject go) => TesmoBehaviour.ScrollRectMoveToBottom(go))
        .Static("WorldToScreenPoint", (Camera cam, float x, float y, float z) => TesmoBehaviour.WorldToScreenPoint(cam, x, y, z))
        .Static("ScreenPointToWorldPoint", (Camera cam, float x, float y, float z) => TesmoBehaviour.ScreenPointToWorldPoint(cam, x, y, z))
        .Raw("getScreenLengthByWorldData", ScreenLength, 7)
        .Static("twoVectorLength", (Vector3 a, Vector3 b) => TesmoBehaviour.twoVectorLength(a, b))
        .Static("getDegreeByLine", (float x1, float y1, float x2, float y2) => TesmoBehaviour.getDegreeByLine(x1, y1, x2, y2));

    /// <summary>Seven arguments: one more than the typed overloads take.</summary>
    private static int ScreenLength(LuaCall call)
    {
        // Position 1 must be the object; positions 2 to 7 must be numbers.
        var ok = call.Is<GameObject>(1);
        for (var i = 2; i <= 7; i++)
        {
            // Once false, ok stays false: if position 4 fails, matches at 5, 6 and 7 cannot turn
            // it back. The loop still visits the rest, which costs a few checks and changes
            // nothing.
            ok &= call.Is<float>(i);
        }

        // Leaving here means no argument has been read and nothing pushed.
        if (!ok)
        {
            return LuaCall.NoMatch;
        }

        // Types and positions repeat those tested above, so a change to the argument list must be
        // made in the checks, in these reads and in the count of 7 given to Raw.
        call.Push(TesmoBehaviour.getScreenLengthByWorldData(
            call.Get<GameObject>(1), call.Get<float>(2), call.Get<float>(3), call.Get<float>(4), call.Get<float>(5), call.Get<float>(6), call.Get<float>(7)));
        // One result was pushed, the measured length.
        return 1;
    }

    // A Lua string reaches CreateFile as its raw bytes: text is written as given, binary data too.
    private static void Files(LuaClassBuilder<TesmoBehaviour> c) => c
        .Static("CreateFile", (string fileName, byte[] content) => TesmoBehaviour.CreateFile(fileName, content))
        .Static("CheckFile", (string fileName) => TesmoBehaviour.CheckFile(fileName))
        .Static("ReadFile", (string fileName) => TesmoBehaviour.ReadFile(fileName))
        .Static("ReadFileWWW", (string fileName) => TesmoBehaviour.ReadFileWWW(fileName))
        .Static("ReadAllByte", (string fileName) => TesmoBehaviour.ReadAllByte(fileName))
        .Static("DeleteFolder", (string fileName) => TesmoBehaviour.DeleteFolder(fileName))
        .Static("DeleteFile", (string fileName) => TesmoBehaviour.DeleteFile(fileName));
}
