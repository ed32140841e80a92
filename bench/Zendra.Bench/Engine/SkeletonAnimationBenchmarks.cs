/*
 * Measures posing many skeletons with the skeleton runtime against posing equal trees of engine
 * transforms. Setup parses one generated JSON skeleton, gives each instance its own pose,
 * animation state and mesh builder over that shared data, and records the local poses that the
 * baseline replays. PoseTransforms writes recorded values and reads matrices, so it samples no
 * timelines, while AnimateSkeletons runs the whole chain from timeline to mesh. Both return a sum
 * that depends on the work, which keeps it from being optimised away.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Diagnostics;
using Zendra.Engine.Loop;
using Zendra.Engine.Scene;
using Zendra.Engine.Skeleton;
using SkeletonPose = Zendra.Engine.Skeleton.Skeleton;

namespace Zendra.Bench.Engine;

/// <summary>
/// One frame of 200 animated skeletons of 20 bones (a tree: each bone hangs off bone i / 2), each
/// bone with Bézier rotate and linear translate keys and one region attachment: timeline sampling,
/// bone world transforms and the mesh build. Baseline: the same 200 × 20 bones as engine
/// transforms in the same tree, given the same local values (sampled once before the run) and
/// asked for their world matrices, as a scene graph would pose them.
/// </summary>
[MemoryDiagnoser]
public class SkeletonAnimationBenchmarks
{
    private const int Skeletons = 200;
    private const int Bones = 20;
    private const float Delta = 1f / 60f;
    /// <summary>
    /// At 1/60 s a frame, 120 frames cover 2 s, which is two loops of the 1 s animation, so the
    /// replay wraps near a loop boundary.
    /// </summary>
    private const int Frames = 120;

    private SkeletonPose[] _skeletons = null!;
    private AnimationState[] _states = null!;
    private SkeletonMeshBuilder[] _meshes = null!;
    private Transform[][] _transforms = null!;
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale)[][] _poses = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        var data = SkeletonJson.Read(Json(), null, "bench");
        var stateData = new AnimationStateData(data);
        _skeletons = new SkeletonPose[Skeletons];
        _states = new AnimationState[Skeletons];
        _meshes = new SkeletonMeshBuilder[Skeletons];
        for (var i = 0; i < Skeletons; i++)
        {
            _skeletons[i] = new SkeletonPose(data);
            _states[i] = new AnimationState(stateData);
            // Start times spread from 0 to 1.99 s, so the skeletons sample different points of the
            // looped animation instead of all sharing one key interval.
            _states[i].SetAnimation(0, "wave", true).TrackTime = i * 0.01f;
            _meshes[i] = new SkeletonMeshBuilder();
        }

        // The baseline's values: the runtime's own local pose at each of the frames.
        var probe = new SkeletonPose(data);
        var probeState = new AnimationState(stateData);
        probeState.SetAnimation(0, "wave", true);
        _poses = new (Vector3, Quaternion, Vector3)[Frames][];
        for (var f = 0; f < Frames; f++)
        {
            // Time advances before the pose is applied, so entry 0 holds the pose at 1/60 s, not
            // at 0.
            probeState.Update(Delta);
            probeState.Apply(probe);
            // Copies the values out, because the same probe is overwritten on the next frame. Bone
            // rotation is in degrees, hence the factor of pi / 180 (bone 3's base rotation of 21
            // becomes about 0.367 radians). Entry b must belong to bone b, as the baseline pairs
            // them by index.
            _poses[f] = [.. probe.Bones.Select(b => (new Vector3(b.X, b.Y, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, b.Rotation * MathF.PI / 180f), new Vector3(b.ScaleX, b.ScaleY, 1)))];
        }

        var world = World.CreateHeadless();
        _transforms = new Transform[Skeletons][];
        for (var s = 0; s < Skeletons; s++)
        {
            var bones = new Transform[Bones];
            for (var b = 0; b < Bones; b++)
            {
                // Integer division puts bone 1 under 0, bones 2 and 3 under 1, and 4 and 5 under
                // 2. A parent's index is lower than its child's, so it already exists here; Json()
                // builds the same tree.
                bones[b] = world.CreateObject("b" + b, b == 0 ? null : bones[b / 2]).Transform;
            }

            _transforms[s] = bones;
        }
    }

    [Benchmark(Baseline = true)]
    public float PoseTransforms()
    {
        var pose = _poses[_frame++ % Frames];
        var sum = 0f;
        foreach (var bones in _transforms)
        {
            for (var b = 0; b < Bones; b++)
            {
                var t = bones[b];
                t.LocalPosition = pose[b].Position;
                t.LocalRotation = pose[b].Rotation;
                t.LocalScale = pose[b].Scale;
            }

            // Matrices are read in a second pass, once the whole tree has its new local values, so
            // each read reflects the final pose of the bone's ancestors.
            for (var b = 0; b < Bones; b++)
            {
                sum += bones[b].LocalToWorldMatrix.M41;
            }
        }

        return sum;
    }

    [Benchmark]
    public float AnimateSkeletons()
    {
        var sum = 0f;
        for (var i = 0; i < Skeletons; i++)
        {
            var skeleton = _skeletons[i];
            var state = _states[i];
            // The order matters: Update moves the clock, Apply writes local bone values from the
            // timelines, UpdateWorldTransform derives world values from them, and Build reads the
            // result for vertices.
            state.Update(Delta);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
            _meshes[i].Build(skeleton);
            sum += _meshes[i].Positions[0].X;
        }

        return sum;
    }

    private static string Json()
    {
        var c = CultureInfo.InvariantCulture;
        var json = new StringBuilder("{ \"bones\": [ { \"name\": \"b0\" }");
        for (var b = 1; b < Bones; b++)
        {
            json.Append(c, $", {{ \"name\": \"b{b}\", \"parent\": \"b{b / 2}\", \"x\": {10 + b}, \"rotation\": {b * 7} }}");
        }

        json.Append("], \"slots\": [");
        // Slot b hangs on bone b and names attachment "r"; the default skin below must define "r"
        // under the same slot name for the slot to have a region to draw.
        json.AppendJoin(", ", Enumerable.Range(0, Bones).Select(b => $"{{ \"name\": \"s{b}\", \"bone\": \"b{b}\", \"attachment\": \"r\" }}"));
        json.Append("], \"skins\": { \"default\": {");
        json.AppendJoin(", ", Enumerable.Range(0, Bones).Select(b => $"\"s{b}\": {{ \"r\": {{ \"width\": 16, \"height\": 8 }} }}"));
        json.Append("} }, \"animations\": { \"wave\": { \"bones\": {");
        // With the $$ prefix single braces are literal JSON and only double ones insert values:
        // bone 4 peaks at angle 19 at 0.5 s and ends at y = 1. The last key, at 1 s, sets the loop
        // length.
        json.AppendJoin(", ", Enumerable.Range(0, Bones).Select(b => string.Create(c, $$"""
            "b{{b}}": {
              "rotate": [ { "time": 0, "angle": 0, "curve": [0.25, 0, 0.75, 1] }, { "time": 0.5, "angle": {{15 + b}}, "curve": [0.25, 0, 0.75, 1] }, { "time": 1, "angle": 0 } ],
              "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 2, "y": {{b % 3}} } ]
            }
            """)));
        json.Append("} } } }");
        return json.ToString();
    }
}
