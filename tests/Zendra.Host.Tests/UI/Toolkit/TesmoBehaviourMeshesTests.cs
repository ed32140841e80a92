/*
 * Exercises TesmoBehaviour's line drawing, sizing, sprite and image conversion, and texture and
 * mesh combining. A test builds objects in the host's world from C#, calls the static operations
 * from a Lua chunk, and then inspects the same objects or the Lua globals. Tile and Textured make
 * the meshes and materials for the combining tests, UvBounds measures how far a mesh's coordinates
 * were remapped, and LuaObjects turns a returned table into a C# list. Files that an operation
 * loads have to be written to the package folder before the script runs.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Assets;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Host.Tests.Core;
using Zendra.Host.UI.Toolkit;
using Rect = Zendra.Engine.UI.Rect;

namespace Zendra.Host.Tests.UI.Toolkit;

/// <summary>The toolkit's lines, sizing, sprite/image switching and mesh combining, driven from Lua.</summary>
[Collection(HostCollection.Name)]
public sealed class TesmoBehaviourMeshesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test gets its own world and
    /// Dispose ends it.
    /// </summary>
    private readonly ToolkitHost _t = new();

    public void Dispose() => _t.Dispose();

    private GameObject Find(string path) => _t.Host.World.Find(path)!;

    /// <summary>A tile object with a mesh of <paramref name="vertices"/> vertices (uvs over 0..1) drawn with the material.</summary>
    private GameObject Tile(string name, Material material, int vertices = 4, Vector3 position = default)
    {
        var tile = _t.Host.World.CreateObject(name);
        tile.Transform.Position = position;
        var points = new Vector3[vertices];
        var uv = new Vector2[vertices];
        for (var i = 0; i < vertices; i++)
        {
            // The points cycle through the unit square's corners: 0 gives (0, 0), 1 gives (1, 0),
            // 2 gives (0, 1), 3 gives (1, 1), and 4 starts over. Three or more vertices are enough
            // for the coordinates to span 0 to 1 on both axes.
            points[i] = new Vector3(i % 2, i / 2 % 2, 0);
            uv[i] = new Vector2(i % 2, i / 2 % 2);
        }

        var mesh = new Mesh { Vertices = points, Uv = uv };
        // One triangle is enough, since the combining tests look at vertex counts and coordinates.
        // With fewer than three vertices the indices 0, 1, 2 would point past the end, so the list
        // stays empty.
        mesh.Triangles = vertices >= 3 ? [0, 1, 2] : [];
        tile.AddComponent<MeshFilter>().SharedMesh = mesh;
        tile.AddComponent<MeshRenderer>().SharedMaterial = material;
        return tile;
    }

    private static Material Textured(int width, int height) => new(new Shader("Unlit")) { MainTexture = new Texture2D(width, height) };

    [Fact]
    public void Lines_get_their_width_points_colour_and_the_packaged_line_material()
    {
        // The material file has to exist before the script runs, because newLineObject gives its
        // renderer the material named line, as checked at the end.
        var builtin = Path.Combine(_t.Host.PackageFolder, "Resources", "gameui");
        Directory.CreateDirectory(builtin);
        File.WriteAllText(Path.Combine(builtin, "line.mat.json"), """{ "shader": "Lines/Colored Blended", "color": [1, 1, 1, 1] }""");

        // Two calls to CreateLineMaterial show that a new material is made each time and that
        // T.mat follows the latest one. The arguments of newLineObject are the start (0, 0, 0),
        // the end (2, 1, 0), the width 0.5 and the colour.
        _t.Run("""
            local T = Zendra.TesmoBehaviour
            first = T.CreateLineMaterial()
            second = T.CreateLineMaterial()
            kept = T.mat == second and T.mat ~= first
            shaderName = second.shader.name
            line = T.newLineObject(0, 0, 0, 2, 1, 0, 0.5, Color.New(1, 0, 0, 1))
            line.name = "Line"
            local r = line:GetComponent("LineRenderer")
            widths = { r.startWidth, r.endWidth, r.positionCount }
            endX = r:GetPosition(1).x
            red = r.material.color.r == 1 and r.material.color.g == 0 and r.startColor.g == 0 and r.endColor.g == 0
            """);

        Assert.Equal(true, _t.Global("kept"));
        Assert.Equal("Lines/Colored Blended", _t.Global("shaderName"));
        Assert.True(TesmoBehaviour.mat!.HideAndDontSave && TesmoBehaviour.mat.Shader.HideAndDontSave);
        Assert.Contains("ZWrite Off", TesmoBehaviour.mat.Shader.Source, StringComparison.Ordinal);
        Assert.Equal(new List<string> { "0.5", "0.5", "2" }, _t.Strings("widths"));
        // GetPosition counts from zero, so index 1 is the line's end, whose x was passed as 2.
        Assert.Equal(2.0, _t.Global("endX"));
        Assert.Equal(true, _t.Global("red"));
        var line = Find("Line").GetComponent<LineRenderer>()!;
        Assert.StartsWith("line", line.SharedMaterial!.Name, StringComparison.Ordinal);
        Assert.Equal("Lines/Colored Blended", line.SharedMaterial.Shader.Name);
    }

    [Fact]
    public void Image_and_object_sizes_follow_the_rules_and_fail_without_an_image_rect_or_renderer()
    {
        var icon = _t.Ui.CreateImage("Icon", _t.Canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        // The sprite is 40 × 20 pixels while the image starts at 10 × 10, so a scale taken from
        // the sprite can be told from one taken from the current size.
        icon.Sprite = Sprite.Create(new Texture2D(40, 20), new PixelRect(0, 0, 40, 20), new Vector2(0.5f, 0.5f));
        var sprite = _t.Host.World.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        // At 100 pixels per unit, 200 × 100 pixels make a sprite of 2 × 1 units.
        sprite.Sprite = Sprite.Create(new Texture2D(200, 100), new PixelRect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100f);
        _t.Host.World.CreateObject("Bare");

        _t.Run("""
            local T = Zendra.TesmoBehaviour
            T.SetImageScale(GameObject.Find("Canvas/Icon"), 2, 0.5)
            T.SetObjectWidthAndHeight(GameObject.Find("Sprite"), 4, 4)
            imageless, imageError = pcall(T.SetImageScale, GameObject.Find("Bare"), 1, 1)
            bare, bareError = pcall(T.SetObjectWidthAndHeight, GameObject.Find("Bare"), 1, 1)
            """);
        // On an object with a RectTransform the numbers become its size directly, replacing the
        // size that SetImageScale set in the chunk before.
        _t.Run("""Zendra.TesmoBehaviour.SetObjectWidthAndHeight(GameObject.Find("Canvas/Icon"), 33, 44)""");

        Assert.Equal(new Vector2(33, 44), ((RectTransform)icon.Transform).SizeDelta);
        // 2 × 1 units asked to be 4 × 4: both factors divide by the width, so 4 × 2 units show.
        Assert.Equal(new Vector3(2, 2, 1), sprite.Transform.LocalScale);
        Assert.Equal(false, _t.Global("imageless"));
        Assert.Contains("has no Image", (string)_t.Global("imageError")!, StringComparison.Ordinal);
        Assert.Contains("has neither a RectTransform nor a Renderer", (string)_t.Global("bareError")!, StringComparison.Ordinal);

        // Scaling starts from the sprite's pixels and not from the current 33 × 44: 40 × 2 gives
        // 80 and 20 × 0.5 gives 10. Repeating the call therefore does not compound.
        _t.Run("""Zendra.TesmoBehaviour.SetImageScale(GameObject.Find("Canvas/Icon"), 2, 0.5)""");
        Assert.Equal(new Vector2(80, 10), ((RectTransform)icon.Transform).SizeDelta);
    }

    [Fact]
    public void Children_switch_between_sprites_and_images_and_others_are_left_alone()
    {
        var picture = Sprite.Create(new Texture2D(8, 8), new PixelRect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var world = _t.Host.World;
        var sprites = world.CreateObject("Sprites");
        world.CreateObject("A", sprites.Transform).AddComponent<SpriteRenderer>().Sprite = picture;
        // Plain has neither a sprite nor an image. It must come through the conversion with
        // nothing but its transform.
        world.CreateObject("Plain", sprites.Transform);
        var images = world.CreateObject("Images");
        var b = _t.Ui.CreateImage("B", images.Transform, Vector2.Zero, new Vector2(30, 30), sprite: picture);
        // The depth of 5 is there to be lost: the conversion to a sprite keeps x and y and sets z
        // to 0.
        b.Transform.Position = new Vector3(3, 4, 5);

        // The two directions treat the size differently. A new image takes the given 64 × 32,
        // while the object turned into a sprite keeps its 30 × 30 in spite of the 999s.
        _t.Run("""
            local T = Zendra.TesmoBehaviour
            T.ChangeSpriteObject2ImageObject(GameObject.Find("Sprites"), 64, 32)
            T.ChangeImageObject2SpriteObject(GameObject.Find("Images"), 999, 999)
            """);

        var a = Find("Sprites/A");
        Assert.Same(picture, a.GetComponent<Image>()!.Sprite);
        Assert.Equal(new Vector2(64, 32), ((RectTransform)a.Transform).SizeDelta);
        Assert.Null(Find("Images/B").GetComponent<Image>());
        Assert.Same(picture, Find("Images/B").GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(new Vector3(3, 4, 0), Find("Images/B").Transform.Position);
        Assert.Equal(new Vector2(30, 30), ((RectTransform)Find("Images/B").Transform).SizeDelta);
        Assert.DoesNotContain(Find("Sprites/Plain").Components, c => c is not Transform);

        // The old SpriteRenderer is looked for after a frame has passed, so nothing here relies on
        // it being gone as soon as the call returns. The opposite conversion is held to more: its
        // Image is already gone above, before any step.
        _t.Step();
        Assert.Null(a.GetComponent<SpriteRenderer>());
    }

    [Fact]
    public void CombineAllTexture_packs_each_texture_once_and_remaps_every_mesh_into_its_place()
    {
        var shared = Textured(32, 32);
        var other = Textured(64, 16);
        Tile("T1", shared);
        Tile("T2", shared);
        // Copying the material gives tile 3 a separate material object with the same texture.
        // Packing by material instead of by texture would give it a rectangle of its own, and its
        // bounds would differ from tile 1's.
        Tile("T3", new Material(shared));
        Tile("T4", other);
        // Tiles 1 to 3 show one texture (tile 3 through its own material): a two-entry list.

        _t.Run("""
            local T = Zendra.TesmoBehaviour
            atlas = T.CombineAllTexture({ GameObject.Find("T1"), GameObject.Find("T2"), GameObject.Find("T3"), GameObject.Find("T4") })
            empty = T.CombineAllTexture({})
            size = { empty.width, empty.height }
            """);

        var atlas = (Texture2D)_t.Global("atlas")!;
        // An empty list is not an error here: it still returns a texture, 1024 × 1024 in size.
        // CombineAll, in contrast, raises on an empty list.
        Assert.Equal(new List<string> { "1024", "1024" }, _t.Strings("size"));
        Assert.True(atlas.Width <= 1024 && atlas.Height <= 1024);
        Assert.Same(atlas, shared.MainTexture);
        Assert.Same(atlas, other.MainTexture);
        // Tile builds a separate mesh for every object, so three meshes must be remapped although
        // they share one rectangle. Remapping a mesh twice would shrink its bounds and break these
        // equalities.
        var first = UvBounds("T1");
        Assert.Equal(first, UvBounds("T2"));
        Assert.Equal(first, UvBounds("T3"));
        Assert.NotEqual(first, UvBounds("T4"));
        // A mesh whose coordinates span 0 to 1 now spans exactly its texture's rectangle: 32 pixels of the atlas.
        Assert.Equal(32f / atlas.Width, first.Width, 5);
        Assert.Equal(32f / atlas.Height, first.Height, 5);
    }

    [Fact]
    public void CombineAll_closes_an_object_once_the_budget_is_passed_and_deactivates_the_sources()
    {
        // The counts lie around the vertex budget. Big's 20000 leaves the object open, Middle
        // takes it to 35000 and closes it, and Small starts a second object. The source that
        // passes the budget goes in whole and is not split. The three Even tiles add up to 30000
        // and still fit in one object.
        var material = Textured(16, 16);
        Tile("Big", material, 20000, new Vector3(5, 0, 0));
        Tile("Middle", material, 15000);
        Tile("Small", Textured(8, 8), 5000);
        for (var i = 0; i < 3; i++)
        {
            Tile("Even" + i, material, 10000);
        }

        _t.Run("""
            local T = Zendra.TesmoBehaviour
            local F = GameObject.Find
            crossed = T.CombineAll({ F("Big"), F("Middle"), F("Small") })
            exact = T.CombineAll({ F("Even0"), F("Even1"), F("Even2") })
            counts = {}
            for i = 1, #crossed do counts[i] = crossed[i]:GetComponent("MeshFilter").sharedMesh.vertexCount end
            exactCount = #exact
            emptyOk, emptyError = pcall(T.CombineAll, {})
            """);

        Assert.Equal(new List<string> { "35000", "5000" }, _t.Strings("counts"));
        Assert.Equal(1.0, _t.Global("exactCount"));
        Assert.All(new[] { "Big", "Middle", "Small", "Even0" }, n => Assert.False(_t.Host.World.Scenes.Active.RootObjects.First(o => o.Name == n).ActiveSelf));
        Assert.Equal(false, _t.Global("emptyOk"));
        Assert.Contains("CombineAll: ", (string)_t.Global("emptyError")!, StringComparison.Ordinal);

        // The table's first entry is the object made of Big and Middle. Big was listed first, so
        // its vertices lead the combined mesh.
        var combined = (LuaObjects(_t.Global("crossed")))[0];
        var mesh = combined.GetComponent<MeshFilter>()!.SharedMesh!;
        // The first source sits at x = 5: its vertices arrive moved by its world matrix.
        Assert.Equal(5f, mesh.Vertices[0].X);
        // The combined object keeps the source's shader but gets its own material and texture, so
        // later changes to it do not reach the source's material.
        var renderer = combined.GetComponent<MeshRenderer>()!;
        Assert.Equal("Unlit", renderer.SharedMaterial!.Shader.Name);
        Assert.NotSame(material, renderer.SharedMaterial);
        Assert.NotSame(material.MainTexture, renderer.SharedMaterial.MainTexture);
    }

    [Fact]
    public void Combining_an_object_without_a_mesh_filter_fails_part_way()
    {
        Tile("A", Textured(16, 16));
        Tile("B", Textured(32, 32));
        // Broken has a textured renderer, so its texture can be collected like the others. The
        // missing MeshFilter matters once its mesh is needed.
        var broken = _t.Host.World.CreateObject("Broken");
        broken.AddComponent<MeshRenderer>().SharedMaterial = Textured(8, 8);
        var before = UvBounds("A");

        _t.Run("""ok, message = pcall(Zendra.TesmoBehaviour.CombineAllTexture, { GameObject.Find("A"), GameObject.Find("B"), GameObject.Find("Broken") })""");

        Assert.Equal(false, _t.Global("ok"));
        Assert.Contains("'Broken' has no MeshFilter", (string)_t.Global("message")!, StringComparison.Ordinal);
        // Nothing is rolled back on failure: A comes before Broken in the list and its mesh has
        // already been remapped. With several textures in the atlas, A's rectangle is smaller than
        // the whole, so its bounds must have changed.
        Assert.NotEqual(before, UvBounds("A"));
    }

    /// <summary>
    /// Gives the smallest rectangle around the mesh's coordinates. The mesh needs at least one,
    /// because Aggregate without a seed throws on an empty sequence.
    /// </summary>
    private Rect UvBounds(string name)
    {
        var uv = Find(name).GetComponent<MeshFilter>()!.SharedMesh!.Uv;
        var min = uv.Aggregate(Vector2.Min);
        var max = uv.Aggregate(Vector2.Max);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static List<GameObject> LuaObjects(object? table)
    {
        // Lua arrays start at 1, so entry 1 of the table becomes item 0 of the list. An entry of
        // another type fails the cast.
        var lua = (Zendra.Lua.LuaTable)table!;
        return [.. Enumerable.Range(1, lua.Length).Select(i => (GameObject)lua[i]!)];
    }
}
