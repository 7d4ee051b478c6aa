using System.Numerics;
using Engine.Content;
using Engine.Playables;
using Engine.Scene;

namespace Engine.Animation;

/// <summary>One transform's local placement as a clip gives it.</summary>
public struct LegacyPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public static LegacyPose Of(Transform t) => new() { Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
}

/// <summary>Samples one legacy clip: the local pose of each of its tracks at a time.</summary>
public interface ILegacyClipSampler : IDisposable
{
    /// <summary>Writes track i's pose at <paramref name="time"/> seconds (inside the clip) into pose[i]; false when it cannot.</summary>
    bool Sample(float time, Span<LegacyPose> pose);
}

public enum LegacyWrapMode
{
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

public enum LegacyBlendMode
{
    Blend = 0,
    Additive = 1,
}

/// <summary>
/// A clip of the legacy clip player: tracks that each animate the transform at a path below the
/// player's object ("" is the object itself). How the keys are stored and sampled is the
/// concrete clip's (the game's clips use the skeletal runtime's sampler).
/// </summary>
public abstract class LegacyClip : DataAsset
{
    [Authored] public LegacyWrapMode wrapMode;

    public abstract float Length { get; }
    public abstract IReadOnlyList<string> TrackPaths { get; }
    /// <summary>A new sampler of this clip, or none when the clip has nothing to sample.</summary>
    public abstract ILegacyClipSampler? CreateSampler();

    /// <summary>A time of a state or a clip node mapped into [0, length] by the wrap mode.</summary>
    public static float WrapTime(float time, float length, LegacyWrapMode mode)
    {
        if (!(length > 0f) || !float.IsFinite(time)) return 0f;
        switch (mode)
        {
            case LegacyWrapMode.Loop:
                var m = time - length * MathF.Floor(time / length);
                return Math.Clamp(m, 0f, length);
            case LegacyWrapMode.PingPong:
                var p = MathF.Abs(time) - 2f * length * MathF.Floor(MathF.Abs(time) / (2f * length));
                return length - MathF.Abs(Math.Clamp(p, 0f, 2f * length) - length);
            default:
                return Math.Clamp(time, 0f, length);
        }
    }
}

/// <summary>The player's per-clip state: one named clip with its weight, layer, blend mode, time and speed.</summary>
public sealed class LegacyAnimationState
{
    internal LegacyAnimationState(LegacyAnimation owner, string name, LegacyClip clip)
    {
        Owner = owner;
        Name = name;
        Clip = clip;
        WrapMode = clip.wrapMode;
    }

    public LegacyAnimation Owner { get; }
    public string Name { get; }
    public LegacyClip Clip { get; internal set; }
    public bool Enabled { get; set; }
    public float Weight { get; set; }
    /// <summary>Higher layers take their share of the weight first; the rest falls to lower layers.</summary>
    public int Layer { get; set; }
    public LegacyBlendMode BlendMode { get; set; }
    public float Time { get; set; }
    public float Speed { get; set; } = 1f;
    public LegacyWrapMode WrapMode { get; set; }
    public float Length => Clip.Length;

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public override string ToString() => $"{Name} ({Clip.Name})";
}

/// <summary>
/// The engine's legacy clip player: named clip states that it advances by their speed in the
/// frame's animation phase and blends into the transforms below its object. Blending: layers from
/// the highest down, each taking its states' weights (scaled down to 1 when they add up to more)
/// of what the layers above left, per transform; the transform's pose from before the player
/// first moved it fills what is left; additive states then add their change since their first
/// frame, by their weight. A timeline's animation output drives it the same way through
/// <see cref="ApplyGraph"/>.
/// </summary>
public sealed class LegacyAnimation : Component, IAnimationTarget, IAnimationPhaseClient
{
    private sealed class ClipBinding : IDisposable
    {
        public readonly LegacyClip Clip;
        public readonly ILegacyClipSampler? Sampler;
        public readonly int[] Slots;          // per track: the player's transform slot, -1 when the path names nothing
        public readonly LegacyPose[] Pose;
        public readonly LegacyPose[] First;   // the first frame, for additive use
        public bool FirstSampled;
        public int Users;

        public ClipBinding(LegacyAnimation player, LegacyClip clip)
        {
            Clip = clip;
            Sampler = clip.CreateSampler();
            var paths = clip.TrackPaths;
            Slots = new int[paths.Count];
            Pose = new LegacyPose[paths.Count];
            First = new LegacyPose[paths.Count];
            for (var i = 0; i < paths.Count; i++)
            {
                var t = paths[i].Length == 0 ? player.Transform : player.Transform.Find(paths[i]);
                Slots[i] = t == null ? -1 : player.SlotOf(t);
            }
        }

        public void Dispose() => Sampler?.Dispose();
    }

    private struct Contribution
    {
        public ClipBinding Binding;
        public float Time;
        public float Weight;
        public int Layer;
        public bool Additive;
    }

    private readonly List<LegacyAnimationState> _states = new();
    private readonly Dictionary<LegacyClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly List<Transform> _targets = new();
    private readonly Dictionary<Transform, int> _slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<Contribution> _contributions = new();
    private readonly List<GraphClip> _graphClips = new();
    private long _graphFrame = -1;
    private LegacyPose[] _rest = Array.Empty<LegacyPose>();
    private Vector3[] _position = Array.Empty<Vector3>();
    private Quaternion[] _rotation = Array.Empty<Quaternion>();
    private Vector3[] _scale = Array.Empty<Vector3>();
    private float[] _remaining = Array.Empty<float>();
    private float[] _layerSum = Array.Empty<float>();
    private bool[] _touched = Array.Empty<bool>();
    private bool _registered;

    public IReadOnlyList<LegacyAnimationState> States => _states;
    public int GetClipCount() => _states.Count;

    /// <summary>The state of that name, or none.</summary>
    public LegacyAnimationState? this[string name]
    {
        get
        {
            for (var i = 0; i < _states.Count; i++)
                if (string.Equals(_states[i].Name, name, StringComparison.Ordinal)) return _states[i];
            return null;
        }
    }

    /// <summary>Adds the clip under the name (a state of that name already there takes the new clip), disabled, weight 0, layer 0.</summary>
    public LegacyAnimationState AddClip(LegacyClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        var state = this[name];
        if (state != null)
        {
            if (ReferenceEquals(state.Clip, clip)) return state;
            Release(state.Clip);
            state.Clip = clip;
            Acquire(clip);
            return state;
        }
        state = new LegacyAnimationState(this, name, clip);
        _states.Add(state);
        Acquire(clip);
        return state;
    }

    /// <summary>Removes the state of that name; false when there is none.</summary>
    public bool RemoveClip(string name)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            if (!string.Equals(_states[i].Name, name, StringComparison.Ordinal)) continue;
            Release(_states[i].Clip);
            _states.RemoveAt(i);
            return true;
        }
        return false;
    }

    private ClipBinding Acquire(LegacyClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var b))
        {
            b = new ClipBinding(this, clip);
            _bindings.Add(clip, b);
        }
        b.Users++;
        return b;
    }

    private void Release(LegacyClip clip)
    {
        if (!_bindings.TryGetValue(clip, out var b)) return;
        if (--b.Users > 0) return;
        _bindings.Remove(clip);
        b.Dispose();
    }

    private int SlotOf(Transform t)
    {
        if (_slotOf.TryGetValue(t, out var slot)) return slot;
        slot = _targets.Count;
        _targets.Add(t);
        _slotOf.Add(t, slot);
        if (_rest.Length <= slot)
        {
            var n = Math.Max(8, _rest.Length * 2);
            Array.Resize(ref _rest, n);
            Array.Resize(ref _position, n);
            Array.Resize(ref _rotation, n);
            Array.Resize(ref _scale, n);
            Array.Resize(ref _remaining, n);
            Array.Resize(ref _layerSum, n);
            Array.Resize(ref _touched, n);
        }
        // What the transform was before the player first moved it fills what the clips leave.
        _rest[slot] = LegacyPose.Of(t);
        return slot;
    }

    protected override void OnEnable()
    {
        if (_registered) return;
        AnimationPhase.Register(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        AnimationPhase.Unregister(this);
        _registered = false;
    }

    protected override void OnDestroy()
    {
        AnimationPhase.Unregister(this);
        _registered = false;
        foreach (var b in _bindings.Values) b.Dispose();
        _bindings.Clear();
        _states.Clear();
    }

    void IAnimationPhaseClient.AnimationStep(float deltaTime)
    {
        if (IsDestroyed || !Enabled) return;
        var any = false;
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            any = true;
            s.Time += deltaTime * s.Speed;
            var length = s.Length;
            if (s.WrapMode is LegacyWrapMode.Default or LegacyWrapMode.Once && (s.Time > length || s.Time < 0f) && s.Speed != 0f)
            {
                // A clip played once ends: it stops and rewinds.
                s.Enabled = false;
                s.Time = 0f;
            }
        }
        // Timeline clips from an earlier frame no longer count.
        if (_graphClips.Count > 0 && _graphFrame != Engine.Timing.GameTime.FrameCount) _graphClips.Clear();
        if (any || _graphClips.Count > 0) Sample();
    }

    /// <summary>Poses the transforms at once: the enabled states and this frame's timeline clips.</summary>
    public void Sample()
    {
        _contributions.Clear();
        AddStateContributions();
        AddGraphContributions();
        Blend();
    }

    private void AddStateContributions()
    {
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled || !(s.Weight > 0f) || !_bindings.TryGetValue(s.Clip, out var b)) continue;
            _contributions.Add(new Contribution
            {
                Binding = b,
                Time = LegacyClip.WrapTime(s.Time, s.Length, s.WrapMode),
                Weight = s.Weight,
                Layer = s.Layer,
                Additive = s.BlendMode == LegacyBlendMode.Additive,
            });
        }
    }

    private void AddGraphContributions()
    {
        for (var i = 0; i < _graphClips.Count; i++)
        {
            var c = _graphClips[i];
            if (!(c.Weight > 0f)) continue;
            if (!_bindings.TryGetValue(c.Clip, out var b)) b = Acquire(c.Clip); // kept for the next frames
            _contributions.Add(new Contribution
            {
                Binding = b,
                Time = LegacyClip.WrapTime(c.Time, c.Clip.Length, c.Clip.wrapMode),
                Weight = c.Weight,
                Layer = c.Layer,
                Additive = c.Additive,
            });
        }
    }

    /// <summary>One clip of a timeline's animation output: its clip, local time, weight, layer and whether it adds.</summary>
    public readonly record struct GraphClip(LegacyClip Clip, float Time, float Weight, int Layer, bool Additive);

    /// <summary>
    /// Poses the transforms from the enabled states together with the clips a timeline's animation
    /// output weighs now. The clips also count in this frame's animation step, whichever of the
    /// two comes first, so an additive timeline always adds to this frame's blend of the states.
    /// </summary>
    public void ApplyGraph(ReadOnlySpan<GraphClip> clips)
    {
        _graphClips.Clear();
        for (var i = 0; i < clips.Length; i++) _graphClips.Add(clips[i]);
        _graphFrame = Engine.Timing.GameTime.FrameCount;
        Sample();
    }

    private void Blend()
    {
        if (_contributions.Count == 0) return;
        var slots = _targets.Count;
        for (var k = 0; k < slots; k++)
        {
            _position[k] = Vector3.Zero;
            _rotation[k] = default;
            _scale[k] = Vector3.Zero;
            _remaining[k] = 1f;
            _touched[k] = false;
        }
        // Sample every contribution once.
        for (var c = 0; c < _contributions.Count; c++)
        {
            var b = _contributions[c].Binding;
            if (b.Sampler == null || !b.Sampler.Sample(_contributions[c].Time, b.Pose)) _contributions[c] = _contributions[c] with { Weight = 0f };
            if (_contributions[c].Additive && !b.FirstSampled && b.Sampler != null)
                b.FirstSampled = b.Sampler.Sample(0f, b.First);
        }

        // Blend layers, highest first.
        var layer = int.MaxValue;
        while (true)
        {
            var next = int.MinValue;
            for (var c = 0; c < _contributions.Count; c++)
            {
                var x = _contributions[c];
                if (!x.Additive && x.Weight > 0f && x.Layer < layer && x.Layer > next) next = x.Layer;
            }
            if (next == int.MinValue) break;
            layer = next;
            for (var k = 0; k < slots; k++) _layerSum[k] = 0f;
            for (var c = 0; c < _contributions.Count; c++)
            {
                var x = _contributions[c];
                if (x.Additive || x.Layer != layer || !(x.Weight > 0f)) continue;
                foreach (var k in x.Binding.Slots)
                    if (k >= 0) _layerSum[k] += x.Weight;
            }
            for (var c = 0; c < _contributions.Count; c++)
            {
                var x = _contributions[c];
                if (x.Additive || x.Layer != layer || !(x.Weight > 0f)) continue;
                var slotsOf = x.Binding.Slots;
                for (var i = 0; i < slotsOf.Length; i++)
                {
                    var k = slotsOf[i];
                    if (k < 0) continue;
                    var sum = _layerSum[k];
                    var w = x.Weight * (sum > 1f ? 1f / sum : 1f) * _remaining[k];
                    Accumulate(k, x.Binding.Pose[i], w);
                }
            }
            for (var k = 0; k < slots; k++) _remaining[k] -= _remaining[k] * MathF.Min(_layerSum[k], 1f);
        }
        // The rest pose fills what the layers left, then the sums become the pose.
        for (var k = 0; k < slots; k++)
        {
            if (!_touched[k]) continue;
            // The layers gave 1 - remaining of the weight, so with the rest pose the sums are means.
            if (_remaining[k] > 0f) Accumulate(k, _rest[k], _remaining[k]);
            _rotation[k] = _rotation[k].LengthSquared() > 1e-12f ? Quaternion.Normalize(_rotation[k]) : _rest[k].Rotation;
        }
        // Additive states add their change since their first frame, in layer order.
        for (var c = 0; c < _contributions.Count; c++)
        {
            var x = _contributions[c];
            if (!x.Additive || !(x.Weight > 0f) || !x.Binding.FirstSampled) continue;
            var slotsOf = x.Binding.Slots;
            for (var i = 0; i < slotsOf.Length; i++)
            {
                var k = slotsOf[i];
                if (k < 0) continue;
                if (!_touched[k])
                {
                    // Nothing blended here: add to the rest pose (never to last frame's result).
                    _position[k] = _rest[k].Position;
                    _rotation[k] = _rest[k].Rotation;
                    _scale[k] = _rest[k].Scale;
                    _touched[k] = true;
                }
                var p = x.Binding.Pose[i];
                var f = x.Binding.First[i];
                _position[k] += (p.Position - f.Position) * x.Weight;
                var delta = Quaternion.Normalize(Quaternion.Inverse(f.Rotation) * p.Rotation);
                _rotation[k] = Quaternion.Normalize(_rotation[k] * Quaternion.Slerp(Quaternion.Identity, delta, x.Weight));
                var ratio = new Vector3(Ratio(p.Scale.X, f.Scale.X), Ratio(p.Scale.Y, f.Scale.Y), Ratio(p.Scale.Z, f.Scale.Z));
                _scale[k] *= Vector3.One + (ratio - Vector3.One) * x.Weight;
            }
        }
        for (var k = 0; k < slots; k++)
        {
            if (!_touched[k]) continue;
            var t = _targets[k];
            if (t.GameObject.IsDestroyed) continue;
            t.SetLocalPositionRotationScale(_position[k], _rotation[k], _scale[k]);
        }
    }

    private static float Ratio(float a, float b) => b != 0f ? a / b : 1f;

    private void Accumulate(int k, in LegacyPose pose, float w)
    {
        _position[k] += pose.Position * w;
        _scale[k] += pose.Scale * w;
        var q = pose.Rotation;
        // Every rotation joins the first one's hemisphere.
        if (_touched[k] && Quaternion.Dot(_rotation[k], q) < 0f) q = Quaternion.Negate(q);
        _rotation[k] += q * w;
        _touched[k] = true;
    }
}
