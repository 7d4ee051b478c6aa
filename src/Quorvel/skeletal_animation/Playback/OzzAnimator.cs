using Engine.Animation;
using Engine.Content;
using Engine.Diagnostics;
using Engine.Scene;

namespace Ozz.Playback;

/// <summary>
/// Plays skeletal clips on one object: an ordered list of animation states (ascending
/// <see cref="OzzAnimatorAnimationState.Order"/>), evaluated once a frame in the animation phase
/// by its graph, which samples and blends them and writes the pose into the object's
/// transforms through the engine's <see cref="Animator"/>. Clips made for different skeletons
/// play together through one merged skeleton and index mappings.
/// </summary>
public sealed class OzzAnimator : Component
{
    public const string MismatchMessage = "Enabled animations on OzzAnimator don't have the same skeletons, this will lead to reduced performance";

    private OzzSkeleton? skeleton;
    private readonly Dictionary<OzzSkeletonId, OzzSkeletonMapping> skeletonMappings = new();
    private Animator? engineAnimator;
    private OzzAnimatorGraph? graph;
    [Authored] public bool triggerEvents = true;
    [Authored] public List<OzzAnimatorAnimationState> animationStates = new();
#pragma warning disable CS0649 // never set: nothing drives an animator through the adapter
    private OzzAnimationAdapter? animationAdapter;
#pragma warning restore CS0649
    private readonly List<Component> _eventComponents = new(8);

    public OzzSkeleton? Skeleton { get => skeleton; set => skeleton = value; }
    public IReadOnlyDictionary<OzzSkeletonId, OzzSkeletonMapping> SkeletonMappings => skeletonMappings;
    public bool SkeletonMappingNeeded => skeletonMappings.Count > 0;
    public bool TriggerEvents { get => triggerEvents; set => triggerEvents = value; }
    public Animator? EngineAnimator => engineAnimator;
    public OzzAnimationAdapter? AnimationAdapter => animationAdapter;
    internal OzzAnimatorGraph? Graph => graph;
    public OzzAnimatorGraphBehaviour? GraphBehaviour => graph?.Behaviour;
    internal List<OzzAnimatorAnimationState> States => animationStates;

    public int AnimationStatesCount => animationStates.Count;
    public OzzAnimatorAnimationState GetAnimationStateAt(int index) => animationStates[index];
    public int GetAnimationStateIndexOf(OzzAnimatorAnimationState state) => animationStates.IndexOf(state);

    protected override void OnCreate()
    {
        OzzRuntimeSettings.GetOrCreate();
        // The engine's animator is the pose's target; an object authored without one gets it.
        engineAnimator = GetComponent<Animator>() ?? AddComponent<Animator>();
        engineAnimator.Enabled = false;
        engineAnimator.ApplyRootMotion = false;
        Init();
    }

    public void Init()
    {
        foreach (var s in animationStates) s.Attach(this);
        CreateGraph();
        UpdateSkeleton();
    }

    public void CreateGraph()
    {
        if (graph != null) return;
        graph = new OzzAnimatorGraph(this, engineAnimator, animationStates);
    }

    public void DestroyGraph()
    {
        if (graph == null) return;
        graph.Destroy();
        graph = null;
    }

    protected override void OnEnable()
    {
        if (PlayMode.IsPlaying) Play();
    }

    protected override void OnDisable()
    {
        if (PlayMode.IsPlaying && graph != null) graph.Stop();
    }

    protected override void OnDestroy()
    {
        ClearAnimationStates();
        DestroyGraph();
    }

    public void Play()
    {
        if (graph == null) return;
        if (PlayMode.IsPlaying && !IsActiveAndEnabled) return;
        graph.Play();
    }

    public void Stop() => graph?.Stop();
    public bool IsPlaying => graph != null && graph.IsPlaying;

    public void Evaluate() => graph?.Evaluate(0f);
    public void Evaluate(float deltaTime) => graph?.Evaluate(deltaTime);

    public OzzAnimatorAnimationState AddAnimationState()
    {
        var order = animationStates.Count == 0 ? 0 : animationStates[^1].Order + 1;
        var state = new OzzAnimatorAnimationState(this, order);
        animationStates.Add(state);
        return state;
    }

    public void RemoveAnimationStateAt(int index)
    {
        var state = animationStates[index];
        var wasValid = state.EnabledAndValid;
        OzzSkeletonId? id = state.Clip != null ? state.Clip.SkeletonID : null;
        state.Disown();
        animationStates.RemoveAt(index);
        if (wasValid && !HasOtherUser(state, id)) UpdateSkeleton();
    }

    public bool RemoveAnimationState(OzzAnimatorAnimationState state)
    {
        var index = animationStates.IndexOf(state);
        if (index < 0) return false;
        RemoveAnimationStateAt(index);
        return true;
    }

    public void ClearAnimationStates()
    {
        for (var i = 0; i < animationStates.Count; i++) animationStates[i].Disown();
        animationStates.Clear();
        UpdateSkeleton();
    }

    public void AnimationStateClipChanged(OzzAnimatorAnimationState state, OzzAnimationClip? oldClip, OzzAnimationClip? newClip)
    {
        if (!state.Enabled) return;
        if (state.EnabledAndValid)
        {
            if (!HasOtherUser(state, newClip?.SkeletonID)) UpdateSkeleton();
        }
        else if (!HasOtherUser(state, oldClip?.SkeletonID)) UpdateSkeleton();
    }

    public void AnimationStateEnabledChanged(OzzAnimatorAnimationState state)
    {
        var clip = state.Clip;
        if (clip == null) return;
        if (!HasOtherUser(state, clip.SkeletonID)) UpdateSkeleton();
    }

    /// <summary>
    /// Moves a state whose order changed to its place: before every state of an equal or
    /// greater order, after every state of a lower one.
    /// </summary>
    public void AnimationStateOrderChanged(OzzAnimatorAnimationState state)
    {
        var i = animationStates.IndexOf(state);
        if (i < 0) return;
        var order = state.Order;
        var k = 0;
        for (var j = i - 1; j >= 0 && animationStates[j].Order >= order; j--) k++;
        if (k > 0)
        {
            animationStates.RemoveAt(i);
            animationStates.Insert(i - k, state);
            return;
        }
        var passed = 0;
        for (var j = i + 1; j < animationStates.Count && animationStates[j].Order < order; j++) passed++;
        if (passed == 0) return;
        // After the removal the passed states sit one place earlier, so the state goes right
        // after the last of them: index i + passed of the shortened list.
        animationStates.RemoveAt(i);
        animationStates.Insert(i + passed, state);
    }

    /// <summary>Whether the change of one state asks for a skeleton rebuild (the rules above, as one decision).</summary>
    public bool UpdateSkeletonNeeded(OzzAnimatorAnimationState state, bool? oldEnabledAndValid, OzzSkeletonId? oldSkeletonId, bool? newEnabledAndValid, OzzSkeletonId? newSkeletonId)
    {
        if (newEnabledAndValid == true && oldEnabledAndValid != true) return !HasOtherUser(state, newSkeletonId);
        if (oldEnabledAndValid == true && newEnabledAndValid != true) return !HasOtherUser(state, oldSkeletonId);
        if (oldEnabledAndValid == true && newEnabledAndValid == true && oldSkeletonId != newSkeletonId)
            return !HasOtherUser(state, oldSkeletonId) || !HasOtherUser(state, newSkeletonId);
        return false;
    }

    private bool HasOtherUser(OzzAnimatorAnimationState changed, OzzSkeletonId? id)
    {
        if (id == null) return false;
        foreach (var s in animationStates)
        {
            if (ReferenceEquals(s, changed) || !s.EnabledAndValid) continue;
            if (s.Clip!.SkeletonID == id.Value) return true;
        }
        return false;
    }

    public void UpdateSkeleton()
    {
        var hadMappings = skeletonMappings.Count > 0;
        // A merged skeleton is ours alone; it goes with the rebuild.
        if (skeleton is { IsRuntimeMerged: true }) skeleton = null;
        skeleton = OzzSkeleton.MergeSkeletons(EnabledSkeletons(), skeletonMappings);
        if (skeletonMappings.Count > 0 && !hadMappings)
            OzzLog.Write(OzzRuntimeSettings.GetOrCreate().SkeletonMismatchLogType, MismatchMessage, this);
    }

    private IEnumerable<OzzSkeleton?> EnabledSkeletons()
    {
        foreach (var s in animationStates)
            if (s.EnabledAndValid) yield return s.Clip!.Skeleton;
    }

    public void AssertAnimationStatesInOrder()
    {
        if (PlayMode.IsPlaying) return;
        for (var i = 1; i < animationStates.Count; i++)
            if (animationStates[i].Order < animationStates[i - 1].Order)
            {
                OzzLog.Write(LogKind.Error, "Animations states are not in order", this);
                return;
            }
    }

    /// <summary>Every component of this object, refilled for one round of events.</summary>
    internal List<Component> EventComponents()
    {
        _eventComponents.Clear();
        if (GameObject != null && !GameObject.IsDestroyed)
        {
            var all = GameObject.Components;
            for (var i = 0; i < all.Count; i++) _eventComponents.Add(all[i]);
        }
        return _eventComponents;
    }
}

/// <summary>
/// The animator's evaluation graph: a behaviour step then the animation job, run in game time in
/// the frame's animation phase while playing, or at once by <see cref="Evaluate"/>.
/// </summary>
internal sealed class OzzAnimatorGraph : IAnimationPhaseClient
{
    private readonly OzzAnimator _animator;
    private readonly Animator? _engineAnimator;
    private bool _destroyed;

    public OzzAnimatorGraph(OzzAnimator animator, Animator? engineAnimator, List<OzzAnimatorAnimationState> states)
    {
        _animator = animator;
        _engineAnimator = engineAnimator;
        Behaviour = new OzzAnimatorGraphBehaviour(animator, engineAnimator, states);
        AnimationPhase.Register(this);
    }

    public OzzAnimatorGraphBehaviour Behaviour { get; }
    public bool IsPlaying { get; private set; }
    public bool IsValid => !_destroyed;

    public void Play()
    {
        if (!_destroyed) IsPlaying = true;
    }

    public void Stop()
    {
        if (_destroyed || !IsPlaying) return;
        IsPlaying = false;
        Behaviour.OnGraphStop();
    }

    void IAnimationPhaseClient.AnimationStep(float deltaTime)
    {
        if (!IsPlaying || _destroyed || !(deltaTime > 0f)) return;
        Evaluate(deltaTime);
    }

    public void Evaluate(float deltaTime)
    {
        if (_destroyed) return;
        Behaviour.PrepareFrame(deltaTime, 1f);
        if (_engineAnimator != null && _engineAnimator.Enabled) Behaviour.RunJob();
    }

    public void Destroy()
    {
        if (_destroyed) return;
        if (IsPlaying) Stop();
        _destroyed = true;
        AnimationPhase.Unregister(this);
        Behaviour.OnDestroy();
    }

    public override string ToString() => $"graph of {_animator}";
}
