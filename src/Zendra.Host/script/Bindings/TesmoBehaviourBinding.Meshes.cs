/*
 * Adds the line, resizing, sprite and image conversion and combining calls to the class that
 * Register builds. The typed entries pass their arguments on unchanged, in order, to the
 * TesmoBehaviour method of the same name, while newLineObject checks and reads its own arguments
 * from the raw call.
 */
using Zendra.Engine.Scene;
using Zendra.Host.UI.Toolkit;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>The toolkit's line, sizing and mesh-combining operations.</summary>
internal static partial class TesmoBehaviourBinding
{
    static partial void AddLineAndMeshOperations(LuaClassBuilder<TesmoBehaviour> c) => c
        .Static("CreateLineMaterial", TesmoBehaviour.CreateLineMaterial)
        .Raw("newLineObject", NewLineObject, 8)
        .Static("SetImageScale", (GameObject gameObject, float scaleX, float scaleY) => TesmoBehaviour.SetImageScale(gameObject, scaleX, scaleY))
        .Static("SetObjectWidthAndHeight", (GameObject gameObject, float width, float height) => TesmoBehaviour.SetObjectWidthAndHeight(gameObject, width, height))
        .Static("ChangeSpriteObject2ImageObject", (GameObject obj, int width, int height) => TesmoBehaviour.ChangeSpriteObject2ImageObject(obj, width, height))
        .Static("ChangeImageObject2SpriteObject", (GameObject obj, int width, int height) => TesmoBehaviour.ChangeImageObject2SpriteObject(obj, width, height))
        .Static("CombineAllTexture", (GameObject[] objects) => TesmoBehaviour.CombineAllTexture(objects))
        .Static("CombineAll", (GameObject[] objects) => TesmoBehaviour.CombineAll(objects))
        .StaticProperty("mat", () => TesmoBehaviour.mat, v => TesmoBehaviour.mat = v);

    // Eight arguments: more than the typed overloads take.
    private static int NewLineObject(LuaCall call)
    {
        // Argument positions start at 1. The checks come before the first Get, so a mismatch
        // returns NoMatch while nothing has been created or pushed.
        for (var i = 1; i <= 7; i++)
        {
            if (!call.Is<float>(i))
            {
                return LuaCall.NoMatch;
            }
        }

        // The colour comes last, at position 8, after seven numbers, and is tested apart because
        // its type differs.
        if (!call.Is<Color>(8))
        {
            return LuaCall.NoMatch;
        }

        call.Push(TesmoBehaviour.newLineObject(
            call.Get<float>(1), call.Get<float>(2), call.Get<float>(3), call.Get<float>(4), call.Get<float>(5), call.Get<float>(6), call.Get<float>(7), call.Get<Color>(8)));
        // The 1 is the number of results pushed, here the new line object.
        return 1;
    }
}
