using Zendra.Engine.Rendering;
using Zendra.Lua;

namespace Zendra.Host.Script.Bindings;

/// <summary>Materials, shaders, meshes and the renderers that draw lines and meshes, as scripts see them.</summary>
[LuaClass(typeof(Shader), "Shader", "name=Name readonly", Order = 186)]
[LuaClass(typeof(Material), "Material", "name=Name", "shader=Shader", "color=Color", "mainTexture=MainTexture", Order = 186)]
[LuaClass(typeof(Mesh), "Mesh", "New", "name=Name", "vertexCount=VertexCount", "vertices=Vertices", "uv=Uv", "triangles=Triangles", Order = 186)]
[LuaClass(typeof(MeshFilter), "MeshFilter", "mesh=Mesh", "sharedMesh=SharedMesh", Order = 186)]
[LuaClass(typeof(MeshRenderer), "MeshRenderer", "sharedMaterial=SharedMaterial", "material=Material", Order = 186)]
[LuaClass(typeof(LineRenderer), "LineRenderer", "startWidth=StartWidth", "endWidth=EndWidth", "startColor=StartColor", "endColor=EndColor",
    "positionCount=PositionCount", "sharedMaterial=SharedMaterial", "material=Material", "GetPosition", "SetPosition", Order = 186)]
internal static partial class MeshBinding
{
    // A material is made from a shader's name or copied from another.
    static partial void Define(LuaClassBuilder<Material> c) => c
        .New((string shaderName) => new Material(new Shader(shaderName)))
        .New((Material source) => new Material(source));
}
