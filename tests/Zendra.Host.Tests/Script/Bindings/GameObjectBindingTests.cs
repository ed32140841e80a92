/*
 * Covers the scene graph as scripts see it: lookup, activation, component search, copying and
 * destruction, child order, and transform arithmetic. Most checks finish inside one script,
 * because their effects are visible at once; only delayed destruction needs frames to pass between
 * scripts. Intermediate states are saved in Lua locals before the next change, so the order of
 * statements in a script is part of the test. Results are compared by position, with numbers as
 * doubles.
 */
using Xunit;
using Zendra.Host.Tests.Core;
using Zendra.Host.Tests.UI;
using Zendra.Lua;

namespace Zendra.Host.Tests.Script.Bindings;

/// <summary>Scene objects from Lua: finding, activating, components by type name, delayed destruction, hierarchy and aiming.</summary>
[Collection(HostCollection.Name)]
public sealed class GameObjectBindingTests
{
    [Theory]
    [MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void Objects_are_found_by_name_and_tag_and_activation_follows_the_parent(LuaRuntimeKind runtime)
    {
        using var t = new ToolkitHost(runtime);
        // The hat's flags are copied into a table while the player is inactive: activeSelf stays
        // true because the hat itself was never switched off, and activeInHierarchy is false
        // because its parent was. Reading them in the return statement would be too late, since
        // the player is active again by then.
        var results = t.Run("""
            local player = GameObject.New("Player")
            player.tag = "Player"
            player.layer = 5
            local hat = GameObject.New("Hat")
            hat.transform:SetParent(player.transform, false)
            player:SetActive(false)
            local hidden = { hat.activeSelf, hat.activeInHierarchy }
            player:SetActive(true)
            return GameObject.FindWithTag("Player") == player, GameObject.FindWithTag("Nobody") == nil,
                GameObject.Find("Player/Hat") == hat, hidden[1], hidden[2], hat.activeInHierarchy, player.layer,
                player.transform:Find("Hat") == hat.transform, player.transform.childCount
            """);

        Assert.Equal([true, true, true, true, false, true, 5.0, true, 1.0], results);
    }

    [Fact]
    public void Components_are_found_in_children_by_type_name_with_inactive_ones_only_when_asked()
    {
        using var t = new ToolkitHost();
        // Only B is inactive, so the plain search returns one Text and the search with true
        // returns two. The parent's component comes before the child's, which puts tb at index 2
        // of the 1-based list. An unknown type name gives nil or an empty list and no error.
        var results = t.Run("""
            local root = GameObject.New("Root")
            local a = GameObject.New("A")
            local b = GameObject.New("B")
            a.transform:SetParent(root.transform, false)
            b.transform:SetParent(a.transform, false)
            local ta = a:AddComponent("Text")
            local tb = b:AddComponent("Text")
            b:SetActive(false)
            local active = root:GetComponentsInChildren("Text")
            local all = root:GetComponentsInChildren("Text", true)
            return root:GetComponentInChildren("Text") == ta, #active, #all, all[2] == tb,
                root:GetComponentInChildren("NoSuchType") == nil, #root:GetComponentsInChildren("NoSuchType"),
                ta.gameObject == a, ta.transform == a.transform, ta.enabled
            """);

        Assert.Equal([true, 1.0, 2.0, true, true, 0.0, true, true, true], results);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_the_frames_and_instantiate_copies_the_hierarchy()
    {
        using var t = new ToolkitHost();
        // The copy is made before destruction is scheduled, and it is renamed so that a search for
        // Soon can be answered only by the object being destroyed.
        t.Run("""
            local a = GameObject.New("Soon")
            local child = GameObject.New("Child")
            child.transform:SetParent(a.transform, false)
            copy = GameObject.Instantiate(a)
            copy.name = "Copy"
            GameObject.Destroy(a, 0.5)
            """);
        // 10 frames are about 0.17 s, short of the 0.5 s delay; the 30 that follow bring the total
        // to about 0.67 s, by which time the object is gone.
        t.Step(10);
        var before = t.Run("return GameObject.Find('Soon') ~= nil, GameObject.Find('Copy/Child') ~= nil");
        t.Step(30);
        var after = t.Run("return GameObject.Find('Soon') ~= nil, GameObject.Find('Copy') ~= nil");

        Assert.Equal([true, true], before);
        Assert.Equal([false, true], after);
    }

    [Fact]
    public void Sibling_order_moves_children_and_detaching_keeps_their_world_place()
    {
        using var t = new ToolkitHost();
        // Indices start at 0. Moving C to the front turns A, B, C into C, A, B, where A already
        // holds index 1, so the order reads CAB. The children are attached before the root moves
        // to x = 5, so they move with it, and detaching must leave B at world x = 5 with no
        // parent.
        var results = t.Run("""
            local root = GameObject.New("Root").transform
            local a, b, c = GameObject.New("A").transform, GameObject.New("B").transform, GameObject.New("C").transform
            for _, x in ipairs({ a, b, c }) do x:SetParent(root, false) end
            root.position = Vector3.New(5, 0, 0)
            c:SetAsFirstSibling()
            a:SetSiblingIndex(1)
            local order = root:GetChild(0).name .. root:GetChild(1).name .. root:GetChild(2).name
            local inside = b:IsChildOf(root)
            root:DetachChildren()
            return order, inside, b:IsChildOf(root), root.childCount, b.parent == nil, b.position.x, b.gameObject:CompareTag("Untagged")
            """);

        Assert.Equal(["CAB", true, false, 0.0, true, 5.0, true], results);
    }

    [Fact]
    public void A_transform_turns_to_look_at_a_target_and_rotates_and_moves_by_numbers()
    {
        using var t = new ToolkitHost();
        // From (1, 0, 0), looking at (6, 0, 0) faces +X, and looking at the target at (1, 0, 5)
        // faces +Z. Looking at its own position gives no direction, so the eye keeps facing +Z.
        // The turn of 90 degrees about Y then brings forward round to +X, which is also why the
        // final Y angle is 90.
        var results = t.Run("""
            local eye = GameObject.New("Eye").transform
            local target = GameObject.New("Target").transform
            eye.position = Vector3.New(1, 0, 0)
            target.position = Vector3.New(1, 0, 5)
            eye:LookAt(Vector3.New(6, 0, 0))
            local f1 = eye.forward
            eye:LookAt(target)
            local f2 = eye.forward
            eye:LookAt(Vector3.New(1, 0, 0))
            local f3 = eye.forward
            eye:Rotate(0, 90, 0)
            eye:Translate(0, 2, 0)
            return f1.x, f2.z, f3.z, eye.forward.x, eye.position.y, eye.localEulerAngles.y
            """);

        // Rounding to three decimals absorbs the small floating-point errors of the rotations.
        Assert.Equal([1.0, 1.0, 1.0, 1.0, 2.0, 90.0], results.Select(r => Math.Round((double)r!, 3)));
    }

    [Fact]
    public void A_rect_transform_gives_its_rect_from_size_and_pivot()
    {
        using var t = new ToolkitHost();
        t.Ui.CreateRect("Panel", t.Canvas.Transform, new(0, 0), new(200, 100));
        var results = t.Run("""
            local rt = GameObject.Find("Canvas/Panel"):GetComponent("RectTransform")
            rt.pivot = Vector2.New(0, 1)
            rt.anchoredPosition = Vector2.New(5, 6)
            local r = rt.rect
            return r.x, r.y, r.width, r.height, rt.sizeDelta.x, rt.anchoredPosition.y
            """);

        // The rect is measured from the pivot: with pivot (0, 1) and size 200 by 100, x is -0 ×
        // 200 = 0 and y is -1 × 100 = -100. The anchored position (5, 6) does not shift it.
        Assert.Equal([0.0, -100.0, 200.0, 100.0, 200.0, 6.0], results);
    }
}
