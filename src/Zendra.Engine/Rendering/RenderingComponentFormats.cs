/*
 * Ties the world drawing components to the property names and fallback values that templates hold
 * for them. Register hands the registry a type, a name and a read and write pair for each
 * component; the registry then calls these with the component to fill or save. Line, text and mesh
 * renderers share ReadRenderer and WriteRenderer for sorting order and material, while cameras and
 * sprites handle their own properties. A key is a contract between a reader, its writer and saved
 * templates, so change it in all of them together.
 */
using Zendra.Engine.Assets;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>Template formats of the world drawing components.</summary>
public static class RenderingComponentFormats
{
    public static void Register(ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register<Camera>("Camera", ReadCamera, WriteCamera);
        registry.Register<SpriteRenderer>("SpriteRenderer", ReadSprite, WriteSprite);
        registry.Register<LineRenderer>("LineRenderer", ReadLine, WriteLine);
        registry.Register<TextMesh>("TextMesh", ReadTextMesh, WriteTextMesh);
        // Goes through SharedMesh because the Mesh getter would clone the mesh, so merely saving a
        // filter would change it.
        registry.Register<MeshFilter>("MeshFilter", (c, r) => c.SharedMesh = r.GetAsset<Mesh>("mesh"), (c, w) => w.WriteAsset("mesh", c.SharedMesh));
        registry.Register<MeshRenderer>("MeshRenderer", ReadRenderer, WriteRenderer);
    }

    private static void ReadRenderer(Renderer renderer, PropertyReader reader)
    {
        renderer.SortingOrder = reader.GetInt("sortingOrder");
        // Set as the shared material: the Material setter would mark this asset as the renderer's
        // own copy, and later edits through Material would then change the asset itself.
        renderer.SharedMaterial = reader.GetAsset<Material>("material");
    }

    private static void WriteRenderer(Renderer renderer, PropertyWriter writer)
    {
        writer.Write("sortingOrder", renderer.SortingOrder);
        writer.WriteAsset("material", renderer.SharedMaterial);
    }

    private static void ReadLine(LineRenderer line, PropertyReader reader)
    {
        ReadRenderer(line, reader);
        line.StartWidth = reader.GetFloat("startWidth", 1f);
        line.EndWidth = reader.GetFloat("endWidth", 1f);
        line.StartColor = reader.GetColor("startColor", Color.White);
        line.EndColor = reader.GetColor("endColor", Color.White);
        line.UseWorldSpace = reader.GetBool("useWorldSpace", true);
        // Read raw because two shapes are accepted: an array of triples, or an object keyed by
        // point index. A value of any other kind, or none, leaves the line's positions as they
        // were.
        var numbers = reader.GetRaw("positions");
        if (numbers is { ValueKind: System.Text.Json.JsonValueKind.Array } list)
        {
            var points = new List<System.Numerics.Vector3>();
            foreach (var item in list.EnumerateArray())
            {
                // The length check comes first, so indexing xyz up to 2 below cannot overrun; [1,
                // 2] fails here.
                if (item.ValueKind != System.Text.Json.JsonValueKind.Array || item.GetArrayLength() != 3)
                {
                    throw reader.Fail("positions", "expected an array of [x, y, z] points");
                }

                // GetSingle throws its own exception on a non-number, so the kind is tested first
                // to report the failure under the property's name.
                var xyz = item.EnumerateArray().Select(v => v.ValueKind == System.Text.Json.JsonValueKind.Number ? v.GetSingle() : throw reader.Fail("positions", "expected numbers")).ToArray();
                points.Add(new System.Numerics.Vector3(xyz[0], xyz[1], xyz[2]));
            }

            // Set only after every point has parsed; a bad one throws with the old positions still
            // in place, though widths and colours have already changed.
            line.SetPositions([.. points]);
        }
        else if (numbers is { ValueKind: System.Text.Json.JsonValueKind.Object } && reader.GetObject("positions") is { } indexed)
        {
            // As written back: { "0": [x, y, z], "1": ... }.
            var names = indexed.Names.OrderBy(n => int.TryParse(n, out var i) ? i : int.MaxValue).ToArray();
            // The names were sorted as numbers, since as text "10" would come before "2". Names
            // that are not integers go last. Only the order counts, so gaps close: "0" and "5"
            // become points 0 and 1.
            line.SetPositions([.. names.Select(n => indexed.GetVector3(n))]);
        }
    }

    private static void WriteLine(LineRenderer line, PropertyWriter writer)
    {
        WriteRenderer(line, writer);
        writer.Write("startWidth", line.StartWidth);
        writer.Write("endWidth", line.EndWidth);
        writer.Write("startColor", line.StartColor);
        writer.Write("endColor", line.EndColor);
        writer.Write("useWorldSpace", line.UseWorldSpace);
        var points = writer.WriteObject("positions");
        for (var i = 0; i < line.PositionCount; i++)
        {
            // The index is the key that ReadLine sorts by to restore the order, so a saved line
            // comes back through its object branch, not the array one.
            points.Write(i.ToString(System.Globalization.CultureInfo.InvariantCulture), line.GetPosition(i));
        }
    }

    private static void ReadTextMesh(TextMesh text, PropertyReader reader)
    {
        ReadRenderer(text, reader);
        // The final ?? keeps Text from being set to null should the reader return null despite the
        // fallback.
        text.Text = reader.GetString("text", string.Empty) ?? string.Empty;
        text.FontSize = reader.GetInt("fontSize", 13);
        text.CharacterSize = reader.GetFloat("characterSize", 1f);
        text.Anchor = reader.GetEnum("anchor", Backends.TextAlignment.UpperLeft);
        text.Color = reader.GetColor("color", Color.White);
        text.FontName = reader.GetString("font");
    }

    private static void WriteTextMesh(TextMesh text, PropertyWriter writer)
    {
        WriteRenderer(text, writer);
        writer.Write("text", text.Text);
        writer.Write("fontSize", text.FontSize);
        writer.Write("characterSize", text.CharacterSize);
        writer.WriteEnum("anchor", text.Anchor);
        writer.Write("color", text.Color);
        writer.Write("font", text.FontName);
    }

    private static void ReadCamera(Camera camera, PropertyReader reader)
    {
        camera.Orthographic = reader.GetBool("orthographic", true);
        camera.OrthographicSize = reader.GetFloat("orthographicSize", 5f);
        camera.FieldOfView = reader.GetFloat("fieldOfView", 60f);
        // The fallback is the camera's present colour, so a template without this key leaves it
        // alone, whereas the other properties here are reset to fixed values.
        camera.BackgroundColor = reader.GetColor("backgroundColor", camera.BackgroundColor);
        camera.ClearFlags = reader.GetEnum("clearFlags", CameraClearFlags.SolidColor);
        camera.Depth = reader.GetFloat("depth");
        // -1 has all 32 bits set, so a camera without this key masks out no layer.
        camera.CullingMask = reader.GetInt("cullingMask", -1);
    }

    private static void WriteCamera(Camera camera, PropertyWriter writer)
    {
        writer.Write("orthographic", camera.Orthographic);
        writer.Write("orthographicSize", camera.OrthographicSize);
        writer.Write("fieldOfView", camera.FieldOfView);
        writer.Write("backgroundColor", camera.BackgroundColor);
        writer.WriteEnum("clearFlags", camera.ClearFlags);
        writer.Write("depth", camera.Depth);
        writer.Write("cullingMask", camera.CullingMask);
    }

    private static void ReadSprite(SpriteRenderer renderer, PropertyReader reader)
    {
        renderer.Sprite = reader.GetAsset<Sprite>("sprite");
        renderer.Color = reader.GetColor("color", Color.White);
        renderer.FlipX = reader.GetBool("flipX");
        renderer.FlipY = reader.GetBool("flipY");
        // These two keys repeat those of ReadRenderer, which is not called here; a change to the
        // shared ones must be made here too.
        renderer.SortingOrder = reader.GetInt("sortingOrder");
        renderer.SharedMaterial = reader.GetAsset<Material>("material");
    }

    /// <summary>
    /// Keys must equal those ReadSprite looks up, or a saved value would be passed over for the
    /// fallback.
    /// </summary>
    private static void WriteSprite(SpriteRenderer renderer, PropertyWriter writer)
    {
        writer.WriteAsset("sprite", renderer.Sprite);
        writer.Write("color", renderer.Color);
        writer.Write("flipX", renderer.FlipX);
        writer.Write("flipY", renderer.FlipY);
        writer.Write("sortingOrder", renderer.SortingOrder);
    }
}
