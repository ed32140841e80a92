/*
 * Checks what lines, text and meshes send to the renderer, and how meshes and materials are
 * combined, shared and copied. The drawing tests build one object in front of a fixed camera, step
 * once and expect exactly one draw call, which they compare in pixels. The remaining tests work on
 * the resources directly and draw nothing. They cover merging meshes and the difference between a
 * shared resource and a component's own copy.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Backends.Headless;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;

namespace Zendra.Engine.Tests.Rendering;

public class WorldRenderersTests
{
    // Orthographic size 5 on 800 x 600: 60 pixels per world unit, world (0, 0) at pixel (400, 300).
    private static (World World, HeadlessRenderer Renderer) Scene()
    {
        var world = World.CreateHeadless(800, 600);
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        // The camera adds no background quad, which is what lets the tests demand a single draw in
        // the frame.
        camera.AddComponent<Camera>().ClearFlags = CameraClearFlags.Nothing;
        return (world, (HeadlessRenderer)world.Renderer);
    }

    [Fact]
    public void A_line_is_a_strip_of_its_width_in_its_colour_tinted_by_its_material()
    {
        var (world, renderer) = Scene();
        var line = world.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1, 0, 0), new Vector3(1, 0, 0)]);
        line.StartWidth = 0.5f;
        line.EndWidth = 0.5f;
        line.StartColor = new Color(1, 0, 0);
        line.EndColor = new Color(1, 0, 0);
        // Line and material colours multiply per channel, so opaque red with a half-transparent
        // white becomes red at alpha 0.5.
        line.Material.Color = new Color(1, 1, 1, 0.5f);

        world.Step(1.0 / 60);

        var quad = Assert.Single(renderer.LastFrame).Quad;
        // Two points make one segment and so one quad: x from 400 - 60 to 400 + 60, and a width of
        // 0.5 × 60 = 30 pixels.
        var (topLeft, topRight, bottomRight, _) = quad.Corners();
        Assert.Equal(340f, topLeft.X, 3);
        Assert.Equal(460f, topRight.X, 3);
        Assert.Equal(30f, MathF.Abs(bottomRight.Y - topRight.Y), 3);
        Assert.Equal(new Color(1, 0, 0, 0.5f), quad.Color);
    }

    [Fact]
    public void A_text_mesh_is_drawn_at_its_anchor_with_its_world_height()
    {
        var (world, renderer) = Scene();
        var label = world.CreateObject("Score");
        label.Transform.Position = new Vector3(1, 1, 0);
        // The z scale of 0 flattens the label's depth, and the text must still be drawn at full
        // height.
        label.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.Text = "12";
        text.FontSize = 30;
        text.Anchor = TextAlignment.MiddleCenter;

        world.Step(1.0 / 60);

        // 30 / 10 units × 0.2 scale = 0.6 units = 36 pixels; "12" measures 36 × 36 headless.
        var draw = Assert.Single(renderer.LastFrame).Text;
        Assert.Equal(36f, draw.Size, 3);
        // World (1, 1) is pixel (460, 240); centring a 36 pixel box there puts its corner at 460 -
        // 18 and 240 - 18.
        Assert.Equal(new System.Drawing.RectangleF(442, 222, 36, 36), draw.Rect);
    }

    [Fact]
    public void A_mesh_draws_as_one_triangle_list_with_its_uvs_and_vertex_colours()
    {
        var (world, renderer) = Scene();
        var item = world.CreateObject("Tile");
        // A square and a lone triangle: no pairing into quads is needed any more.
        var mesh = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), new(2, 0, 0)],
            Uv = [new(0.5f, 0), new(1, 0), new(1, 0.5f), new(0.5f, 0.5f), new(0, 1)],
            Colors = [Color.White, Color.White, Color.White, Color.White, Color.Red],
        };
        // The indices refer to the mesh's vertices, so Vertices is filled first. Vertices 1 and 2
        // are used by both shapes, and the draw must keep them shared, with five positions and
        // nine indices.
        mesh.Triangles = [0, 1, 2, 2, 3, 0, 1, 4, 2];
        item.AddComponent<MeshFilter>().SharedMesh = mesh;
        var meshRenderer = item.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = new Material(new Shader("Unlit")) { MainTexture = new Texture2D(4, 4), Color = new Color(1, 1, 1, 0.5f) };

        world.Step(1.0 / 60);

        var triangles = Assert.Single(renderer.LastFrame).Triangles!;
        Assert.False(triangles.Texture.IsNone);
        Assert.Equal([0, 1, 2, 2, 3, 0, 1, 4, 2], triangles.Indices);
        // One unit is 60 pixels from the screen centre (400, 300); y goes down.
        Assert.Equal([new(400, 300), new(460, 300), new(460, 240), new(400, 240), new(520, 300)], triangles.Positions);
        // Mesh v runs up from the texture's bottom, the renderer's down from its top.
        Assert.Equal([new(0.5f, 1f), new(1f, 1f), new(1f, 0.5f), new(0.5f, 0.5f), new(0f, 0f)], triangles.Uvs);
        // Vertex 4 is red in the mesh, and the material's 0.5 alpha multiplies into it as it does
        // into the white ones.
        Assert.Equal(new Color(1, 0, 0, 0.5f), triangles.Colors[4]);
        Assert.Equal(new Color(1, 1, 1, 0.5f), triangles.Colors[0]);
    }

    [Fact]
    public void Combined_meshes_keep_every_vertex_moved_by_its_matrix_and_reindexed()
    {
        var a = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY] };
        a.Triangles = [0, 1, 2];
        var b = a.Clone();
        var combined = new Mesh();

        // The matrix moves positions and leaves uvs alone. The second mesh's indices 0, 1, 2
        // become 3, 4, 5, as three vertices come before them.
        combined.CombineMeshes([new CombineInstance(a, Matrix4x4.Identity), new CombineInstance(b, Matrix4x4.CreateTranslation(10, 0, 0))]);

        Assert.Equal(6, combined.VertexCount);
        Assert.Equal([0, 1, 2, 3, 4, 5], combined.Triangles);
        // Vertex 4 is the second mesh's (1, 0, 0) moved by 10 along x.
        Assert.Equal(new Vector3(11, 0, 0), combined.Vertices[4]);
        Assert.Equal(Vector2.UnitY, combined.Uv[5]);
        // Index 9 is outside the six vertices, so the assignment itself throws. Assert.Throws
        // wants this exact exception type, not a subclass.
        Assert.Throws<ArgumentException>(() => combined.Triangles = [0, 1, 9]);
    }

    [Fact]
    public void A_filter_and_a_renderer_make_their_own_copies_only_when_asked()
    {
        var world = World.CreateHeadless();
        var shared = new Material(new Shader("Lines/Colored Blended"));
        shared.SetColor("_Color", Color.Red);
        var first = world.CreateObject("A").AddComponent<LineRenderer>();
        var second = world.CreateObject("B").AddComponent<LineRenderer>();
        first.SharedMaterial = shared;
        second.SharedMaterial = shared;

        // Reading Material gives this renderer its own copy, which also takes the place of its
        // SharedMaterial. The blue therefore reaches neither the original nor the second renderer.
        first.Material.Color = Color.Blue;

        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, second.SharedMaterial);
        Assert.Same(first.Material, first.SharedMaterial);
        Assert.Equal(Color.Blue, first.SharedMaterial!.Color);

        var mesh = new Mesh { Vertices = [Vector3.Zero] };
        var filter = world.CreateObject("F").AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        Assert.NotSame(mesh, filter.Mesh);
        // The copy is made on the first read and then kept; a new one per read would lose changes
        // made through an earlier one.
        Assert.Same(filter.Mesh, filter.Mesh);
    }
}
