using Xunit;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>The polygon collider's points arrive as a Lua array of Vector2 values, converted by the argument layer.</summary>
[Collection(HostCollection.Name)]
public sealed class PhysicsBindingTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void SetPoints_takes_an_array_of_vectors_and_refuses_anything_else(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        var r = t.Run("""
            local p = GameObject.New("Shape"):AddComponent("PolygonCollider2D")
            p:SetPoints({ Vector2.New(0, 0), Vector2.New(1, 0), Vector2.New(0, 1) })
            local count = p.pointCount
            local ok, e = pcall(p.SetPoints, p, { Vector2.New(0, 0), 5 })
            local ok2, e2 = pcall(p.SetPoints, p, nil)
            return count, e, p.pointCount, ok2
            """);
        Assert.Equal(new object?[] { 3.0, "invalid arguments to method: PolygonCollider2D.SetPoints", 3.0, false }, r);
    }
}
