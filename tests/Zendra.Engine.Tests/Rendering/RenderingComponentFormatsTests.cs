/*
 * Checks that rendering components can be described in a JSON template, built into live objects
 * and written back without loss. The scene text is parsed and instantiated, its properties are
 * read from the components, and the resulting tree is then exported, instantiated again and
 * exported a second time.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Backends;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Tests.Rendering;

public class RenderingComponentFormatsTests
{
    /// <summary>
    /// Children are looked up by these names, and the tile's two components give no properties, so
    /// they have to load on defaults alone.
    /// </summary>
    private const string Scene = """
        {
          "name": "Stage",
          "components": [ { "type": "Camera", "properties": { "orthographicSize": 3, "backgroundColor": "#102030FF", "depth": 1 } } ],
          "children": [
            { "name": "Line", "components": [ { "type": "LineRenderer", "properties": { "startWidth": 0.1, "positions": [[0, 0, 0], [1, 2, 3]], "sortingOrder": 4 } } ] },
            { "name": "Label", "components": [ { "type": "TextMesh", "properties": { "text": "hi", "fontSize": 30, "anchor": "MiddleCenter" } } ] },
            { "name": "Tile", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" } ] }
          ]
        }
        """;

    [Fact]
    public void Templates_hold_cameras_lines_text_meshes_and_mesh_renderers_and_round_trip()
    {
        var world = World.CreateHeadless();
        var root = ObjectTemplate.Parse(Scene, "stage.json").Instantiate(world);

        var camera = root.GetComponent<Camera>()!;
        Assert.Equal(3f, camera.OrthographicSize);
        Assert.Equal(1f, camera.Depth);
        var line = root.Transform.Find("Line")!.GetComponent<LineRenderer>()!;
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(1));
        Assert.Equal(4, line.SortingOrder);
        Assert.Equal(TextAlignment.MiddleCenter, root.Transform.Find("Label")!.GetComponent<TextMesh>()!.Anchor);
        Assert.NotNull(root.Transform.Find("Tile")!.GetComponent<MeshRenderer>());

        // The two exports are compared with each other, not with the scene text, so layout and any
        // defaults the writer adds make no difference.
        var written = ObjectTemplate.FromObject(root);
        var again = written.Instantiate(world);
        Assert.Equal(written.ToJson(), ObjectTemplate.FromObject(again).ToJson());
        // Equal JSON would also result if both exports had dropped the points, so a value is read
        // from the second copy too.
        Assert.Equal(new Vector3(1, 2, 3), again.Transform.Find("Line")!.GetComponent<LineRenderer>()!.GetPosition(1));
    }
}
