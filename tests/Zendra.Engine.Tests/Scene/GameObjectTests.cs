/*
 * Checks how game objects are searched, activated, kept across scene clearing and cloned, all
 * through the public API of a headless world. Each test builds a small hierarchy in its own world,
 * since xUnit creates the class anew per test, and asserts on the result directly, mostly without
 * running a frame. The private marker types give the searches a base class, a derived class and an
 * interface to match, while Brain records what cloning did to it.
 */
using Xunit;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Tests.Loop;

namespace Zendra.Engine.Tests.Scene;

public class GameObjectTests
{
    private readonly World _world = World.CreateHeadless();

    [Fact]
    public void Components_are_found_by_class_base_class_and_interface()
    {
        var obj = _world.CreateObject("A");
        var special = obj.AddComponent<SpecialMarker>();
        Assert.Same(special, obj.GetComponent<SpecialMarker>());
        Assert.Same(special, obj.GetComponent<Marker>());
        Assert.Same(special, obj.GetComponent<IMarked>());
        Assert.Same(special, obj.GetComponent(typeof(IMarked)));
        Assert.Same(obj.Transform, obj.GetComponent<Transform>());
        Assert.Null(obj.GetComponent<Counter>());
        // The Transform counts as a component too, so the two are the Transform and the marker.
        Assert.Equal(2, obj.GetComponents<Component>().Length);

#pragma warning disable CA2263 // the overload taking a Type is the one under test
        var added = obj.AddComponent(typeof(Marker));
#pragma warning restore CA2263
        Assert.IsType<Marker>(added);
        // The lookup includes derived classes: the SpecialMarker from above and the Marker just
        // added.
        Assert.Equal(2, obj.GetComponents<Marker>().Length);
        // Two refusals: string is not a component type, and the existing instance already belongs
        // to the first object, so a second one may not take it.
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => _world.CreateObject("B").AddComponent(special));
    }

    [Fact]
    public void Children_and_parent_searches_respect_inactive_objects()
    {
        var root = _world.CreateObject("Root");
        var mid = _world.CreateObject("Mid", root.Transform);
        var leaf = _world.CreateObject("Leaf", mid.Transform);
        var marker = leaf.AddComponent<Marker>();
        root.AddComponent<SpecialMarker>();

        Assert.Same(marker, mid.GetComponentInChildren<Marker>());
        Assert.Same(root.GetComponent<SpecialMarker>(), leaf.GetComponentInParent<SpecialMarker>());
        // Counts the object the search starts from: one marker is on the root itself, the other on
        // the leaf two levels down.
        Assert.Equal(2, root.GetComponentsInChildren<Marker>().Length);

        // Switching off the middle object makes the leaf inactive in the hierarchy but leaves its
        // own flag alone. Searches that skip inactive objects then lose the leaf's marker, and
        // only the root's remains.
        mid.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(leaf.ActiveSelf);
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Same(marker, mid.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Marker>());

        // The same searches by a runtime type, as script bindings call them.
        Assert.Same(marker, mid.GetComponentInChildren(typeof(IMarked), includeInactive: true));
        Assert.Null(mid.GetComponentInChildren(typeof(IMarked)));
        Assert.Same(root.GetComponent<SpecialMarker>(), mid.GetComponentInParent(typeof(IMarked), includeInactive: true));
        var found = new List<Component>();
        root.GetComponentsInChildren(typeof(Marker), found, includeInactive: true);
        Assert.Equal(2, found.Count);
        Assert.Single(root.GetComponents(typeof(IMarked)));
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_live_objects()
    {
        var root = _world.CreateObject("UI");
        var panel = _world.CreateObject("Panel", root.Transform);
        panel.Tag = "Popup";
        var hidden = _world.CreateObject("Hidden", root.Transform);
        hidden.Tag = "Popup";
        hidden.SetActive(false);

        Assert.Same(panel, _world.Find("Panel"));
        // A path may start with a slash or not; both forms lead from the root object down to the
        // panel.
        Assert.Same(panel, _world.Find("UI/Panel"));
        Assert.Same(panel, _world.Find("/UI/Panel"));
        Assert.Null(_world.Find("Hidden"));
        Assert.Null(_world.Find("UI/Hidden"));
        Assert.Same(panel, _world.FindWithTag("Popup"));
        var tagged = new List<GameObject>();
        _world.FindObjectsWithTag("Popup", tagged);
        Assert.Equal([panel], tagged);

        // Takes effect at once, with no frame needed. The hidden object still carries the tag, but
        // being inactive it must not be returned in the panel's place.
        _world.DestroyImmediate(panel);
        Assert.Null(_world.Find("Panel"));
        Assert.Null(_world.FindWithTag("Popup"));
    }

    [Fact]
    public void All_active_objects_span_every_scene_and_depth()
    {
        var kept = _world.CreateObject("GameManager");
        var keptChild = _world.CreateObject("Child", kept.Transform);
        // Called on the child, yet it is the whole tree that moves: the last assertion finds the
        // parent in the kept scene as well.
        _world.DontDestroyOnLoad(keptChild);
        var scene = _world.CreateObject("Level");
        var deep = _world.CreateObject("Deep", _world.CreateObject("Mid", scene.Transform).Transform);
        var off = _world.CreateObject("Off", scene.Transform);
        off.SetActive(false);
        _world.CreateObject("UnderOff", off.Transform);

        var all = new List<GameObject>();
        _world.GetAllActiveObjects(all);
        // The order is part of the check: the active scene comes before the kept one, and parents
        // come before their children. Off is inactive and hides UnderOff with it, so neither is
        // listed.
        Assert.Equal(["Level", "Mid", "Deep", "GameManager", "Child"], all.Select(o => o.Name));
        Assert.Contains(deep, all);
        Assert.True(kept.Scene.IsKept);
    }

    [Fact]
    public void Clearing_the_scene_destroys_its_objects_and_keeps_the_kept_ones()
    {
        var log = Probe.LogOf(_world);
        var manager = _world.CreateObject("GameManager");
        manager.AddComponent<Probe>();
        _world.DontDestroyOnLoad(manager);
        var level = _world.CreateObject("Level");
        level.AddComponent<Probe>();
        // Forgets what the probes logged while being set up, so that only the effects of
        // ClearScene remain. A line from the manager's probe would then mean that the kept object
        // was touched.
        log.Clear();

        _world.ClearScene();

        Assert.Equal(["Level:OnDisable", "Level:OnDestroy"], log);
        Assert.True(level.IsDestroyed);
        Assert.False(manager.IsDestroyed);
        Assert.Empty(_world.Scenes.Active.RootObjects);
        Assert.Same(manager, _world.Find("GameManager"));
    }

    [Fact]
    public void Object_created_under_a_kept_parent_belongs_to_the_kept_scene()
    {
        var manager = _world.CreateObject("GameManager");
        _world.DontDestroyOnLoad(manager);
        // Created after its parent was kept and never marked itself, so only the parent can put it
        // in the kept scene.
        var child = _world.CreateObject("Worker", manager.Transform);
        _world.ClearScene();
        Assert.False(child.IsDestroyed);
        Assert.True(child.Scene.IsKept);
    }

    [Fact]
    public void Instantiate_copies_the_tree_with_components_and_remaps_inner_references()
    {
        var outside = _world.CreateObject("Outside");
        var original = _world.CreateObject("Enemy");
        original.Tag = "Foe";
        original.Layer = 3;
        original.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var gun = _world.CreateObject("Gun", original.Transform);
        var hidden = _world.CreateObject("Hidden", original.Transform);
        hidden.SetActive(false);
        var brain = original.AddComponent<Brain>();
        brain.Health = 42;
        brain.Weapon = gun;
        brain.Friend = outside;
        // Disabled before cloning, so the copy has to take over this flag and still get its Awake
        // call.
        brain.Enabled = false;

        var copy = _world.Instantiate(original);

        Assert.NotSame(original, copy);
        Assert.Equal("Enemy", copy.Name);
        Assert.Equal("Foe", copy.Tag);
        Assert.Equal(3, copy.Layer);
        Assert.Equal(original.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(["Gun", "Hidden"], Enumerable.Range(0, copy.Transform.ChildCount).Select(i => copy.Transform.GetChild(i).Name));
        Assert.False(copy.Transform.GetChild(1).GameObject.ActiveSelf);
        var copiedBrain = copy.GetComponent<Brain>()!;
        Assert.NotSame(brain, copiedBrain);
        Assert.Equal(42, copiedBrain.Health);
        // Weapon pointed inside the cloned tree, so the copy must hold its own Gun. Friend lies
        // outside the tree and stays the same object.
        Assert.Same(copy.Transform.GetChild(0).GameObject, copiedBrain.Weapon);
        Assert.Same(outside, copiedBrain.Friend);
        Assert.False(copiedBrain.Enabled);
        // CopyTo does not carry the two Awake records over, so these values come from the copy's
        // own Awake. It ran once, and only after Health had been copied.
        Assert.Equal(1, copiedBrain.Awakes);
        Assert.True(copiedBrain.AwakeSawHealth);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_placement()
    {
        var parent = _world.CreateObject("Parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        var original = _world.CreateObject("Item");
        original.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
        var copy = _world.Instantiate(original, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local offset of 1 is kept and added to the parent's 10. Had the world position been
        // kept instead, X would be 1.
        Assert.Equal(11f, copy.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Board", -1)]
    [InlineData("", -1)]
    public void Layer_names_map_to_numbers(string name, int layer)
    {
        // Has to come before Define, because "Board" is unknown (-1) only until it is given number
        // 8. Each case has its own world, so the definition does not reach the others.
        Assert.Equal(layer, _world.Layers.NameToLayer(name));
        _world.Layers.Define(8, "Board");
        Assert.Equal(8, _world.Layers.NameToLayer("Board"));
        Assert.Equal("UI", _world.Layers.LayerToName(5));
        // A number with no name gives an empty string instead of throwing.
        Assert.Equal(string.Empty, _world.Layers.LayerToName(40));
    }

    private interface IMarked
    {
    }

    private class Marker : Component, IMarked
    {
    }

    private sealed class SpecialMarker : Marker
    {
    }

    private sealed class Brain : Behaviour
    {
        public int Health { get; set; }

        public GameObject? Weapon { get; set; }

        public GameObject? Friend { get; set; }

        public int Awakes { get; private set; }

        public bool AwakeSawHealth { get; private set; }

        /// <summary>
        /// Copies the fields that belong to this class, after the base class has done its part.
        /// References go through the map, which swaps an object of the cloned tree for its copy and
        /// returns others unchanged; assigning Weapon directly would leave the copy holding the
        /// original's gun.
        /// </summary>
        public override void CopyTo(Component copy, CloneMap map)
        {
            base.CopyTo(copy, map);
            var target = (Brain)copy;
            target.Health = Health;
            target.Weapon = map.Map(Weapon);
            target.Friend = map.Map(Friend);
        }

        protected override void Awake()
        {
            Awakes++;
            // Notes whether the copied value was already there when Awake ran; 42 is the health
            // that the cloning test sets.
            AwakeSawHealth = Health == 42;
        }
    }
}
