using Zendra.Host.Geometry;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Zendra.Snake: the table operations work on the Lua stack directly.</summary>
[LuaClass(typeof(Snake), "Snake", "New", "twoPointLength", Module = HostBindings.Module, Order = 330)]
internal static partial class SnakeBinding
{
    // The list walks work on the stack; rectWithRect takes more numbers than a typed overload.
    static partial void Define(LuaClassBuilder<Snake> c) => c
        .Raw("changePointListToLineList", Snake.ChangePointListToLineList)
        .Raw("getViewListByLineKind1", Snake.GetViewListByLineKind1)
        .Raw("rectWithRect", RectWithRect, 8);

    // Eight numbers: more than the typed overloads take.
    private static int RectWithRect(LuaCall call)
    {
        for (var i = 1; i <= 8; i++)
        {
            if (!call.Is<double>(i))
            {
                return LuaCall.NoMatch;
            }
        }

        call.Push(Snake.rectWithRect(call.Get<double>(1), call.Get<double>(2), call.Get<double>(3), call.Get<double>(4),
            call.Get<double>(5), call.Get<double>(6), call.Get<double>(7), call.Get<double>(8)));
        return 1;
    }
}
