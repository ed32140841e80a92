/*
 * Applies random edits to small worlds and after each one compares the engine's lookups with
 * FullWalk, which works out the same answers by visiting the hierarchy. s_op yields an operation
 * with three numbers, Apply turns them into an edit by taking them modulo whatever exists at that
 * point, and AssertSameAsWalk makes the comparison. Destroyed objects must leave the objects list
 * before the next operation picks from it. A second test with fixed input destroys sprites from
 * inside a frame and checks both that moment and the state after the frame.
 */
using System.Numerics;
using CsCheck;
using Xunit;
using Zendra.Engine.Audio;
using Zendra.Engine.Loop;
using Zendra.Engine.Rendering;
using Zendra.Engine.Scene;
using Zendra.Engine.UI;
using Zendra.Engine.UI.Events;

namespace Zendra.Engine.Tests.Scene;

/// <summary>
/// The per-kind indexes must give exactly what a walk of the whole world gives, whatever
/// happened to the hierarchy: cameras, renderers in draw order, root canvases, raycast hits
/// (canvas raycasters included), the audio listener positioned sounds are heard from.
/// </summary>
public class ComponentIndexTests
{
    private enum Op
    {
        Create,
        AddComponent,
        ToggleActive,
        ToggleEnabled,
        Reparent,
        MoveSibling,
        DestroyNow,
        DestroyAtFrameEnd,
        RemoveComponent,
        Keep,
        SortingOrder,
        Step,
        ClearScene,
    }

    /// <summary>
    /// The weights add up to 32, so Create and AddComponent each come up 6 times in 32 and worlds
    /// tend to grow faster than the destroying operations shrink them. A and B mostly select
    /// objects or variants by modulo. C is signed because it serves as a sorting order; its five
    /// values make ties frequent, which puts the order among equals to the test.
    /// </summary>
    private static readonly Gen<(Op Op, int A, int B, int C)> s_op = Gen.Select(
        Gen.Frequency(
            (6, Gen.Const(Op.Create)),
            (6, Gen.Const(Op.AddComponent)),
            (3, Gen.Const(Op.ToggleActive)),
            (3, Gen.Const(Op.ToggleEnabled)),
            (4, Gen.Const(Op.Reparent)),
            (2, Gen.Const(Op.MoveSibling)),
            (1, Gen.Const(Op.DestroyNow)),
            (1, Gen.Const(Op.DestroyAtFrameEnd)),
            (1, Gen.Const(Op.RemoveComponent)),
            (1, Gen.Const(Op.Keep)),
            (2, Gen.Const(Op.SortingOrder)),
            (1, Gen.Const(Op.Step)),
            (1, Gen.Const(Op.ClearScene).Where(_ => true))),
        Gen.Int[0, 1000],
        Gen.Int[0, 1000],
        Gen.Int[-2, 2]);

    private static readonly Vector2[] s_probes = [new(100, 100), new(300, 200), new(640, 360), new(900, 500)];

    [Fact]
    public void Random_edits_leave_the_indexes_equal_to_a_full_walk()
    {
        // Each sample starts from an empty world and checks after every single operation, so a
        // failure points at the edit that caused it. CsCheck then shrinks the failing sequence to
        // a smaller one.
        s_op.Array[1, 80].Sample(ops =>
        {
            var world = World.CreateHeadless();
            var objects = new List<GameObject>();
            foreach (var (op, a, b, c) in ops)
            {
                Apply(world, objects, op, a, b, c);
                objects.RemoveAll(o => o.IsDestroyed);
                AssertSameAsWalk(world);
            }
        }, iter: 300);
    }

    [Fact]
    public void Destroying_during_a_frame_keeps_the_draw_order_of_what_is_left()
    {
        var world = World.CreateHeadless();
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var sprites = new List<SpriteRenderer>();
        for (var i = 0; i < 6; i++)
        {
            var sprite = world.CreateObject($"S{i}", camera.Transform).AddComponent<SpriteRenderer>();
            // Even sprites get order 0 and odd ones order 1, so the full draw order is 0, 2, 4, 1,
            // 3, 5. Taking out 2 and 3 leaves 0, 4, 1, 5, the order expected below.
            sprite.SortingOrder = i % 2;
            sprites.Add(sprite);
        }

        // Destroyed from inside the frame's Update: still drawn this frame, gone the next.
        sprites[0].GameObject.AddComponent<DestroyOnUpdate>().Targets = [sprites[2].GameObject, sprites[3].GameObject];
        world.Step(1.0 / 60);
        AssertSameAsWalk(world);
        var left = WorldDrawPass.CollectRenderers(world, []);
        Assert.Equal([sprites[0], sprites[4], sprites[1], sprites[5]], left);
    }

    private static void Apply(World world, List<GameObject> objects, Op op, int a, int b, int c)
    {
        // Wraps the number around the list, so with 3 objects 7 selects index 1. With an empty
        // list it gives null, and the operations guarded by a Pick pattern then do nothing.
        GameObject? Pick(int n) => objects.Count == 0 ? null : objects[n % objects.Count];
        switch (op)
        {
            case Op.Create:
                // The RectTransform gives each object a rectangle, so canvases and images added
                // later have an area that the probes can hit. Offsets run from -160 to 160 across
                // and from -120 to 120 up, which makes the 200 by 200 rectangles overlap often.
                var created = new GameObject(world, $"O{objects.Count}", new RectTransform());
                var rect = (RectTransform)created.Transform;
                rect.SizeDelta = new Vector2(200, 200);
                rect.AnchoredPosition = new Vector2((a % 9) * 40 - 160, (b % 7) * 40 - 120);
                // Roughly two in three objects get a parent. The new object joins the list only
                // afterwards, so it cannot pick itself.
                if (a % 3 != 0 && Pick(b) is { } parent)
                {
                    rect.SetParent(parent.Transform, false);
                }

                objects.Add(created);
                break;
            case Op.AddComponent when Pick(a) is { } target:
                AddKind(target, b % 7);
                break;
            case Op.ToggleActive when Pick(a) is { } target:
                target.SetActive(!target.ActiveSelf);
                break;
            case Op.ToggleEnabled when Pick(a) is { } target:
                var behaviours = target.GetComponents<Behaviour>();
                if (behaviours.Length > 0)
                {
                    var behaviour = behaviours[b % behaviours.Length];
                    behaviour.Enabled = !behaviour.Enabled;
                }

                break;
            case Op.Reparent when Pick(a) is { } target:
                var newParent = b % 4 == 0 ? null : Pick(b);
                // A parent that lies below the target is passed over, since the move would close a
                // cycle. Null makes the target a root.
                if (newParent is null || !newParent.Transform.IsChildOf(target.Transform))
                {
                    target.Transform.SetParent(newParent?.Transform, c % 2 == 0);
                }

                break;
            case Op.MoveSibling when Pick(a) is { } target:
                target.Transform.SetSiblingIndex(b % 5);
                break;
            case Op.DestroyNow when Pick(a) is { } target:
                world.DestroyImmediate(target);
                break;
            case Op.DestroyAtFrameEnd when Pick(a) is { } target:
                world.Destroy(target);
                // Compares while the destruction is still pending, then Step ends the frame and
                // carries it out; the caller compares again after that.
                AssertSameAsWalk(world);
                world.Step(1.0 / 60);
                break;
            case Op.RemoveComponent when Pick(a) is { } target:
                var components = target.Components;
                if (components.Count > 1)
                {
                    // Index 0 is never picked. With 3 components, b = 5 gives 1 + 5 % 2 = 2, the
                    // last one.
                    target.RemoveComponent(components[1 + (b % (components.Count - 1))]);
                }

                break;
            case Op.Keep when Pick(a) is { } target:
                world.DontDestroyOnLoad(target);
                break;
            case Op.SortingOrder when Pick(a) is { } target:
                if (target.GetComponent<Renderer>() is { } renderer)
                {
                    renderer.SortingOrder = c;
                }

                if (target.GetComponent<Canvas>() is { } canvas)
                {
                    canvas.SortingOrder = c;
                }

                break;
            case Op.Step:
                world.Step(1.0 / 60);
                break;
            // When a is not a multiple of 4 no case matches and nothing happens, so a full clear
            // stays rarer than its weight suggests.
            case Op.ClearScene when a % 4 == 0:
                world.ClearScene();
                break;
        }
    }

    private static void AddKind(GameObject target, int kind)
    {
        switch (kind)
        {
            case 0:
                target.AddComponent<Camera>();
                break;
            case 1:
                target.AddComponent<SpriteRenderer>();
                break;
            case 2:
                target.AddComponent<LineRenderer>();
                break;
            case 3:
                target.AddComponent<GraphicRaycaster>();
                target.AddComponent<Canvas>();
                break;
            case 4:
                target.AddComponent<Image>();
                break;
            case 5:
                target.AddComponent<AudioListener>();
                break;
            default:
                target.AddComponent<CanvasGroup>();
                break;
        }
    }

    /// <summary>
    /// Throws at the first difference, in content or in order. The canvases from the walk also feed
    /// the expected raycasts, so those do not depend on the engine's own canvas list.
    /// </summary>
    private static void AssertSameAsWalk(World world)
    {
        var cameras = new List<Camera>();
        Camera.GetAllCameras(world, cameras);
        Assert.Equal(FullWalk.Cameras(world), cameras);
        Assert.Equal(FullWalk.Renderers(world), WorldDrawPass.CollectRenderers(world, []));
        var canvases = new List<Canvas>();
        UiWalker.CollectRootCanvases(world, canvases);
        var expectedCanvases = FullWalk.RootCanvases(world);
        Assert.Equal(expectedCanvases, canvases);
        Assert.Same(FullWalk.AudioListener(world), AudioListener.Find(world));
        var hits = new List<RaycastResult>();
        // One list serves all the probes, so RaycastAll has to replace its contents rather than
        // append to them.
        foreach (var probe in s_probes)
        {
            UiRaycast.RaycastAll(world, probe, hits);
            Assert.Equal(FullWalk.Raycast(expectedCanvases, probe), hits.Select(h => (h.GameObject, h.Graphic, h.Canvas)));
        }
    }

    private sealed class DestroyOnUpdate : Behaviour
    {
        public GameObject[] Targets { get; set; } = [];

        protected override void Update()
        {
            foreach (var target in Targets)
            {
                World.Destroy(target);
            }

            // Runs in the middle of the frame, when the targets are marked for destruction but
            // still have to be listed by both sides.
            AssertSameAsWalk(World);
        }
    }
}
