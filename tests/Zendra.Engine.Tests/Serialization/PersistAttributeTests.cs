/*
 * Exercises persistence driven by attributes, using small components nested in the test class. The
 * constructor registers Gauge by name alone, without read or write functions, and sets a resolver
 * that knows one icon. The tests then take one JSON template through instantiating, writing and
 * cloning. Gauge counts its setter runs and records what its hooks saw, so the tests can check the
 * route a value took as well as the value itself.
 */
using System.Numerics;
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Tests.Serialization;

/// <summary>Members declared with [Persist] / [Cloned] get their reader, writer and copy generated.</summary>
public sealed partial class PersistAttributeTests
{
    /// <summary>
    /// "level" stands before the "min" and "max" that bound it, "note" is an explicit null, and
    /// "label" and "offset" are left out; the reading test relies on all of these.
    /// </summary>
    private const string Template = """
        {
          "name": "Root",
          "components": [
            { "type": "Gauge", "properties": { "kind": "Round", "level": 7, "min": 5, "max": 10, "note": null, "tags": ["a", "b"], "icon": "dial", "target": "Needle" } }
          ],
          "children": [ { "name": "Needle" } ]
        }
        """;

    private readonly World _world = World.CreateHeadless();
    private readonly Icon _dial = new("dial");

    public PersistAttributeTests()
    {
        _world.ComponentRegistry.Register<Gauge>("Gauge");
        _world.AssetResolver = new IconResolver(_dial);
    }

    private enum GaugeKind
    {
        Flat,
        Round,
    }

    [Fact]
    public void Given_properties_are_read_in_declared_order_and_missing_ones_keep_their_constructed_values()
    {
        var root = ObjectTemplate.Parse(Template, "gauge.json").Instantiate(_world);
        var gauge = root.GetComponent<Gauge>()!;

        Assert.Equal(GaugeKind.Round, gauge.Kind);
        Assert.Equal("none", gauge.Label);
        // An explicit null counts as given and replaces the constructed "a note", whereas the
        // absent label kept its "none".
        Assert.Null(gauge.Note);
        Assert.Equal(["a", "b"], gauge.Tags);
        Assert.Same(_dial, gauge.Icon);

        // "level" is ordered after min and max although declared first, and goes through its Set method.
        Assert.Equal(7f, gauge.Level);
        Assert.Equal(0, gauge.LevelSetterRuns);

        // A reference is assigned once the whole tree exists, then its Then method runs.
        Assert.Same(root.Transform.Find("Needle"), gauge.Target);
        Assert.Equal("Needle", gauge.TargetSeenByThen);

        // An OnlyWhenGiven member is not even set to its own value when absent.
        Assert.Equal(0, gauge.OffsetSetterRuns);
    }

    [Fact]
    public void Written_properties_follow_order_then_base_class_then_declaration_and_round_trip()
    {
        var root = ObjectTemplate.Parse(Template, "gauge.json").Instantiate(_world);
        root.GetComponent<Gauge>()!.Offset = new Vector2(1, 2);

        var written = ObjectTemplate.FromObject(root);
        var properties = System.Text.Json.JsonDocument.Parse(written.ToJson()).RootElement
            .GetProperty("components")[0].GetProperty("properties");

        // "kind" leads because the base class Dial declares it, the members of Gauge follow in
        // declaration order, and "level" comes last through Order = 1. "note" is written although
        // its value is null.
        Assert.Equal(
            ["kind", "label", "note", "tags", "icon", "min", "max", "target", "offset", "level"],
            properties.EnumerateObject().Select(p => p.Name));
        var again = written.Instantiate(_world);
        Assert.Equal(written.ToJson(), ObjectTemplate.FromObject(again).ToJson());
        Assert.Equal(new Vector2(1, 2), again.GetComponent<Gauge>()!.Offset);
    }

    [Fact]
    public void A_clone_copies_fields_without_setters_maps_references_into_the_copy_and_owns_its_arrays()
    {
        var root = ObjectTemplate.Parse(Template, "gauge.json").Instantiate(_world);
        var outside = _world.CreateObject("Outside");
        var original = root.GetComponent<Gauge>()!;
        original.Elsewhere = outside;

        var copy = _world.Instantiate(root).GetComponent<Gauge>()!;

        // CopyField names _level, so the clone gets 7 straight into the field and the counting
        // setter stays unused.
        Assert.Equal(7f, copy.Level);
        Assert.Equal(0, copy.LevelSetterRuns);
        // Needle lies inside the cloned tree, so the reference moves to the copy's own Needle.
        // Outside is not part of that tree, so the next check expects the same object.
        Assert.Same(copy.Transform.Find("Needle"), copy.Target);
        Assert.Same(outside, copy.Elsewhere);
        Assert.Equal(original.History, copy.History);
        // Equal contents in a different array: a later change to the original's array must not
        // show in the copy.
        Assert.NotSame(original.History, copy.History);
        Assert.NotSame(original.Tags, copy.Tags);
        Assert.Same(original, copy.CopiedFrom);
    }

    [Fact]
    public void A_component_writing_one_key_twice_is_refused_when_its_format_is_first_used()
    {
        _world.ComponentRegistry.Register<TwiceWritten>("TwiceWritten");
        var root = _world.CreateObject("Root");
        root.AddComponent<TwiceWritten>();

        // Registering and adding the component both pass; the clash comes up when its properties
        // are first written.
        var error = Assert.Throws<InvalidOperationException>(() => ObjectTemplate.FromObject(root));

        Assert.Contains("writes the template property 'kind' twice", error.Message, StringComparison.Ordinal);
    }

    private sealed record Icon(string Reference);

    private sealed class IconResolver(Icon icon) : IAssetResolver
    {
        /// <summary>
        /// Both the reference and the requested type must match; anything else gives null.
        /// </summary>
        public object? Resolve(string reference, Type kind) => reference == icon.Reference && kind == typeof(Icon) ? icon : null;

        public string? GetReference(object asset) => asset is Icon i ? i.Reference : null;
    }

    private abstract partial class Dial : Behaviour
    {
        [Persist("kind")]
        public GaugeKind Kind { get; set; }
    }

    private sealed partial class Gauge : Dial
    {
        /// <summary>
        /// Backs the counting setter, the quiet Set method and the clone copy, which is how the
        /// tests tell these routes apart.
        /// </summary>
        private float _level;

        /// <summary>
        /// Cloned without Persist: the array goes into copies but gets no key in the written
        /// template.
        /// </summary>
        [Cloned]
        private int[] _history = [1, 2, 3];

        /// <summary>
        /// Order = 1 makes this follow Min and Max, which the clamp reads. With the constructed
        /// bounds 0 and 1, a level of 7 would be cut to 1; with Min already 5 and Max still 1,
        /// Math.Clamp would throw.
        /// </summary>
        [Persist("level", Order = 1, Set = nameof(SetLevelQuietly), CopyField = nameof(_level))]
        public float Level
        {
            get => _level;
            set
            {
                _level = Math.Clamp(value, Min, Max);
                LevelSetterRuns++;
            }
        }

        [Persist("label")]
        public string Label { get; set; } = "none";

        [Persist("note")]
        public string? Note { get; set; } = "a note";

        [Persist("tags")]
        public string[] Tags { get; set; } = [];

        [Persist("icon")]
        public Icon? Icon { get; set; }

        [Persist("min")]
        public float Min { get; set; }

        [Persist("max")]
        public float Max { get; set; } = 1f;

        [Persist("target", Then = nameof(TargetFound))]
        public Transform? Target { get; set; }

        /// <summary>
        /// Were the setter called with the current value for a missing key, the value would look
        /// right but OffsetSetterRuns would be 1.
        /// </summary>
        [Persist("offset", OnlyWhenGiven = true)]
        public Vector2 Offset
        {
            get => field;
            set
            {
                field = value;
                OffsetSetterRuns++;
            }
        }

        [Cloned]
        public GameObject? Elsewhere { get; set; }

        public IReadOnlyList<int> History => _history;

        public int LevelSetterRuns { get; private set; }

        public int OffsetSetterRuns { get; private set; }

        public string? TargetSeenByThen { get; private set; }

        public Gauge? CopiedFrom { get; private set; }

        /// <summary>
        /// Same clamp as the Level setter but without the count, so LevelSetterRuns stays 0 after a
        /// template is read.
        /// </summary>
        private void SetLevelQuietly(float value) => _level = Math.Clamp(value, Min, Max);

        /// <summary>
        /// Stores the name at the moment of the call; it would be null if the hook ran before
        /// Target was assigned.
        /// </summary>
        private void TargetFound() => TargetSeenByThen = Target?.GameObject.Name;

        /// <summary>
        /// Runs on the source object and is handed the copy, so the copy ends up pointing back at
        /// what it was cloned from.
        /// </summary>
        partial void OnCopied(Gauge copy, CloneMap map) => copy.CopiedFrom = this;
    }

    private sealed partial class TwiceWritten : Dial
    {
        /// <summary>
        /// Takes the key that Dial.Kind already uses. The C# names differ, so the compiler has no
        /// objection and the clash is left to the template code.
        /// </summary>
        [Persist("kind")]
        public int Again { get; set; }
    }
}
