using Engine.Animation;
using Engine.Content;

namespace Quorvel.AnimationStateMachine;

/// <summary>
/// Plays a state machine's clips on the engine's legacy clip player: at most
/// <see cref="MaxLayers"/> at once, each on a layer index taken from the end of a free list;
/// released handles and indices are kept for reuse, so starting and stopping clips allocates
/// nothing in the steady state.
/// </summary>
public sealed class LegacyClipSkeletonAnimator : SkeletonAnimator
{
    public const int MaxLayers = 100;

    [Authored] public LegacyAnimation? _animation;
    private readonly List<ISkeletonAnimatorLayer> _usedLayers = new();
    private readonly List<ISkeletonAnimatorLayer> _pooledLayers = new();
    private readonly List<int> _availableLayers = new(MaxLayers);

    public IReadOnlyList<ISkeletonAnimatorLayer> UsedLayers => _usedLayers;
    public IReadOnlyList<ISkeletonAnimatorLayer> PooledLayers => _pooledLayers;
    public IReadOnlyList<int> AvailableLayers => _availableLayers;

    private LegacyAnimation Player => _animation ?? throw new InvalidOperationException($"LegacyClipSkeletonAnimator on '{Name}' has no legacy clip player.");

    /// <summary>
    /// Layer indices 0 to 99 become free. Called again it starts the list over instead of adding
    /// a second copy of every index (which would hand out indices still in use); indices of clips
    /// playing now stay taken.
    /// </summary>
    public override void Init()
    {
        _availableLayers.Clear();
        for (var i = 0; i < MaxLayers; i++)
        {
            var taken = false;
            for (var k = 0; k < _usedLayers.Count && !taken; k++) taken = _usedLayers[k].GetLayerIndex() == i;
            if (!taken) _availableLayers.Add(i);
        }
    }

    public override ISkeletonAnimatorLayer AddLayer(int order, AnimationClipWrapper clip)
    {
        if (_availableLayers.Count == 0)
            throw new IndexOutOfRangeException($"LegacyClipSkeletonAnimator on '{Name}' already plays {MaxLayers} clips; no layer index is free.");
        LegacyClipSkeletonAnimatorLayer handle;
        if (_pooledLayers.Count > 0)
        {
            handle = (LegacyClipSkeletonAnimatorLayer)_pooledLayers[^1];
            _pooledLayers.RemoveAt(_pooledLayers.Count - 1);
        }
        else handle = new LegacyClipSkeletonAnimatorLayer(Player);
        try { handle.SetClipAndOrder(clip, order); }
        catch
        {
            _pooledLayers.Add(handle);
            throw;
        }
        var index = _availableLayers[^1];
        _availableLayers.RemoveAt(_availableLayers.Count - 1);
        handle.SetLayerIndex(index);
        _usedLayers.Add(handle);
        return handle;
    }

    public override void RemoveLayer(ISkeletonAnimatorLayer layer)
    {
        var handle = (LegacyClipSkeletonAnimatorLayer)layer;
        var state = handle.AnimationState;
        if (state != null)
        {
            state.Enabled = false;
            state.Weight = 0f;
        }
        _availableLayers.Add(handle.GetLayerIndex());
        _usedLayers.Remove(handle);
        _pooledLayers.Add(handle);
        if (state != null) Player.RemoveClip(state.Name);
    }

    public override void Sample() => Player.Sample();

    public override void RemoveClip(string clipName) => Player.RemoveClip(clipName);

    public override void RemoveAllClips()
    {
        var player = Player;
        var names = new string[player.GetClipCount()];
        for (var i = 0; i < names.Length; i++) names[i] = player.States[i].Name;
        foreach (var name in names) player.RemoveClip(name);
    }
}

/// <summary>One clip of a <see cref="LegacyClipSkeletonAnimator"/>: a per-clip state of the legacy clip player.</summary>
public class LegacyClipSkeletonAnimatorLayer : ISkeletonAnimatorLayer
{
    protected readonly LegacyAnimation _animator;
    protected LegacyAnimationState? _animationState;

    public LegacyClipSkeletonAnimatorLayer(LegacyAnimation animator) => _animator = animator;

    public LegacyAnimationState? AnimationState => _animationState;

    private LegacyAnimationState State => _animationState ?? throw new InvalidOperationException("The layer has no clip.");

    /// <summary>Adds the wrapped legacy clip to the player under its own name and enables its state; the order is not used.</summary>
    public virtual void SetClipAndOrder(AnimationClipWrapper clipWrapper, int order)
    {
        var clip = (LegacyClip)clipWrapper.Clip;
        _animationState = _animator.AddClip(clip, clip.Name);
        _animationState.Enabled = true;
    }

    public virtual void SetLayerIndex(int layerIndex) => State.Layer = layerIndex;

    public void SetWeight(float weight) => State.Weight = weight;
    public float GetWeight() => State.Weight;
    public float GetLength() => State.Length;

    public void SetFlags(SkeletonAnimatorLayerFlags flags)
    {
        if (flags == SkeletonAnimatorLayerFlags.Additive) State.BlendMode = LegacyBlendMode.Additive;
        else if (flags == SkeletonAnimatorLayerFlags.Interpolate) State.BlendMode = LegacyBlendMode.Blend;
    }

    public void SetNormalizedTime(float normalizedTime) => State.NormalizedTime = normalizedTime;
    public void SetAnimationWeightSet(AnimationWeightSet? set) { }
    public int GetLayerIndex() => State.Layer;
    public void SetSpeed(float speed) => State.Speed = speed;
}
