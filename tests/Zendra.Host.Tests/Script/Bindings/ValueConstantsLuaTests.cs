/*
 * Reads members and operators of the value types from Lua and checks the number or boolean that
 * comes back. Cases pairs Lua expressions with expected values, and the theory runs a case as a
 * return statement in a ToolkitHost of its own, disposed when the case ends. Doubles are compared
 * with rounding, other results by plain equality.
 */
using Xunit;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>The value types' remaining constants, lengths and operators, each read from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class ValueConstantsLuaTests
{
    /// <summary>
    /// Some rows pack several members into one number by weighting them with 1, 10 and 100, so a
    /// wrong member shows in its own digits: the Rect at (1, 2) sized 10 by 20 gives xMin 1 + yMin
    /// 2 * 10 + yMax 22 * 100 = 2221. Write expected numbers as doubles, such as 25.0: the column
    /// is typed object, and a boxed int would miss the test's double branch.
    /// </summary>
    public static TheoryData<string, object> Cases => new()
    {
        { "Vector2.down.y + Vector2.left.x * 10", -11.0 },
        { "Vector2.New(3, 4).sqrMagnitude", 25.0 },
        { "(Vector2.New(5, 7) - Vector2.New(1, 2)).y", 5.0 },
        { "(Vector2.New(4, 8) / 4).y", 2.0 },
        { "Vector2.New(1, 2) == Vector2.New(1, 2) and Vector2.New(1, 2) ~= Vector2.New(2, 1)", true },
        { "Vector3.down.y + Vector3.left.x * 10 + Vector3.back.z * 100", -111.0 },
        { "Vector3.New(1, 2, 2).sqrMagnitude", 9.0 },
        { "Vector3.Normalize(Vector3.New(0, 0, 5)).z", 1.0 },
        { "Vector3.New(1, 2, 3) == Vector3.New(1, 2, 3) and Vector3.one ~= Vector3.zero", true },
        { "Vector4.New(1, 1, 1, 1).sqrMagnitude", 4.0 },
        { "Vector4.Normalize(Vector4.New(0, 0, 0, 2)).w", 1.0 },
        { "(Vector4.New(1, 2, 3, 4) * 3).w", 12.0 },
        { "(Vector4.New(1, 2, 3, 4) / 2).y", 1.0 },
        { "Vector4.Scale(Vector4.New(1, 2, 3, 4), Vector4.New(2, 0, 1, 2)).w", 8.0 },
        { "Vector4.New(1, 2, 3, 4) ~= Vector4.New(1, 2, 3, 5)", true },
        { "Quaternion.Euler(0, 0, 90) == Quaternion.Euler(0, 0, 90) and Quaternion.identity ~= Quaternion.Euler(0, 0, 90)", true },
        { "Color.yellow.r == 1 and Color.yellow.g > 0.9 and Color.yellow.b < 0.02", true },
        { "Color.cyan.r + Color.cyan.g * 10 + Color.cyan.b * 100", 110.0 },
        { "Color.magenta.r + Color.magenta.g * 10 + Color.magenta.b * 100", 101.0 },
        { "Color.gray == Color.grey and Color.gray.r == 0.5 and Color.gray.a == 1", true },
        { "Color.clear.a + Color.clear.r", 0.0 },
        { "Color.white.grayscale", 1.0 },
        { "(Color.white - Color.New(0.25, 0.5, 0.75, 0)).b", 0.25 },
        { "(Color.New(1, 0.5, 0, 1) / 2).g", 0.25 },
        { "Color.New(1, 0, 0, 1) == Color.red and Color.red ~= Color.blue", true },
        { "Rect.New(1, 2, 10, 20).xMin + Rect.New(1, 2, 10, 20).yMin * 10 + Rect.New(1, 2, 10, 20).yMax * 100", 2221.0 },
        { "Rect.New(0, 0, 1, 1) ~= Rect.New(0, 0, 1, 2)", true },
        { "Rect.New(1, 2, 10, 20).min.y + Rect.New(1, 2, 10, 20).size.x * 10", 102.0 },
        { "Rect.zero.width + Rect.zero.x + Rect.zero.height", 0.0 },
        { "Bounds.New(Vector3.one, Vector3.New(2, 4, 6)).max.y + Bounds.New(Vector3.one, Vector3.New(2, 4, 6)).size.z * 10", 63.0 },
        { "Bounds.New(Vector3.zero, Vector3.New(2, 4, 6)).extents.z", 3.0 },
        { "Bounds.MinMax(Vector3.New(-1, 0, 0), Vector3.New(3, 2, 2)).center.x", 1.0 },
        { "Bounds.MinMax(Vector3.zero, Vector3.one) == Bounds.New(Vector3.one * 0.5, Vector3.one)", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_expression_gives_the_expected_value(string expression, object expected)
    {
        using var t = new ToolkitHost();
        // Run returns the list of values the chunk returned; one expression gives its value at
        // index 0.
        var result = t.Run("return " + expression)[0];
        if (expected is double d)
        {
            // Rounding to five decimals absorbs small floating-point errors. The cast only unboxes
            // a double, so a boolean or nil from Lua ends the case with an exception, not with a
            // comparison message.
            Assert.Equal(d, (double)result!, 5);
        }
        else
        {
            Assert.Equal(expected, result);
        }
    }
}
