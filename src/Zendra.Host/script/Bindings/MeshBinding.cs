using System.Numerics;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Materials, shaders, meshes and the renderers that draw lines, meshes and 3D text, as scripts see them.</summary>
[LuaClass(typeof(Shader), "Shader", "name=Name readonly", Order = 186)]
[LuaClass(typeof(Material), "Material", "name=Name", "shader=Shader", "color=Color", "mainTexture=MainTexture", "SetColor", "GetColor", "SetFloat",
    "GetFloat", "SetTexture", "GetTexture", "HasProperty", "CopyPropertiesFromMaterial", Order = 186)]
[LuaClass(typeof(Mesh), "Mesh", "New", "name=Name", "vertexCount=VertexCount", "vertices=Vertices", "uv=Uv", "colors=Colors", "triangles=Triangles",
    Order = 186)]
[LuaClass(typeof(MeshFilter), "MeshFilter", "mesh=Mesh", "sharedMesh=SharedMesh", Order = 186)]
[LuaClass(typeof(MeshRenderer), "MeshRenderer", Order = 186)]
[LuaClass(typeof(LineRenderer), "LineRenderer", "startWidth=StartWidth", "endWidth=EndWidth", "startColor=StartColor", "endColor=EndColor",
    "positionCount=PositionCount", "GetPosition", "SetPosition", "useWorldSpace=UseWorldSpace", Order = 186)]
[LuaClass(typeof(TextMesh), "TextMesh", "text=Text", "fontSize=FontSize", "characterSize=CharacterSize", "color=Color", "anchor=Anchor", Order = 186)]
internal static partial class MeshBinding
{
    // A material is made from a shader's name or copied from another.
    static partial void Define(LuaClassBuilder<Material> c) => c
        .New((string shaderName) => new Material(new Shader(shaderName)))
        .New((Material source) => new Material(source))
        .New((Shader shader) => new Material(shader));

    // Shaders are named, not compiled by scripts: Find gives a shader of that name.
    static partial void Define(LuaClassBuilder<Shader> c) => c
        .Static("Find", (string name) => new Shader(name));

    // Merged meshes keep their own placement (identity) or take each transform's.
    static partial void Define(LuaClassBuilder<Mesh> c) => c
        .Instance("CombineMeshes", (Mesh m, Mesh[] parts) => m.CombineMeshes([.. parts.Select(p => new CombineInstance(p, Matrix4x4.Identity))]))
        .Instance("CombineMeshes", (Mesh m, Mesh[] parts, Transform[] places) => m.CombineMeshes(Combine(parts, places)));

    // The points come as a Lua array of Vector3 values.
    static partial void Define(LuaClassBuilder<LineRenderer> c) => c
        .Instance("SetPositions", (LineRenderer l, Vector3[] points) => l.SetPositions(points ?? throw new ArgumentNullException(nameof(points))));

    private static CombineInstance[] Combine(Mesh[] parts, Transform[] places) =>
        parts.Length == places.Length
            ? [.. parts.Select((p, i) => new CombineInstance(p, places[i].LocalToWorldMatrix))]
            : throw new ArgumentException("CombineMeshes: " + parts.Length + " meshes but " + places.Length + " transforms");
}
