/*
 * Checks skeleton posing, mesh building, skins, and the JSON and atlas readers against numbers
 * worked out by hand or by a second calculation. Most tests read a fixture with SkeletonJson, make
 * a pose from the data, change it and call UpdateWorldTransform before they look at world values
 * or build a mesh. World matrices are A, B, C, D plus an offset, so a point (x, y) on a bone lands
 * at (A·x + B·y + WorldX, C·x + D·y + WorldY). Near and NearVector allow for float rounding where
 * exact equality would be too strict.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Scene;
using Zendra.Engine.Skeleton;
using SkeletonPose = Zendra.Engine.Skeleton.Skeleton;

namespace Zendra.Engine.Tests.Skeleton;

public class SkeletonTests
{
    /// <summary>
    /// Reads the Chain fixture without an atlas and poses it. Position and scale are set before
    /// UpdateWorldTransform because that call works them into the bones' world values.
    /// </summary>
    private static SkeletonPose Chain(float x = 0f, float y = 0f, float scaleX = 1f)
    {
        var skeleton = new SkeletonPose(SkeletonJson.Read(SkeletonFixtures.Chain, null, "chain")) { X = x, Y = y, ScaleX = scaleX };
        skeleton.UpdateWorldTransform();
        return skeleton;
    }

    /// <summary>
    /// Root's quarter turn takes the arm's offset (5, 0) to (0, 5), so the arm is at (10, 25). The
    /// arm's -90° cancels that turn and leaves its 2× stretch along x, which takes the hand's
    /// offset (3, 1) to (6, 1) and the hand to (16, 26).
    /// </summary>
    [Theory]
    // bone, world x, world y, A, B, C, D, worked out by hand from the setup pose
    [InlineData("root", 10f, 20f, 0f, -1f, 1f, 0f)]
    [InlineData("arm", 10f, 25f, 2f, 0f, 0f, 1f)]
    [InlineData("hand", 16f, 26f, 2f, 0f, 0f, 1f)]
    public void Bone_world_transforms_compose_parent_rotation_scale_and_offset(string name, float x, float y, float a, float b, float c, float d)
    {
        var bone = Chain().FindBone(name)!;

        Assert.Equal(x, bone.WorldX, 4);
        Assert.Equal(y, bone.WorldY, 4);
        // A and C are where the bone's x axis points in the world, B and D where its y axis
        // points.
        Assert.Equal(new[] { a, b, c, d }, new[] { bone.A, bone.B, bone.C, bone.D }, new Near(1e-5f));
    }

    [Fact]
    public void A_long_tree_with_sheared_bones_poses_as_composing_each_bone_on_its_parent()
    {
        // Nine bones (two full groups of four and one over) in a tree, at angles on and between
        // quarter turns, two sheared; the reference composes each bone's matrix in double precision.
        var json = new System.Text.StringBuilder("""{ "bones": [ { "name": "b0", "x": 3, "y": -2, "rotation": 30 }""");
        // Places in this array match the bone numbers; b0 is already written above with its 30°,
        // so the loop starts at 1. The value 1000 checks an angle of more than two full turns, the
        // same direction as 280.
        float[] angles = [0f, 90f, -135f, 44.9f, 180f, 270f, 1000f, -45f, 12.5f];
        for (var i = 1; i < angles.Length; i++)
        {
            // Bone 4 gets shears of 20 and -4 degrees, bone 7 gets 35 and -7; the others have no
            // shear keys at all.
            var shear = i is 4 or 7 ? $", \"shearX\": {i * 5}, \"shearY\": -{i}" : string.Empty;
            // Parent (i - 1) / 2 makes a binary tree: b1 and b2 hang on b0, b7 and b8 on b3. A
            // parent's number is always lower than its child's, as the reader demands. The
            // invariant culture keeps 44.9 written with a point on machines that use a comma.
            json.Append(System.Globalization.CultureInfo.InvariantCulture, $$""", { "name": "b{{i}}", "parent": "b{{(i - 1) / 2}}", "x": {{i}}, "y": 0.5, "rotation": {{angles[i]}}, "scaleX": 1.5, "scaleY": {{i % 3 + 1}}{{shear}} }""");
        }

        var skeleton = new SkeletonPose(SkeletonJson.Read(json.Append("] }").ToString(), null, "tree")) { X = 7f, Y = 1f, ScaleY = -1f };
        skeleton.UpdateWorldTransform();

        var expected = new (double A, double B, double C, double D, double X, double Y)[angles.Length];
        // Relies on Bones listing parents before children: each pass reads its parent's finished
        // entry in expected and then stores its own.
        foreach (var bone in skeleton.Bones)
        {
            var data = bone.Data;
            static double Radians(double degrees) => degrees * Math.PI / 180;
            // The bone's own matrix: its x axis points at rotation + shearX with length scaleX,
            // its y axis at rotation + 90 + shearY with length scaleY.
            double la = Math.Cos(Radians(data.Rotation + data.ShearX)) * data.ScaleX, lc = Math.Sin(Radians(data.Rotation + data.ShearX)) * data.ScaleX;
            double lb = Math.Cos(Radians(data.Rotation + 90 + data.ShearY)) * data.ScaleY, ld = Math.Sin(Radians(data.Rotation + 90 + data.ShearY)) * data.ScaleY;
            // A bone without a parent is composed on the skeleton itself, whose position (7, 1)
            // and ScaleY of -1 appear here as the offset and D.
            var p = data.Parent is { } parent ? expected[parent.Index] : (A: 1.0, B: 0.0, C: 0.0, D: -1.0, X: 7.0, Y: 1.0);
            expected[data.Index] = ((p.A * la) + (p.B * lc), (p.A * lb) + (p.B * ld), (p.C * la) + (p.D * lc), (p.C * lb) + (p.D * ld),
                (p.A * data.X) + (p.B * data.Y) + p.X, (p.C * data.X) + (p.D * data.Y) + p.Y);
            var e = expected[data.Index];

            // The reference is rounded to float only here, so its own rounding does not build up
            // down the tree.
            Assert.Equal(new[] { e.A, e.B, e.C, e.D, e.X, e.Y }.Select(v => (float)v), new[] { bone.A, bone.B, bone.C, bone.D, bone.WorldX, bone.WorldY }, new Near(1e-4f));
        }
    }

    [Fact]
    public void A_changed_setup_value_is_the_setup_pose_of_skeletons_made_before_and_after()
    {
        var data = SkeletonJson.Read(SkeletonFixtures.Chain, null, "chain");
        var before = new SkeletonPose(data);
        var arm = data.FindBone("arm")!;

        // The setup values change after one skeleton was made from the data and before the other
        // is.
        arm.X = 7f;
        arm.ShearY = 4f;
        var after = new SkeletonPose(data);
        // The older skeleton takes up the new values through this call; the newer one must have
        // them from its construction.
        before.SetToSetupPose();

        foreach (var skeleton in new[] { before, after })
        {
            var bone = skeleton.FindBone("arm")!;
            // Rotation and ScaleX were not touched and must still hold the fixture's values, as
            // must root's Y below.
            Assert.Equal((7f, 4f, -90f, 2f), (bone.X, bone.ShearY, bone.Rotation, bone.ScaleX));
            Assert.Equal(20f, skeleton.FindBone("root")!.Y);
        }
    }

    [Fact]
    public void Skeleton_position_moves_and_its_scale_flips_every_bone()
    {
        // The hand rests at (16, 26), so a move by (100, -5) gives (116, 21), and an x scale of -1
        // mirrors only its x to -16.
        var moved = Chain(x: 100f, y: -5f).FindBone("hand")!;
        var flipped = Chain(scaleX: -1f).FindBone("hand")!;

        Assert.Equal((116f, 21f), (moved.WorldX, moved.WorldY));
        Assert.Equal(-16f, flipped.WorldX, 4);
        Assert.Equal(26f, flipped.WorldY, 4);
    }

    [Fact]
    public void Mesh_builder_places_regions_and_weighted_meshes_on_their_bones_with_slot_colours()
    {
        var skeleton = Chain();
        var builder = new SkeletonMeshBuilder();

        builder.Build(skeleton);

        // Box: corners (-1,-1), (-1,1), (3,1), (3,-1) in hand space, then x doubled and moved to (16, 26).
        Assert.Equal(new[] { new Vector2(14, 25), new Vector2(14, 27), new Vector2(22, 27), new Vector2(22, 25) }, builder.Positions[..4].ToArray(), new NearVector());
        // Weighted vertex 0 is all root at (1, 0): root turns it to (10, 21). Vertex 1 is half root (1, 0), half arm (0, 0):
        // ((10, 21) + (10, 25)) / 2. Vertex 2 is all arm at (0, 1): (10, 26).
        Assert.Equal(new[] { new Vector2(10, 21), new Vector2(10, 23), new Vector2(10, 26) }, builder.Positions[8..11].ToArray(), new NearVector());
        // Vertices 0 to 3 are the box, so 4 is the first of the tip, whose slot colour ff000080 is
        // red with alpha 0x80, or 128 of 255.
        Assert.Equal(new Color(1f, 0f, 0f, 128 / 255f), builder.Colors[4]);
        // A region is two triangles, 0 1 2 and 2 3 0, counted from its own first vertex: 0 for the
        // box, 4 for the tip. The mesh keeps its own triangle, moved up by 8.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4, 8, 9, 10 }, builder.Indices.ToArray());
        var batch = Assert.Single(builder.Batches.ToArray());
        // 4 + 4 + 3 vertices and 6 + 6 + 3 indices, all three slots in one batch.
        Assert.Equal((11, 15), (batch.VertexCount, batch.IndexCount));
    }

    [Fact]
    public void A_rebuilt_mesh_after_colour_attachment_and_draw_order_changes_equals_a_fresh_build()
    {
        // Each attachment its own region, so a stale texture coordinate would show.
        var atlas = Atlas.Parse("page.png\nsize: 16, 16\na\n  xy: 0, 0\n  size: 4, 4\na2\n  xy: 4, 0\n  size: 4, 4\ngem\n  xy: 8, 8\n  size: 4, 4\n", _ => null);
        var skeleton = new SkeletonPose(SkeletonJson.Read(SkeletonFixtures.Timelines, atlas));
        skeleton.SetSkin("red");
        // The gem belongs to the red skin, so the skin must be set first. Slot s1 stays without an
        // attachment between the two drawn ones.
        skeleton.SetAttachment("s2", "gem");
        skeleton.UpdateWorldTransform();
        var reused = new SkeletonMeshBuilder();
        reused.Build(skeleton);

        // The steps build on each other. The swap brings s2 to the front, so the last two steps
        // recolour s2; the gem is taken away, the bone turns, and only then does the gem return,
        // so positions kept from before would be stale. Colours go to alpha 0 and back to cover
        // slots that vanish from view and reappear.
        var steps = new Action[]
        {
            () => skeleton.FindSlot("s0")!.Color = Color.Blue,
            () => skeleton.SetAttachment("s0", "a2"),
            () => (skeleton.DrawOrder[0], skeleton.DrawOrder[2]) = (skeleton.DrawOrder[2], skeleton.DrawOrder[0]),
            () => skeleton.SetAttachment("s2", null),
            () => skeleton.FindBone("b")!.Rotation = 30f,
            () => skeleton.SetAttachment("s2", "gem"),
            () => skeleton.FindSlot("s0")!.Color = new Color(1f, 1f, 1f, 0f),
            () => skeleton.FindSlot("s0")!.Color = Color.White,
            () => skeleton.DrawOrder[0].Color = new Color(1f, 1f, 1f, 0f),
            () => skeleton.DrawOrder[0].Color = Color.Red,
        };
        foreach (var step in steps)
        {
            step();
            skeleton.UpdateWorldTransform();
            reused.Build(skeleton);
            // A new builder has no earlier build to carry over, which makes it the reference for
            // the reused one.
            var fresh = new SkeletonMeshBuilder();
            fresh.Build(skeleton);

            // No tolerance: both builders work from the same pose and must arrive at identical
            // floats.
            Assert.Equal(fresh.Positions.ToArray(), reused.Positions.ToArray());
            Assert.Equal(fresh.Uvs.ToArray(), reused.Uvs.ToArray());
            Assert.Equal(fresh.Colors.ToArray(), reused.Colors.ToArray());
            Assert.Equal(fresh.Indices.ToArray(), reused.Indices.ToArray());
            Assert.Equal(fresh.Batches.ToArray(), reused.Batches.ToArray());
        }
    }

    [Fact]
    public void Switching_skins_swaps_same_named_attachments_and_keeps_colours_and_other_attachments()
    {
        var data = SkeletonJson.Read(SkeletonFixtures.Timelines, null);
        var skeleton = new SkeletonPose(data);
        var gem = skeleton.FindSlot("s2")!;
        skeleton.SetSkin("red");
        skeleton.SetAttachment("s2", "gem");
        // Kept to show that the switch really replaces the attachment, since both skins call
        // theirs "gem".
        var red = gem.Attachment;
        skeleton.FindSlot("s1")!.Color = Color.Green;
        // Only the default skin has "a2", so neither red nor blue offers a replacement and the
        // slot must keep it.
        skeleton.SetAttachment("s0", "a2");

        skeleton.SetSkin("blue");

        Assert.NotSame(red, gem.Attachment);
        // The 2 is the index of slot s2; a skin looks its attachments up by slot index and name.
        Assert.Same(data.FindSkin("blue")!.GetAttachment(2, "gem"), gem.Attachment);
        Assert.Equal(Color.Green, skeleton.FindSlot("s1")!.Color);
        Assert.Equal("a2", skeleton.FindSlot("s0")!.Attachment!.Name);
        // ArgumentException adds the parameter name in brackets to its message, so the text is cut
        // at " (" before comparing.
        Assert.Equal("Skin not found: green", Assert.Throws<ArgumentException>(() => skeleton.SetSkin("green")).Message.Split(" (")[0]);
    }

    /// <summary>
    /// Each case breaks one rule of the format. In the weighted mesh, uvs has 4 numbers and
    /// vertices has 10, which makes two vertices of bone count, bone index, x, y and weight; the
    /// first names bone 5 where only bone 0 exists.
    /// </summary>
    [Theory]
    [InlineData("""{ "bones": [ { "name": "a", "parent": "b" } ] }""", "bone \"a\": parent \"b\" is not defined before it")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }""", "slot \"s\": bone \"x\" is not defined")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": { "default": { "s": { "m": { "type": "mesh", "uvs": [0,0,1,0,1,1], "triangles": [0,1,3], "vertices": [0,0,1,0,1,1] } } } } }""", "triangle index 3 is outside its 3 vertices")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "shear": [] } } } } }""", "timeline \"shear\" is not supported")]
    [InlineData("""{ "bones": [ { "name": "a" }, { "name": "a" } ] }""", "bone \"a\" is defined twice")]
    [InlineData("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": { "default": { "s": { "m": { "type": "mesh", "uvs": [0,0,1,0], "triangles": [], "vertices": [1, 5, 0, 0, 1, 1, 0, 0, 0, 1] } } } } }""", "mesh weights name bone 5, but there are 1 bones")]
    [InlineData("""{ "bones": [ """, "broken JSON")]
    public void Bad_data_is_refused_with_a_message_naming_the_place(string json, string expected)
    {
        var error = Assert.Throws<FormatException>(() => SkeletonJson.Read(json, null, "bad"));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The name passed to Read opens the message, so a failure can be traced to its skeleton.
        Assert.StartsWith("skeleton bad: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Atlas_regions_get_page_coordinates_and_a_missing_region_is_an_error()
    {
        // Box gives its place by separate xy and size lines, tip by a single bounds line; both
        // spellings must be read. The blank first line must be skipped.
        var atlas = Atlas.Parse("""

            parts.png
            size: 64, 32
            format: RGBA8888
            filter: Linear, Linear
            repeat: none
            box
              rotate: false
              xy: 16, 8
              size: 16, 8
              orig: 16, 8
              offset: 0, 0
              index: -1
            tip
              bounds: 0, 0, 8, 16
              rotate: 90
            """, _ => null);

        var box = atlas.FindRegion("box")!;
        var tip = atlas.FindRegion("tip")!;

        // On the 64 × 32 page, 16 / 64 and 8 / 32 give the near corner, 32 / 64 and 16 / 32 the
        // far one.
        Assert.Equal((0.25f, 0.25f, 0.5f, 0.5f), (box.U, box.V, box.U2, box.V2));
        Assert.Equal((64, 32), (box.Page.Width, box.Page.Height));
        Assert.True(tip.Rotate);
        // Tip is 8 × 16 but lies turned on the page, so it covers 16 across and 8 down.
        Assert.Equal((0f, 0f, 16 / 64f, 8 / 32f), (tip.U, tip.V, tip.U2, tip.V2));
        // Being turned, the region's (0, 1) corner falls on (U2, V2); unturned it would fall on
        // (U, V2), which is (0, 0.25).
        Assert.Equal((0.25f, 0.25f), tip.Map(0f, 1f));
        // The atlas has the chain's box and tip but not its blend mesh, so reading must stop
        // there.
        var error = Assert.Throws<FormatException>(() => SkeletonJson.Read(SkeletonFixtures.Chain, atlas, "chain"));
        Assert.Contains("region \"blend\" is not in the atlas", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts floats as equal when they differ by no more than the given absolute tolerance.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and so need the same hash; a constant is the
        /// one simple way to ensure that.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }

    /// <summary>
    /// The same idea for points, by distance and with a fixed tolerance of 1e-4.
    /// </summary>
    private sealed class NearVector : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= 1e-4f;

        public int GetHashCode(Vector2 obj) => 0;
    }
}
