/*
 * Holds a triangle mesh and poses it into skeleton space from the bones' current world transforms.
 * The constructor checks the triangle indices and the layout of the vertex numbers, and maps the
 * texture coordinates into the atlas region once. ComputeWorldVertices then relies on that layout
 * and reads the packed numbers without checking them again. The arrays passed in are kept, not
 * copied, so changing their contents later bypasses the checks. Bone world transforms must be up
 * to date before posing.
 */
namespace Zendra.Engine.Skeleton;

/// <summary>
/// A textured triangle mesh. Unweighted vertices are points in the slot's bone space; weighted
/// ones are, per vertex, a list of (bone, point in that bone's space, weight) whose world
/// points are blended.
/// </summary>
public sealed class MeshAttachment : RenderedAttachment
{
    private readonly float[] _uvs;
    private readonly int[] _triangles;

    /// <param name="regionUvs">Texture coordinates inside the region, s across and t down, two per vertex.</param>
    /// <param name="vertices">Unweighted: x, y per vertex. Weighted: per vertex the bone count, then bone index, x, y, weight per bone.</param>
    public MeshAttachment(string name, AtlasRegion? region, float[] regionUvs, int[] triangles, float[] vertices, bool weighted)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(regionUvs);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(vertices);
        Region = region;
        RegionUvs = regionUvs;
        VertexCount = regionUvs.Length / 2;
        _triangles = triangles;
        foreach (var index in triangles)
        {
            // The unsigned comparison rejects negative indices as well, since they wrap to large
            // values.
            if ((uint)index >= (uint)VertexCount)
            {
                throw new FormatException($"mesh \"{name}\": triangle index {index} is outside its {VertexCount} vertices");
            }
        }

        Weighted = weighted;
        Vertices = vertices;
        if (!weighted && vertices.Length != regionUvs.Length)
        {
            throw new FormatException($"mesh \"{name}\": {vertices.Length / 2} vertices but {VertexCount} texture coordinates");
        }

        if (weighted)
        {
            CheckWeights(name, vertices, VertexCount);
        }

        _uvs = new float[regionUvs.Length];
        // Without a region the coordinates are used as given.
        for (var i = 0; i < regionUvs.Length; i += 2)
        {
            (_uvs[i], _uvs[i + 1]) = region?.Map(regionUvs[i], regionUvs[i + 1]) ?? (regionUvs[i], regionUvs[i + 1]);
        }
    }

    /// <summary>The highest bone index a weighted mesh uses, -1 for none.</summary>
    public int MaxBoneIndex { get; private set; } = -1;

    public float[] RegionUvs { get; }

    public float[] Vertices { get; }

    public bool Weighted { get; }

    public override int VertexCount { get; }

    public override ReadOnlySpan<float> Uvs => _uvs;

    public override ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>
    /// Walks the packed list exactly as ComputeWorldVertices does, so the two must change together.
    /// A vertex takes 1 + 4 * count numbers: 5 for one bone, 9 for two.
    /// </summary>
    private void CheckWeights(string name, float[] vertices, int vertexCount)
    {
        var v = 0;
        for (var vertex = 0; vertex < vertexCount; vertex++)
        {
            if (v >= vertices.Length)
            {
                throw new FormatException($"mesh \"{name}\": weighted vertices end before vertex {vertex}");
            }

            var count = (int)vertices[v++];
            // Here v is already past the count, so a first vertex with two bones needs 1 + 8 = 9
            // numbers in the array.
            if (count < 1 || v + (count * 4) > vertices.Length)
            {
                throw new FormatException($"mesh \"{name}\": vertex {vertex} has a bad bone count {count}");
            }

            for (var k = 0; k < count; k++, v += 4)
            {
                MaxBoneIndex = Math.Max(MaxBoneIndex, (int)vertices[v]);
            }
        }

        // Leftover numbers mean the counts and the texture coordinates disagree about how many
        // vertices there are.
        if (v != vertices.Length)
        {
            throw new FormatException($"mesh \"{name}\": {vertices.Length - v} numbers left after the weighted vertices");
        }
    }

    public override void ComputeWorldVertices(Slot slot, Span<float> positions)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var vertices = Vertices;
        if (!Weighted)
        {
            // One bone moves the whole mesh, so its transform is taken once, by reference.
            ref readonly var bone = ref slot.Skeleton.Worlds[slot.BoneIndex];
            for (var i = 0; i < vertices.Length; i += 2)
            {
                var x = vertices[i];
                var y = vertices[i + 1];
                positions[i] = (bone.A * x) + (bone.B * y) + bone.X;
                positions[i + 1] = (bone.C * x) + (bone.D * y) + bone.Y;
            }

            return;
        }

        var bones = slot.Skeleton.Worlds;
        var v = 0;
        // w advances two per vertex while v advances by each vertex's own length, so vertices can
        // only be read in order from the start. A shorter positions span ends the loop early.
        for (var w = 0; w < positions.Length && v < vertices.Length; w += 2)
        {
            var count = (int)vertices[v++];
            float wx = 0f, wy = 0f;
            for (var k = 0; k < count; k++, v += 4)
            {
                ref readonly var bone = ref bones[(int)vertices[v]];
                var x = vertices[v + 1];
                var y = vertices[v + 2];
                var weight = vertices[v + 3];
                // Weights are used as stored, not normalised: world x of 10 at 0.25 and 20 at 0.75
                // blend to 17.5, and a sum other than 1 scales the point about the skeleton's
                // origin.
                wx += ((bone.A * x) + (bone.B * y) + bone.X) * weight;
                wy += ((bone.C * x) + (bone.D * y) + bone.Y) * weight;
            }

            positions[w] = wx;
            positions[w + 1] = wy;
        }
    }
}
