/*
 * Checks how vectors, quaternions, colours, rectangles and boxes behave once they are Lua values.
 * Single-component results come from the Cases table, while the facts and theories below it run
 * longer chunks whose several return values are compared by position. Tests that take a
 * LuaRuntimeKind repeat on the runtimes listed by Runtimes.All. The last test also counts host
 * objects, so its collections and measurements must stay in their present order.
 */
using Xunit;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Vector2, Vector3 and Quaternion values in Lua: constructors, operators, helpers.</summary>
[Collection(HostCollection.Name)]
public sealed class VectorOperatorsTests
{
    /// <summary>
    /// Rows reach one component, because the test casts the result to double. Some fix edge
    /// behaviour: Lerp with factor 2 stops at the end value 1, and normalising a zero vector gives
    /// 0 instead of NaN. Encapsulate has to return the grown box for its row to work: a unit box
    /// spans -0.5 to 0.5 on x, taking in x = 3 makes that -0.5 to 3, and the centre is (-0.5 + 3) /
    /// 2 = 1.25.
    /// </summary>
    public static TheoryData<string, double> Cases => new()
    {
        { "(Vector3.New(1, 2, 3) + Vector3.New(4, 5, 6)).z", 9 },
        { "(Vector3.New(1, 2, 3) - Vector3.New(4, 5, 6)).x", -3 },
        { "(Vector3.New(1, 2, 3) * 2).y", 4 },
        { "(2 * Vector3.New(1, 2, 3)).z", 6 },
        { "(Vector3.New(2, 4, 6) / 2).y", 2 },
        { "(-Vector3.New(1, 2, 3)).x", -1 },
        { "Vector3.New(1, 2).z", 0 },
        { "Vector3.New(3, 4, 0).magnitude", 5 },
        { "Vector3.Distance(Vector3.zero, Vector3.New(0, 0, 2))", 2 },
        { "Vector3.Dot(Vector3.right, Vector3.up)", 0 },
        { "Vector3.Cross(Vector3.right, Vector3.up).z", 1 },
        { "Vector3.Lerp(Vector3.zero, Vector3.one, 2).x", 1 },
        { "Vector3.Angle(Vector3.right, Vector3.up)", 90 },
        { "Vector3.New(0, 0, 0).normalized.x", 0 },
        { "(Vector2.New(1, 2) + Vector2.New(3, 4)).y", 6 },
        { "(Vector2.New(1, 2) * 3).x", 3 },
        { "(-Vector2.New(1, 2)).y", -2 },
        { "Vector2.New(6, 8).normalized.y", 0.8 },
        { "(Quaternion.Euler(0, 0, 90) * Vector3.right).y", 1 },
        { "(Quaternion.Euler(0, 0, 45) * Quaternion.Euler(0, 0, 45)).eulerAngles.z", 90 },
        { "Quaternion.AngleAxis(90, Vector3.forward).eulerAngles.z", 90 },
        { "(Quaternion.Inverse(Quaternion.Euler(0, 0, 30)) * Quaternion.Euler(0, 0, 30)).w", 1 },
        { "Quaternion.Angle(Quaternion.identity, Quaternion.Euler(0, 90, 0))", 90 },
        { "Quaternion.New(0, 0, 0, 1).w", 1 },
        { "(Quaternion.LookRotation(Vector3.right) * Vector3.forward).x", 1 },
        { "(Quaternion.LookRotation(Vector3.up) * Vector3.forward).y", 1 },
        { "(Quaternion.LookRotation(Vector3.forward, Vector3.right) * Vector3.up).x", 1 },
        { "Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 0, 90), 0.5).eulerAngles.z", 45 },
        { "(Vector4.New(1, 2, 3, 4) + Vector4.one).w", 5 },
        { "(Vector4.New(1, 2, 3, 4) - Vector4.New(1, 1, 1, 1) * 2).x", -1 },
        { "(-Vector4.New(1, 2, 3, 4) / 2).z", -1.5 },
        { "Vector4.New(0, 0, 3, 4).magnitude", 5 },
        { "Vector4.Dot(Vector4.New(1, 2, 3, 4), Vector4.one)", 10 },
        { "Vector4.Lerp(Vector4.zero, Vector4.New(2, 2, 2, 2), 0.25).y", 0.5 },
        { "(Color.New(0.2, 0.4, 0.6) + Color.New(0.1, 0.1, 0.1)).b", 0.7 },
        { "(Color.white * 0.5).a", 0.5 },
        { "(Color.red * Color.New(0.5, 1, 1, 1)).r", 0.5 },
        { "Color.Lerp(Color.black, Color.white, 0.25).g", 0.25 },
        { "Color.New(1, 0, 0).a", 1 },
        { "Rect.New(1, 2, 10, 20).xMax", 11 },
        { "Rect.New(1, 2, 10, 20).center.y", 12 },
        { "Rect.MinMaxRect(1, 2, 4, 6).height", 4 },
        { "Bounds.New(Vector3.New(1, 1, 1), Vector3.New(2, 4, 6)).min.z", -2 },
        { "Bounds.New(Vector3.zero, Vector3.one):Encapsulate(Vector3.New(3, 0, 0)).center.x", 1.25 },
        { "Bounds.New(Vector3.zero, Vector3.one):ClosestPoint(Vector3.New(0, 9, 0)).y", 0.5 },
    };

    [Fact]
    public void Rectangles_and_boxes_answer_containment_and_compare_by_value()
    {
        using var t = new ToolkitHost();
        // The edges are the point here. A point on the far corner (10, 10) is contained, yet a
        // rectangle starting at x = 10 does not overlap, since it only touches. The box of size 2
        // around zero spans -1 to 1, so (1, 1, 1) is still inside, while a unit box centred at x =
        // 3 starts at 2.5 and misses it.
        var results = t.Run("""
            local r = Rect.New(0, 0, 10, 10)
            local b = Bounds.New(Vector3.zero, Vector3.New(2, 2, 2))
            return r:Contains(Vector2.New(10, 10)), r:Contains(Vector2.New(10.5, 1)), r:Overlaps(Rect.New(9, 9, 5, 5)),
                r:Overlaps(Rect.New(10, 0, 5, 5)), b:Contains(Vector3.New(1, 1, 1)), b:Intersects(Bounds.New(Vector3.New(3, 0, 0), Vector3.one)),
                r == Rect.New(0, 0, 10, 10), Color.red == Color.New(1, 0, 0, 1), Vector4.one == Vector4.New(1, 1, 1, 1)
            """);

        Assert.Equal([true, false, true, false, true, false, true, true, true], results);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Arithmetic_and_helpers_give_the_expected_component(string expression, double expected)
    {
        using var t = new ToolkitHost();
        // The unboxing cast needs a Lua number; nil or a boolean would throw here before the
        // comparison to four decimals.
        var value = (double)t.Run("return " + expression)[0]!;
        Assert.Equal(expected, value, 4);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Equality_compares_values_and_wrong_operands_fail_with_the_method_name(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // pcall turns the error from adding a number to a vector into the values ok and err, so
        // the chunk can go on and return the equality results with them.
        var results = t.Run("""
            local ok, err = pcall(function() return Vector3.New(1, 2, 3) + 1 end)
            return Vector3.New(1, 2, 3) == Vector3.New(1, 2, 3), Vector3.New(1, 2, 3) == Vector3.New(1, 2, 4),
                Quaternion.Euler(0, 0, 10) == Quaternion.Euler(0, 0, 10), ok, err
            """);

        // The message is the fifth value and is checked apart from the four flags, by the part
        // that names the method, so text around that part does not matter.
        Assert.Equal([true, false, true, false], results.Take(4));
        Assert.Contains("invalid arguments to method: Vector3.op_Addition", (string)results[4]!, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Each_read_value_is_its_own_copy_and_holds_no_host_slot(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // The variable mover is a global on purpose: the later chunk reads it again, and a local
        // would end with this chunk.
        t.Run("mover = GameObject.New('Mover').transform mover.position = Vector3.New(1, 2, 3)");
        // Collecting before the baseline is read keeps leftovers of the setup out of the
        // difference measured below.
        t.Lua.Collect();
        var before = t.Lua.HostObjectCount;
        // The global table keep holds all fifty vectors reachable until the count is taken. Two
        // reads give different userdata (rawequal is false) with equal content, and a.x stays 1
        // after the transform moves to 9, which shows that a read value is a copy and not a view
        // of the transform.
        var results = t.Run("""
            keep = {}
            for i = 1, 50 do keep[i] = mover.position end
            local a, b = keep[1], keep[2]
            mover.position = Vector3.New(9, 9, 9)
            return rawequal(a, b), a == b, a.x, mover.position.x
            """);
        // Must be read before keep is cleared, otherwise the vectors could already be collected
        // and the count would prove nothing.
        var held = t.Lua.HostObjectCount - before;
        t.Run("keep = nil");
        t.Lua.Collect();
        t.Lua.Collect();

        // Values travel inside their userdata: fifty kept vectors hold no host object.
        Assert.Equal([false, true, 1.0, 9.0], results);
        // One extra object is tolerated; a slot for each kept vector would push the difference to
        // about fifty.
        Assert.InRange(held, 0, 1);
        Assert.InRange(t.Lua.HostObjectCount - before, 0, 1);
    }
}
