using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Rect = Zendra.Engine.UI.Rect;

namespace Zendra.Engine.Rendering;

/// <summary>
/// Cuts the draw calls of many textured meshes: <see cref="CombineTextures"/> packs their main
/// textures into one atlas and points every mesh and material at it; <see cref="CombineMeshes"/>
/// does the same with a new material and merges the meshes, in world space, into as few new
/// objects as a vertex budget allows. Every object needs a mesh filter with a mesh and a mesh
/// renderer with a material; a missing one throws <see cref="InvalidOperationException"/> when
/// reached, leaving the objects before it changed.
/// </summary>
public static class MeshCombiner
{
    /// <summary>
    /// Packs the objects' distinct main textures (by identity; none counts as one) into one new
    /// atlas, remaps each object's own mesh copy into its texture's place and sets the atlas as
    /// the main texture of its shared material, in place. No objects: the empty atlas.
    /// </summary>
    public static Texture2D CombineTextures(IReadOnlyList<GameObject> objects, int padding, int maximumAtlasSize)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var parts = Gather(objects);
        var atlas = new Texture2D(maximumAtlasSize, maximumAtlasSize) { Name = "CombinedAtlas" };
        if (objects.Count == 0)
        {
            return atlas;
        }

        var rects = TexturePacker.Pack(atlas, parts.Textures, padding, maximumAtlasSize);
        for (var i = 0; i < objects.Count; i++)
        {
            Remap(Filter(objects[i]).Mesh!, rects[parts.Index[i]]);
            parts.Materials[i].MainTexture = atlas;
        }

        return atlas;
    }

    /// <summary>
    /// Packs the textures as <see cref="CombineTextures"/> does, but into a new material made from
    /// the first object's (its shader and properties), then merges the remapped mesh copies with
    /// their world matrices into new objects of <paramref name="world"/>, deactivating each source.
    /// A new object is closed as soon as its sources hold more than <paramref name="vertexBudget"/>
    /// vertices, and once more at the end for what is left. The merged mesh copies are destroyed.
    /// </summary>
    public static GameObject[] CombineMeshes(World world, IReadOnlyList<GameObject> objects, int padding, int maximumAtlasSize, int vertexBudget)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(objects);
        if (objects.Count == 0)
        {
            throw new ArgumentException("there are no objects to combine (the first one's material is the combined one)", nameof(objects));
        }

        var parts = Gather(objects);
        var combined = new Material(parts.Materials[0]);
        var atlas = new Texture2D(maximumAtlasSize, maximumAtlasSize) { Name = "CombinedAtlas" };
        combined.MainTexture = atlas;
        var rects = TexturePacker.Pack(atlas, parts.Textures, padding, maximumAtlasSize);
        var batch = new List<CombineInstance>();
        var result = new List<GameObject>();
        var total = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            var filter = Filter(objects[i]);
            var mesh = filter.Mesh!;
            Remap(mesh, rects[parts.Index[i]]);
            batch.Add(new CombineInstance(mesh, filter.Transform.LocalToWorldMatrix));
            objects[i].SetActive(false);
            total += mesh.VertexCount;
            if (total > vertexBudget)
            {
                result.Add(Close(world, batch, combined));
                total = 0;
            }
        }

        if (total >= 1)
        {
            result.Add(Close(world, batch, combined));
        }

        return [.. result];
    }

    private static GameObject Close(World world, List<CombineInstance> batch, Material material)
    {
        var obj = world.CreateObject();
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        var mesh = new Mesh { Name = "Combined" };
        mesh.CombineMeshes(batch);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;

        // The sources' filters still name these copies; a destroyed mesh holds nothing and draws nothing.
        foreach (var part in batch)
        {
            part.Mesh?.Destroy();
        }

        batch.Clear();
        return obj;
    }

    /// <summary>Each object's shared material, its main texture's place in the list of distinct textures, and that list.</summary>
    private static (Material[] Materials, int[] Index, List<Texture2D?> Textures) Gather(IReadOnlyList<GameObject> objects)
    {
        var materials = new Material[objects.Count];
        var index = new int[objects.Count];
        var textures = new List<Texture2D?>();
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!EngineObject.IsAlive(obj))
            {
                throw new InvalidOperationException($"object {i} is nil or destroyed");
            }

            var renderer = obj.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"'{obj.Name}' has no MeshRenderer");
            materials[i] = renderer.SharedMaterial ?? throw new InvalidOperationException($"the MeshRenderer of '{obj.Name}' has no material");
            var texture = materials[i].MainTexture;
            var found = textures.FindIndex(t => ReferenceEquals(t, texture));
            if (found < 0)
            {
                found = textures.Count;
                textures.Add(texture);
            }

            index[i] = found;
        }

        return (materials, index, textures);
    }

    private static MeshFilter Filter(GameObject obj) =>
        obj.GetComponent<MeshFilter>() is { SharedMesh: not null } filter ? filter : throw new InvalidOperationException($"'{obj.Name}' has no MeshFilter with a mesh");

    /// <summary>Every texture coordinate (u, v) becomes (r.x + u × r.width, r.y + v × r.height).</summary>
    private static void Remap(Mesh mesh, Rect r)
    {
        var uv = mesh.Uv;
        for (var i = 0; i < uv.Length; i++)
        {
            uv[i] = new Vector2(r.X + (uv[i].X * r.Width), r.Y + (uv[i].Y * r.Height));
        }

        mesh.Uv = uv;
    }
}
