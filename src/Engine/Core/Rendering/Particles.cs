using System.Numerics;
using Engine.Content;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Rendering;

/// <summary>How <see cref="ParticleSystem.Stop"/> ends a play.</summary>
public enum ParticleStopBehavior
{
    /// <summary>Stop emitting and remove every particle.</summary>
    StopEmittingAndClear = 0,
    /// <summary>Stop emitting; live particles run out their lifetime.</summary>
    StopEmitting = 1,
}

/// <summary>
/// A small seeded particle emitter. The k-th particle of a play is born at k / rate seconds of
/// emission and takes its direction from (seed, k) alone, so simulating a play from its start
/// to a time always gives the same particles at that time, however the time was reached.
/// It draws nothing itself; a renderer reads the live particles. Child systems follow the
/// with-children operations.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 Origin;
        public Vector3 Velocity;
        /// <summary>System time of birth.</summary>
        public float Born;
    }

    [Authored] public float duration = 5f;
    [Authored] public bool looping = true;
    [Authored] public float emissionRate = 10f;
    [Authored] public float startLifetime = 1f;
    [Authored] public float startSpeed = 1f;
    [Authored] public int maxParticles = 64;
    [Authored] public bool playOnCreate;
    [Authored] public bool useAutoRandomSeed = true;
    [Authored] public int randomSeed;
    /// <summary>World acceleration of every particle (splashes fall back).</summary>
    [Authored] public Vector3 gravity;
    /// <summary>Added to every particle's velocity (emojis rise).</summary>
    [Authored] public Vector3 startVelocity;
    /// <summary>Directions only from the upper half of the sphere.</summary>
    [Authored] public bool upward;

    private static int _autoSeed = 0x5eed;
    private readonly List<ParticleSystem> _family = new(4);
    private Particle[] _particles = Array.Empty<Particle>();
    private long _nextIndex;
    private double _emitClock;

    /// <summary>Seconds since the play began.</summary>
    public float Time { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsEmitting { get; private set; }
    public bool IsStopped => !IsPlaying && !IsPaused;

    public uint RandomSeed
    {
        get => (uint)randomSeed;
        set
        {
            randomSeed = (int)value;
            useAutoRandomSeed = false;
        }
    }

    /// <summary>Particles alive at <see cref="Time"/>.</summary>
    public int ParticleCount
    {
        get
        {
            var n = 0;
            var count = (int)Math.Min(_nextIndex, _particles.Length);
            for (var i = 0; i < count; i++)
                if (IsAlive(in _particles[i])) n++;
            return n;
        }
    }

    /// <summary>Copies the live particles' world positions into <paramref name="into"/>; returns how many.</summary>
    public int GetParticlePositions(Span<Vector3> into)
    {
        var n = 0;
        var count = (int)Math.Min(_nextIndex, _particles.Length);
        for (var i = 0; i < count && n < into.Length; i++)
        {
            ref readonly var p = ref _particles[i];
            if (IsAlive(in p)) into[n++] = PositionOf(in p);
        }
        return n;
    }

    /// <summary>Slots of the particle buffer; a renderer keeps one drawn particle per slot.</summary>
    public int Capacity => Math.Max(1, maxParticles);

    /// <summary>The particle in <paramref name="slot"/> when it is alive: its world position and its age over its lifetime (0..1).</summary>
    public bool TryGetParticle(int slot, out Vector3 position, out float normalizedAge)
    {
        position = default;
        normalizedAge = 0f;
        if ((uint)slot >= (uint)_particles.Length || slot >= _nextIndex) return false;
        ref readonly var p = ref _particles[slot];
        if (!IsAlive(in p)) return false;
        position = PositionOf(in p);
        normalizedAge = startLifetime > 0f ? (Time - p.Born) / startLifetime : 0f;
        return true;
    }

    private Vector3 PositionOf(in Particle p)
    {
        var age = Time - p.Born;
        return p.Origin + p.Velocity * age + gravity * (0.5f * age * age);
    }

    protected internal override void OnCreate()
    {
        EnsurePool();
        if (playOnCreate) Play();
    }

    protected internal override void OnUpdate()
    {
        // A simulated (paused) system is driven by whoever simulates it.
        if (IsPlaying && !IsPaused) Advance(GameTime.DeltaTime);
    }

    public void Play(bool withChildren = true)
    {
        foreach (var s in Family(withChildren)) s.PlaySelf();
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var s in Family(withChildren)) s.StopSelf(behavior);
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var s in Family(withChildren)) s.ClearSelf();
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds (from a fresh play when <paramref name="restart"/>)
    /// and leaves the system paused, so only further simulation moves it.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var s in Family(withChildren)) s.SimulateSelf(t, restart);
    }

    private void PlaySelf()
    {
        if (IsPlaying && !IsPaused) return;
        if (IsStopped) BeginPlay();
        IsPlaying = true;
        IsPaused = false;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        IsPlaying = false;
        IsPaused = false;
        IsEmitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) ClearSelf();
    }

    private void ClearSelf()
    {
        _nextIndex = 0;
        _emitClock = 0;
        Time = 0f;
        _particles.AsSpan().Clear();
    }

    private void SimulateSelf(float t, bool restart)
    {
        if (restart || IsStopped)
        {
            BeginPlay();
            IsEmitting = true;
        }
        IsPlaying = true;
        IsPaused = true;
        if (t > 0f) Advance(t);
    }

    private void BeginPlay()
    {
        EnsurePool();
        if (useAutoRandomSeed) randomSeed = Interlocked.Increment(ref _autoSeed);
        ClearSelf();
        IsEmitting = true;
    }

    private void EnsurePool()
    {
        var size = Math.Max(1, maxParticles);
        if (_particles.Length != size) _particles = new Particle[size];
    }

    private void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        if (IsEmitting && emissionRate > 0f)
        {
            var end = _emitClock + dt;
            var origin = GameObject != null ? Transform.Position : Vector3.Zero;
            while (_nextIndex / (double)emissionRate <= end)
            {
                var k = _nextIndex++;
                var born = Time + (float)(k / (double)emissionRate - _emitClock);
                _particles[(int)(k % _particles.Length)] = new Particle
                {
                    Origin = origin,
                    Velocity = Shape(Direction((uint)randomSeed, k)) * startSpeed + startVelocity,
                    Born = born,
                };
            }
            _emitClock = end;
        }
        Time += dt;
        if (!looping && Time >= duration) IsEmitting = false;
    }

    private Vector3 Shape(Vector3 direction) => upward ? direction with { Y = MathF.Abs(direction.Y) } : direction;

    private bool IsAlive(in Particle p)
    {
        var age = Time - p.Born;
        return age >= 0f && age < startLifetime;
    }

    /// <summary>A unit direction from the seed and the particle's index alone.</summary>
    private static Vector3 Direction(uint seed, long index)
    {
        var h = Hash(seed ^ (uint)index ^ (uint)(index >> 32) * 0x9E3779B9u);
        var u = (h & 0xFFFF) / 65535f;
        var v = (h >> 16) / 65535f;
        var theta = u * 2f * MathF.PI;
        var y = v * 2f - 1f;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        return new Vector3(r * MathF.Cos(theta), y, r * MathF.Sin(theta));
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352dU;
        x ^= x >> 15;
        x *= 0x846ca68bU;
        x ^= x >> 16;
        return x;
    }

    private List<ParticleSystem> Family(bool withChildren)
    {
        _family.Clear();
        _family.Add(this);
        if (withChildren && GameObject != null) CollectChildren(Transform);
        return _family;
    }

    private void CollectChildren(Transform parent)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var components = child.GameObject.Components;
            for (var c = 0; c < components.Count; c++)
                if (components[c] is ParticleSystem p && !p.IsDestroyed) _family.Add(p);
            CollectChildren(child);
        }
    }
}
