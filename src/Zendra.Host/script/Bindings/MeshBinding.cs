using System.Numerics;
using Zendra.Engine.Rendering;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Materials, shaders, meshes and the renderers that draw lines and meshes, as scripts see them.</summary>
internal static class MeshBinding
{
    [LuaRegistrationStep(186)]
    public static void Register(LuaRegistration r) => r
        .Class<Shader>(null, "Shader", c => c
            .Property("name", s => s.Name))
        .Class<Material>(null, "Material", c => c
            .New((string shaderName) => new Material(new Shader(shaderName)))
            .New((Material source) => new Material(source))
            .Property("name", m => m.Name, (m, v) => m.Name = v)
            .Property("shader", m => m.Shader, (m, v) => m.Shader = v)
            .Property("color", m => m.Color, (m, v) => m.Color = v)
            .Property("mainTexture", m => m.MainTexture, (m, v) => m.MainTexture = v))
        .Class<Mesh>(null, "Mesh", c => c
            .New(() => new Mesh())
            .Property("name", m => m.Name, (m, v) => m.Name = v)
            .Property("vertexCount", m => m.VertexCount)
            .Property("vertices", m => m.Vertices, (m, v) => m.Vertices = v)
            .Property("uv", m => m.Uv, (m, v) => m.Uv = v)
            .Property("triangles", m => m.Triangles, (m, v) => m.Triangles = v))
        .Class<MeshFilter>(null, "MeshFilter", c => c
            .Property("mesh", f => f.Mesh, (f, v) => f.Mesh = v)
            .Property("sharedMesh", f => f.SharedMesh, (f, v) => f.SharedMesh = v))
        .Class<MeshRenderer>(null, "MeshRenderer", c => c
            .Property("sharedMaterial", m => m.SharedMaterial, (m, v) => m.SharedMaterial = v)
            .Property("material", m => m.Material, (m, v) => m.Material = v))
        .Class<LineRenderer>(null, "LineRenderer", c => c
            .Property("startWidth", l => l.StartWidth, (l, v) => l.StartWidth = v)
            .Property("endWidth", l => l.EndWidth, (l, v) => l.EndWidth = v)
            .Property("startColor", l => l.StartColor, (l, v) => l.StartColor = v)
            .Property("endColor", l => l.EndColor, (l, v) => l.EndColor = v)
            .Property("positionCount", l => l.PositionCount, (l, v) => l.PositionCount = v)
            .Property("sharedMaterial", l => l.SharedMaterial, (l, v) => l.SharedMaterial = v)
            .Property("material", l => l.Material, (l, v) => l.Material = v)
            .Instance("GetPosition", (LineRenderer l, int index) => l.GetPosition(index))
            .Instance("SetPosition", (LineRenderer l, int index, Vector3 position) => l.SetPosition(index, position)));
}
