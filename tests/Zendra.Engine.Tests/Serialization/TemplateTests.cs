/*
 * Covers object and scene templates from JSON text to live objects and back. Mover is registered
 * with hand-written Read and Write functions, and a resolver that knows one icon stands in for
 * assets. The tests parse a template, instantiate or load it into a headless world, and then check
 * the objects, the text written from them, or the SceneFormatException raised for bad input.
 * Failure tests also look at the world afterwards, because a failed build or load must leave it as
 * it was.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Tests.Serialization;

public class TemplateTests
{
    /// <summary>
    /// The target path leads through Bar, which is inactive, so both the reference and the later
    /// Find calls must reach inactive objects. The Mover on Status has no properties at all, just
    /// the enabled flag.
    /// </summary>
    private const string Launcher = """
        {
          "name": "Launcher",
          "tag": "UI",
          "layer": 5,
          "transform": { "type": "Transform", "position": [0, 1, 2], "euler": [0, 0, 90], "scale": [2, 2, 1] },
          "components": [
            { "type": "Mover", "properties": { "speed": 2.5, "label": "go", "tint": "#FF000080", "icon": "ui/icon", "target": "Bar/Fill", "mode": "Fast" } }
          ],
          "children": [
            { "name": "Bar", "active": false, "children": [ { "name": "Fill" } ] },
            { "name": "Status", "components": [ { "type": "Mover", "enabled": false } ] }
          ]
        }
        """;

    private readonly World _world = World.CreateHeadless();
    private readonly Icon _icon = new("ui/icon");

    public TemplateTests()
    {
        _world.ComponentRegistry.Register<Mover>("Mover", Mover.Read, Mover.Write);
        _world.AssetResolver = new IconResolver(_icon);
    }

    [Fact]
    public void Template_builds_objects_transforms_components_assets_and_references()
    {
        var template = ObjectTemplate.Parse(Launcher, "launcher.json");
        var root = template.Instantiate(_world);

        Assert.Equal("Launcher", root.Name);
        Assert.Equal("UI", root.Tag);
        Assert.Equal(5, root.Layer);
        Assert.Equal(new Vector3(0, 1, 2), root.Transform.LocalPosition);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), root.Transform.LocalScale);
        var mover = root.GetComponent<Mover>()!;
        Assert.Equal(2.5f, mover.Speed);
        Assert.Equal("go", mover.Label);
        // The colour text is red, green, blue, alpha in hex pairs: FF is 255, and 80 is 128, so
        // alpha is 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), mover.Tint);
        Assert.Same(_icon, mover.Icon);
        // The path in the template starts below the object that carries the component, so
        // "Bar/Fill" doesn't name Launcher itself.
        Assert.Same(root.Transform.Find("Bar/Fill")!.GameObject, mover.Target);
        Assert.Equal(MoverMode.Fast, mover.Mode);
        Assert.False(root.Transform.Find("Bar")!.GameObject.ActiveSelf);
        Assert.False(root.Transform.Find("Status")!.GetComponent<Mover>()!.Enabled);

        // Behaviours wake after the whole tree (and its references) exist.
        Assert.True(mover.TargetSetAtAwake);
    }

    [Fact]
    public void Template_round_trips_through_an_object_tree()
    {
        var first = ObjectTemplate.Parse(Launcher, "launcher.json").Instantiate(_world);
        var written = ObjectTemplate.FromObject(first);
        var second = written.Instantiate(_world);

        // Equal text shows that writing loses nothing that reading needs; a value dropped on the
        // way would be missing from the second text.
        Assert.Equal(written.ToJson(), ObjectTemplate.FromObject(second).ToJson());
        Assert.Equal(Describe(first), Describe(second));
        // The reference must lead to the second tree's own Fill. Equal JSON can't show this,
        // because a path reads the same in both trees.
        Assert.Same(second.Transform.Find("Bar/Fill")!.GameObject, second.GetComponent<Mover>()!.Target);
        Assert.Contains("\"speed\": 2.5", written.ToJson(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows give the input, the object path, the property and a part of the message. Array
    /// places count from zero, so a bad second number is "Transform.position[1]". An unknown type
    /// is named by its slot, "components[0].type", while a bad value goes by component and key, as
    /// in "Mover.speed". The last row is broken JSON, and the error still has to name the object
    /// and key reached so far.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Root", "children": [ { "name": "Panel", "components": [ { "type": "Nope" } ] } ] }""", "Root/Panel", "components[0].type", "unknown component type 'Nope'")]
    [InlineData("""{ "name": "Root", "components": [ { "type": "Mover", "properties": { "speed": "fast" } } ] }""", "Root", "Mover.speed", "expected a number, got string \"fast\"")]
    [InlineData("""{ "name": "Root", "children": [ { "name": "A", "components": [ { "type": "Mover", "properties": { "tint": [1, 0] } } ] } ] }""", "Root/A", "Mover.tint", "expected an array of 3 to 4 numbers")]
    [InlineData("""{ "name": "Root", "transform": { "position": [0, "x", 0] } }""", "Root", "Transform.position[1]", "expected a number")]
    [InlineData("""{ "name": "Root", "layer": "ui" }""", "Root", "layer", "expected an integer")]
    [InlineData("""{ "name": "Root", "children": [ { "name": "Bad", "components": [ { "type": "Mover", "properties": { "mode": "Slow" } } ] } ] }""", "Root/Bad", "Mover.mode", "expected one of")]
    [InlineData("""{ "name": "Root", "children": [ { "name": "Panel", "transform": { "position": [0, 0, 0] }, "tag": } ] }""", "Root/Panel", "tag", "broken JSON at line 1")]
    public void Bad_template_input_names_file_object_path_and_property(string json, string path, string property, string detail)
    {
        // Parse and Instantiate share one lambda, so a row passes whichever of the two finds the
        // mistake.
        var error = Assert.Throws<SceneFormatException>(() => ObjectTemplate.Parse(json, "panels/shop.json").Instantiate(_world));
        Assert.Equal("panels/shop.json", error.File);
        Assert.Equal(path, error.ObjectPath);
        Assert.Equal(property, error.Property);
        Assert.Contains(detail, error.Message, StringComparison.Ordinal);
        // Pins the whole prefix in its order of file, object and property; the detail checked
        // above follows it.
        Assert.StartsWith($"panels/shop.json: object '{path}': property '{property}': ", error.Message, StringComparison.Ordinal);

        // A failed build leaves nothing behind.
        Assert.Empty(_world.Scenes.Active.RootObjects);
    }

    [Fact]
    public void Scene_load_replaces_the_active_scene_and_keeps_kept_objects()
    {
        var manager = _world.CreateObject("GameManager");
        // Marks the manager to outlive the load. Without this call it would be an ordinary object
        // of the replaced scene, as OldLevel is.
        _world.DontDestroyOnLoad(manager);
        var old = _world.CreateObject("OldLevel");
        var scene = SceneTemplate.Parse("""
            { "scene": "Level2", "objects": [ { "name": "Ground" }, { "name": "Sky", "components": [ { "type": "Mover" } ] } ] }
            """, "level2.json");

        var roots = scene.Load(_world);

        Assert.Equal(["Ground", "Sky"], roots.Select(r => r.Name));
        Assert.True(old.IsDestroyed);
        Assert.False(manager.IsDestroyed);
        Assert.Equal("Level2", _world.Scenes.Active.Name);
        // The kept manager is alive but not listed among the new scene's roots.
        Assert.Equal(["Ground", "Sky"], _world.Scenes.Active.RootObjects.Select(r => r.Name));
        // Exactly one Awake: loading must neither skip the new behaviours nor wake them twice.
        Assert.Equal(1, roots[1].GetComponent<Mover>()!.Awakes);
    }

    /// <summary>
    /// The first row is well-formed JSON with a value of the wrong type, the second has a stray
    /// comma. Both put a good object first, so a load that stopped halfway would leave "Ok" behind.
    /// </summary>
    [Theory]
    [InlineData("""{ "scene": "L", "objects": [ { "name": "Ok" }, { "name": "Broken", "components": [ { "type": "Mover", "properties": { "speed": true } } ] } ] }""", "Broken", "Mover.speed")]
    [InlineData("""{ "scene": "L", "objects": [ { "name": "Ok" }, { "name": "Cut", "children": [ { "name": "Inner", ] } ] }""", "Cut/Inner", "name")]
    public void Failed_scene_load_names_the_place_and_leaves_the_current_scene(string json, string path, string property)
    {
        var old = _world.CreateObject("OldLevel");
        var error = Assert.Throws<SceneFormatException>(() => SceneTemplate.Parse(json, "levels/l.json").Load(_world));
        Assert.Equal("levels/l.json", error.File);
        Assert.Equal(path, error.ObjectPath);
        Assert.Equal(property, error.Property);
        Assert.False(old.IsDestroyed);
        // The old object is still the sole root, so neither the replacement nor a part of it got
        // in.
        Assert.Equal([old], _world.Scenes.Active.RootObjects);
    }

    [Fact]
    public void Scene_round_trips_through_the_world()
    {
        SceneTemplate.Parse("""{ "scene": "S", "objects": [ { "name": "A", "children": [ { "name": "B" } ] }, { "name": "C" } ] }""", "s.json").Load(_world);
        var written = SceneTemplate.FromWorld(_world);
        var other = World.CreateHeadless();
        other.ComponentRegistry.Register<Mover>("Mover", Mover.Read, Mover.Write);
        // Loading into a second world shows that the written template is enough by itself and does
        // not lean on objects of the first.
        written.Load(other);
        Assert.Equal(written.ToJson(), SceneTemplate.FromWorld(other).ToJson());
        // A world path starts with the name of the root, unlike Transform.Find, which starts with
        // a child.
        Assert.NotNull(other.Find("A/B"));
    }

    [Fact]
    public void Missing_asset_logs_and_gives_null_and_registry_refuses_a_name_twice()
    {
        var root = ObjectTemplate.Parse("""{ "name": "R", "components": [ { "type": "Mover", "properties": { "icon": "ui/none" } } ] }""", "r.json").Instantiate(_world);
        // The resolver returns null for "ui/none", and the build carries on with an empty icon
        // instead of throwing.
        Assert.Null(root.GetComponent<Mover>()!.Icon);
        // The constructor already gave "Mover" to the Mover class, so a different type can't take
        // that name.
        Assert.Throws<InvalidOperationException>(() => _world.ComponentRegistry.Register<Other>("Mover", null, null));
    }

    /// <summary>
    /// Renders a tree as one line, depth first, with the children in brackets, so a leaf ends in
    /// "[]". Rotation and component values are left out; the caller compares JSON as well.
    /// </summary>
    private static string Describe(GameObject node) =>
        $"{node.Name}|{node.Tag}|{node.Layer}|{node.ActiveSelf}|{node.Transform.LocalPosition}|{node.Transform.LocalScale}|{node.Components.Count}["
        + string.Join(",", Enumerable.Range(0, node.Transform.ChildCount).Select(i => Describe(node.Transform.GetChild(i).GameObject))) + "]";

    private enum MoverMode
    {
        Normal,
        Fast,
    }

    private sealed record Icon(string Reference);

    private sealed class IconResolver(Icon icon) : IAssetResolver
    {
        public object? Resolve(string reference, Type kind) => reference == icon.Reference && kind == typeof(Icon) ? icon : null;

        public string? GetReference(object asset) => asset is Icon i ? i.Reference : null;
    }

    private sealed class Other : Component
    {
    }

    private sealed class Mover : Behaviour
    {
        public float Speed { get; set; }

        public string? Label { get; set; }

        public Color Tint { get; set; } = Color.White;

        public Icon? Icon { get; set; }

        public GameObject? Target { get; set; }

        public MoverMode Mode { get; set; }

        public int Awakes { get; private set; }

        public bool TargetSetAtAwake { get; private set; }

        /// <summary>
        /// The second arguments are the values for missing keys. A Mover read without "speed" gets
        /// 1, while one that Read never touched keeps 0.
        /// </summary>
        public static void Read(Mover m, PropertyReader r)
        {
            m.Speed = r.GetFloat("speed", 1f);
            m.Label = r.GetString("label");
            m.Tint = r.GetColor("tint", Color.White);
            m.Icon = r.GetAsset<Icon>("icon");
            m.Mode = r.GetEnum("mode", MoverMode.Normal);
            // Takes a callback because the target may be an object that isn't built yet. The
            // assignment comes later, but before Awake.
            r.GetObjectReference("target", t => m.Target = t);
        }

        /// <summary>
        /// The keys must match those in Read: a key spelled differently here would be lost when the
        /// written template is read again.
        /// </summary>
        public static void Write(Mover m, PropertyWriter w)
        {
            w.Write("speed", m.Speed);
            w.Write("label", m.Label);
            w.Write("tint", m.Tint);
            w.WriteAsset("icon", m.Icon);
            w.WriteEnum("mode", m.Mode);
            w.WriteObjectReference("target", m.Target);
        }

        /// <summary>
        /// Records how often it ran and whether the reference was there at that moment; checking
        /// Target after the build could not show that order.
        /// </summary>
        protected override void Awake()
        {
            Awakes++;
            TargetSetAtAwake = Target is not null;
        }
    }
}
