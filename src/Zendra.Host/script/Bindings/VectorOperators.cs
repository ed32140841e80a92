using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>
/// Gives the vector and rotation values Lua's arithmetic operators (+ - * / unary minus ==) by
/// pointing their metamethods at the classes' op_ operations, once the classes are registered.
/// </summary>
internal static class VectorOperators
{
    private const string Script = """
        local function install(cls, sample)
          local mt = getmetatable(sample)
          mt.__add = cls.op_Addition
          mt.__sub = cls.op_Subtraction
          mt.__mul = cls.op_Multiply
          mt.__div = cls.op_Division
          mt.__eq = cls.op_Equality
          local neg = cls.op_UnaryNegation
          if neg then mt.__unm = function(a) return neg(a) end end
        end
        install(Vector2, Vector2.New(0, 0))
        install(Vector3, Vector3.New(0, 0, 0))
        install(Vector4, Vector4.New(0, 0, 0, 0))
        install(Quaternion, Quaternion.New(0, 0, 0, 1))
        install(Color, Color.New(0, 0, 0, 0))
        install(Rect, Rect.New(0, 0, 0, 0))
        install(Bounds, Bounds.New(Vector3.New(0, 0, 0), Vector3.New(0, 0, 0)))
        """;

    public static void Install(LuaState state) => state.DoString(Script, "=vector operators");
}
