using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zendra.Engine.Chipmunk;
using Zendra.Engine.Chipmunk.Native;
using Zendra.Engine.Loop;
using Zendra.Engine.Physics;
using Zendra.Engine.Scene;

namespace Zendra.Bench.Engine;

/// <summary>
/// One 0.02 s step of 1,000 falling circles (a 40 × 25 grid, apart, so the broad phase runs but
/// nothing touches). Engine: World.Step of a headless world whose 1,000 objects carry a
/// Rigidbody2D and a CircleCollider2D (the step syncs the transforms in, steps the space and writes
/// the poses back to the transforms). Baseline: the same bodies made with the library's own calls,
/// cpSpaceStep and the 1,000 positions and angles read back.
/// </summary>
public class Physics2DBenchmarks
{
    private const int Bodies = 1000;
    private const double Step = 0.02;

    private World _world = null!;
    private nint _space;
    private nint[] _bodies = [];
    private Transform[] _transforms = [];

    [GlobalSetup]
    public void Setup()
    {
        ChipmunkPhysics.EnsureLibrary();
        _world = World.CreateHeadless();
        PhysicsScene2D.Of(_world).Backend = new ChipmunkPhysics();
        var transforms = new List<Transform>();
        foreach (var p in Grid())
        {
            var go = _world.CreateObject("Ball");
            go.Transform.Position = new Vector3(p, 0);
            go.AddComponent<Rigidbody2D>();
            go.AddComponent<CircleCollider2D>().Radius = 0.25f;
            transforms.Add(go.Transform);
        }

        _transforms = [.. transforms];
        _world.Step(Step);

        _space = Cp.cpSpaceNew();
        Cp.cpSpaceSetGravity(_space, new CpVect(0, -9.81));
        var bodies = new List<nint>();
        foreach (var p in Grid())
        {
            var body = Cp.cpSpaceAddBody(_space, Cp.cpBodyNew(1, 1 * 0.25 * 0.25 / 2));
            Cp.cpBodySetPosition(body, CpVect.From(p));
            Cp.cpSpaceAddShape(_space, Cp.cpCircleShapeNew(body, 0.25, new CpVect(0, 0)));
            bodies.Add(body);
        }

        _bodies = [.. bodies];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Shutdown();
        Cp.cpSpaceFree(_space);
    }

    [Benchmark(Baseline = true)]
    public double DirectLibraryStep()
    {
        Cp.cpSpaceStep(_space, Step);
        double sum = 0;
        for (var i = 0; i < _bodies.Length; i++)
        {
            var p = Cp.cpBodyGetPosition(_bodies[i]);
            sum += p.Y + Cp.cpBodyGetAngle(_bodies[i]);
        }

        return sum;
    }

    [Benchmark]
    public float EngineStep()
    {
        _world.Step(Step);
        return _transforms[^1].Position.Y;
    }

    private static IEnumerable<Vector2> Grid()
    {
        for (var i = 0; i < Bodies; i++)
        {
            yield return new Vector2((i % 40) - 20, i / 40);
        }
    }
}
