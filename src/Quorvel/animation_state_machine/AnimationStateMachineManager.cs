using Engine.Content;
using Engine.Timing;
using Quorvel.Packwright;

namespace Quorvel.AnimationStateMachine;

/// <summary>A clip slot of a state machine, loaded and released through the clip cache.</summary>
[AuthoredData]
public sealed class AnimationClipObject
{
    // Shared by every player of the asset: the slot sits in a shared context.
    public object? _clip;
    [Authored] public AssetReference _clipReference = new();
    [Authored] public AnimationClipEvent? _clipEvent;
    [Authored] public float _weight = 1f;

    public object? Clip => _clip;

    public void Load() => Cache.LoadClip(this);
    public void Unload() => Cache.UnloadClip(this);

    private static AnimationStateMachineManager Cache =>
        AnimationStateMachineManager.Instance ?? throw new InvalidOperationException("The animation clip cache has not been created.");
}

/// <summary>Holds a clip handed to a skeleton animator: only a legacy clip or a skeletal clip.</summary>
public readonly struct AnimationClipWrapper
{
    private readonly object _clip;

    public AnimationClipWrapper(object? clip)
    {
        if (clip is not (ILegacyAnimationClip or ISkeletalAnimationClip)) throw new ArgumentException("clip");
        _clip = clip;
    }

    public object Clip => _clip;
}

/// <summary>Where the cache gets clips from; the application's is an <see cref="AssetLoader"/>.</summary>
public interface IAnimationClipSource
{
    object? Load(AssetReference reference);
    void Unload(AssetReference reference);
}

/// <summary>
/// The one clip cache of all animation state machines: loaded clips by asset key with a use
/// count; released clips stay loaded until the cache is full, then the one with the lowest
/// score of peak use against time since release goes first.
/// </summary>
public sealed class AnimationStateMachineManager
{
    public sealed class AnimationCacheDescriptor
    {
        public int _currentUsageCount;
        public int _usageFrequency;
        public double _lastUsedTime;
        public AnimationClipObject _animationClipObject;

        public AnimationCacheDescriptor(int currentUsageCount, int usageFrequence, double lastUsedTime, AnimationClipObject animationClipObject)
        {
            _currentUsageCount = currentUsageCount;
            _usageFrequency = usageFrequence;
            _lastUsedTime = lastUsedTime;
            _animationClipObject = animationClipObject;
        }
    }

    private sealed class LoaderSource : IAnimationClipSource
    {
        private readonly AssetLoader _loader;
        public LoaderSource(AssetLoader loader) => _loader = loader;
        public object? Load(AssetReference reference) => _loader.Load<object>(reference);
        public void Unload(AssetReference reference) => _loader.Unload(reference);
    }

    public static AnimationStateMachineManager? Instance { get; private set; }

    private readonly Dictionary<string, AnimationCacheDescriptor> _loadedAnimations = new(StringComparer.Ordinal);
    private readonly AssetLoader? _assetLoader;
    private readonly IAnimationClipSource _source;
    private readonly Func<double> _realtime;
    private readonly int _maxAnimationCacheSize = 20;

    public AnimationStateMachineManager(AssetLoader assetLoader)
        : this(new LoaderSource(assetLoader ?? throw new ArgumentNullException(nameof(assetLoader))), null)
    {
        _assetLoader = assetLoader;
    }

    /// <summary>A cache over another clip source and clock (real seconds since start-up).</summary>
    public AnimationStateMachineManager(IAnimationClipSource source, Func<double>? realtimeSinceStartup)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _realtime = realtimeSinceStartup ?? (static () => GameTime.RealtimeSinceStartup);
        Instance = this;
    }

    public AssetLoader? AssetLoader => _assetLoader;
    public int Count => _loadedAnimations.Count;
    public int MaxAnimationCacheSize => _maxAnimationCacheSize;

    public AnimationCacheDescriptor? GetEntry(string key) => _loadedAnimations.GetValueOrDefault(key);

    public void LoadClip(AnimationClipObject animationClipObject)
    {
        var reference = animationClipObject._clipReference;
        if (reference == null || !reference.RuntimeKeyIsValid) return;
        var key = reference.RuntimeKey;
        if (_loadedAnimations.TryGetValue(key, out var entry))
        {
            animationClipObject._clip = entry._animationClipObject._clip;
            entry._currentUsageCount++;
            entry._usageFrequency = Math.Max(entry._usageFrequency, entry._currentUsageCount);
            return;
        }
        if (_loadedAnimations.Count >= _maxAnimationCacheSize) UnloadLowestScoringAnimClip();
        // The entry is added only once the load has succeeded: a failed load holds nothing to release.
        var clip = _source.Load(reference);
        _loadedAnimations.Add(key, new AnimationCacheDescriptor(1, 1, double.MaxValue, animationClipObject));
        animationClipObject._clip = clip;
    }

    public void UnloadClip(AnimationClipObject animationClipObject)
    {
        var reference = animationClipObject._clipReference;
        if (reference == null || !reference.RuntimeKeyIsValid) return;
        var key = reference.RuntimeKey;
        if (!_loadedAnimations.TryGetValue(key, out var entry))
            throw new InvalidOperationException("AnimationClipObject Unload for '" + key + "' never loaded.");
        // An unbalanced release would drive the count below zero and pin the clip for the run.
        if (entry._currentUsageCount <= 0)
            throw new InvalidOperationException("AnimationClipObject Unload for '" + key + "' has no user left to release.");
        entry._currentUsageCount--;
        if (entry._currentUsageCount != 0) return;
        entry._lastUsedTime = _realtime();
        if (_loadedAnimations.Count < _maxAnimationCacheSize) return;
        var evicted = UnloadLowestScoringAnimClip();
        if (evicted != null && string.Equals(evicted.RuntimeKey, key, StringComparison.Ordinal)) return;
        if (!_loadedAnimations.ContainsKey(key)) return;
        _source.Unload(entry._animationClipObject._clipReference);
        _loadedAnimations.Remove(key);
        animationClipObject._clip = null;
    }

    public AssetReference? UnloadLowestScoringAnimClip()
    {
        var now = _realtime();
        const double decay = 0.03f;
        string? bestKey = null;
        AnimationCacheDescriptor? best = null;
        var bestScore = double.MaxValue;
        foreach (var (key, entry) in _loadedAnimations)
        {
            if (entry._currentUsageCount != 0) continue;
            var score = entry._usageFrequency - decay * (now - entry._lastUsedTime);
            if (best == null || score < bestScore)
            {
                best = entry;
                bestKey = key;
                bestScore = score;
            }
        }
        if (best == null) return null;
        var reference = best._animationClipObject._clipReference;
        _source.Unload(reference);
        _loadedAnimations.Remove(bestKey!);
        best._animationClipObject._clip = null;
        return reference;
    }
}
