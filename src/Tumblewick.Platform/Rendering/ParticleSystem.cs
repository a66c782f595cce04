using System.Numerics;
using Tumblewick.Platform.Content;
using Tumblewick.Platform.Core;

namespace Tumblewick.Platform.Rendering;

/// <summary>
/// Small bits thrown from a point that fly under gravity, shrink and fade: dust, sparks, chips. A fixed pool of
/// <see cref="Capacity"/> particles is made when the component wakes and reused (a burst takes the oldest when all
/// are flying), so emitting and drawing allocate nothing. Its spread comes from a generator of its own, never the
/// shared random source, so particles change nothing of what a game rolls. The renderer draws every live
/// particle of every active system, lit by nothing, after the scene's blended objects.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _pool = [];
    private int _next;
    private uint _seed = 0x9E3779B9u;

    /// <summary>How many particles the pool holds; read when the component wakes.</summary>
    public int Capacity { get; set; } = 256;

    /// <summary>Metres a second squared, pulling down.</summary>
    public float Gravity { get; set; } = 9.81f;

    /// <summary>When true the particles move by the game clock each frame; false leaves that to <see cref="Simulate"/>.</summary>
    public bool Automatic { get; set; } = true;

    /// <summary>Particles flying now.</summary>
    public int LiveCount { get; private set; }

    /// <summary>Every system that has woken and not been destroyed. Do not modify.</summary>
    internal static List<ParticleSystem> All => S.Registry;

    internal ReadOnlySpan<Particle> Pool => _pool;

    /// <summary>
    /// Throws <paramref name="count"/> particles from <paramref name="origin"/>: each heads along
    /// <paramref name="direction"/> turned by up to <paramref name="spread"/> (0 along it, 1 any way in its half
    /// of space) at <paramref name="speed"/> give or take a third, lives <paramref name="life"/> seconds give or take
    /// a quarter and starts <paramref name="size"/> metres across.
    /// </summary>
    public void Emit(Vector3 origin, Vector3 direction, float spread, int count, float speed, float size, float life, Color color)
    {
        if (_pool.Length == 0 || count <= 0 || !float.IsFinite(origin.X + origin.Y + origin.Z) || life <= 0f)
        {
            return;
        }

        Vector3 axis = direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : Vector3.UnitY;
        for (int i = 0; i < count; i++)
        {
            Vector3 d = Vector3.Normalize(axis + (spread * Sphere()));
            if (Vector3.Dot(d, axis) < 0f)
            {
                d = -d;
            }

            ref Particle p = ref _pool[_next];
            _next = (_next + 1) % _pool.Length;
            LiveCount += p.Left > 0f ? 0 : 1;
            float lived = life * (0.75f + (0.5f * Unit()));
            p = new Particle
            {
                Position = origin,
                Velocity = d * (speed * (0.67f + (0.66f * Unit()))),
                Color = color,
                Size = size * (0.7f + (0.6f * Unit())),
                Life = lived,
                Left = lived,
            };
        }
    }

    /// <summary>Moves every particle on by <paramref name="seconds"/>; the ones whose time is up go.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f || LiveCount == 0)
        {
            return;
        }

        Vector3 fall = new(0f, -Gravity * seconds, 0f);
        int live = 0;
        for (int i = 0; i < _pool.Length; i++)
        {
            ref Particle p = ref _pool[i];
            if (p.Left <= 0f)
            {
                continue;
            }

            p.Left -= seconds;
            if (p.Left <= 0f)
            {
                p.Left = 0f;
                continue;
            }

            p.Velocity += fall;
            p.Position += p.Velocity * seconds;
            live++;
        }

        LiveCount = live;
    }

    /// <summary>Ends every particle at once.</summary>
    public void Clear()
    {
        Array.Clear(_pool);
        LiveCount = 0;
    }

    protected override void Awake()
    {
        _pool = new Particle[Math.Max(1, Capacity)];
        S.Registry.Add(this);
    }

    protected override void OnDestroy() => S.Registry.Remove(this);

    protected internal override void Update()
    {
        if (Automatic)
        {
            Simulate(Time.DeltaTime);
        }
    }

    /// <summary>A number from 0 to 1 (xorshift).</summary>
    private float Unit()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed >> 8) * (1f / 16_777_216f);
    }

    private Vector3 Sphere() => new((Unit() * 2f) - 1f, (Unit() * 2f) - 1f, (Unit() * 2f) - 1f);

    /// <summary>One particle; <see cref="Left"/> at 0 means the slot is free.</summary>
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Color Color;
        public float Size;
        public float Life;
        public float Left;
    }

    private static State S => EngineContext.Current.Get<State>();

    private sealed class State
    {
        public readonly List<ParticleSystem> Registry = [];
    }
}
