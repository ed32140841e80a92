using System.Numerics;
using Zendra.Engine.Assets;
using Zendra.Engine.Backends;
using Zendra.Engine.Scene;
using Zendra.Engine.Serialization;

namespace Zendra.Engine.Rendering;

/// <summary>
/// A small 2D emitter: while playing it spawns <see cref="EmissionRate"/> particles a second at
/// its position, each flying off in a random direction of the XY plane at <see cref="StartSpeed"/>
/// for <see cref="StartLifetime"/> seconds, its size and colour going from the start to the end
/// values over its life. Particles live in world space (moving the emitter leaves them behind)
/// and are drawn as squares of the texture, or flat colour without one.
/// </summary>
[ComponentType("ParticleSystem")]
public sealed class ParticleSystem : Renderer
{
    private readonly List<Particle> _particles = [];
    private Random _random = new();
    private double _pending;

    public float EmissionRate { get; set; } = 10f;

    public float StartLifetime { get; set; } = 1f;

    public float StartSpeed { get; set; } = 1f;

    public float StartSize { get; set; } = 0.1f;

    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    /// <summary>Older particles make room for none: emission pauses while this many are alive.</summary>
    public int MaxParticles { get; set; } = 1000;

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    public int ParticleCount => _particles.Count;

    /// <summary>A fixed seed makes the directions repeat (tests, replays).</summary>
    public void SetSeed(int seed) => _random = new Random(seed);

    public void Play() => IsPlaying = true;

    /// <summary>Stops emitting; the particles alive go on to the end of their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _particles.Clear();

    /// <summary>Spawns particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            var angle = _random.NextSingle() * MathF.Tau;
            var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
            _particles.Add(new Particle(Transform.Position, direction * StartSpeed, 0f));
        }
    }

    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void Update()
    {
        var dt = (float)World.Time.DeltaTime;
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            var age = p.Age + dt;
            if (age >= StartLifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }

            _particles[i] = p with { Position = p.Position + (p.Velocity * dt), Age = age };
        }

        if (IsPlaying && EmissionRate > 0)
        {
            _pending += EmissionRate * dt;
            var count = (int)_pending;
            _pending -= count;
            Emit(count);
        }
    }

    public override void Render(WorldDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var texture = Texture is { IsDestroyed: false } t ? context.Textures.GetHandle(t) : TextureHandle.None;
        foreach (var p in _particles)
        {
            var life = StartLifetime > 0 ? p.Age / StartLifetime : 1f;
            var half = (StartSize + ((EndSize - StartSize) * life)) * 0.5f;
            var color = Color.Lerp(StartColor, EndColor, life);
            context.DrawQuad(p.Position + new Vector3(-half, half, 0), p.Position + new Vector3(half, half, 0), p.Position + new Vector3(-half, -half, 0),
                texture, new Vector4(0, 0, 1, 1), color);
        }
    }

    public override bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        min = max = Transform.Position;
        if (_particles.Count == 0)
        {
            return false;
        }

        var half = new Vector3(MathF.Max(StartSize, EndSize) * 0.5f);
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var p in _particles)
        {
            min = Vector3.Min(min, p.Position - half);
            max = Vector3.Max(max, p.Position + half);
        }

        return true;
    }

    private readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age);
}
