/*
 * Holds the run-time data of one animation layer: the clips playing for its current and previous
 * state, the blend parameters they follow, and the times, weights and queued context changes
 * around them. StateController.OnEnter binds the parameters through InitParameters and fills
 * ActiveAnimations; its update methods read both back and store the resulting normalized speed in
 * LayerState. Context changes do not take effect at once: PushDynamicContext and PopDynamicContext
 * only append requests, and RemoveDynamicContextTransition later reduces the queue to at most one
 * request and empties it.
 */
namespace Quorvel.AnimationStateMachine;

/// <summary>One clip playing for a state: the animator it plays on, its clip layer and its slot.</summary>
public struct ActiveAnimation
{
    public int _skeletonAnimatorIndex;
    public ISkeletonAnimatorLayer _layer;
    /// <summary>
    /// StateController.OnEnter has already called Load on this slot, so stopping the clip has to be
    /// matched by one Unload.
    /// </summary>
    public AnimationClipObject _animationClipObject;
    // The animator itself: removing a destroyed target shifts the indices of the ones after it.
    public SkeletonAnimator _skeletonAnimator;

    public ActiveAnimation(int skeletonAnimatorIndex, ISkeletonAnimatorLayer layer, AnimationClipObject animationClipObject, SkeletonAnimator skeletonAnimator)
    {
        _skeletonAnimatorIndex = skeletonAnimatorIndex;
        _layer = layer;
        _animationClipObject = animationClipObject;
        _skeletonAnimator = skeletonAnimator;
    }
}

/// <summary>The clips of one state of a layer, with the blend parameters bound at its entry.</summary>
public sealed class LayerStateData
{
    public readonly List<ActiveAnimation> ActiveAnimations = new(8);
    public readonly List<float> LoopEndWeightPreserve = new(8);
    public Parameter? _parameterX;
    public Parameter? _parameterY;
    public Parameter? _parameterIndex;
    public Parameter? _parameterGroupIndex;

    public void InitParameters(Parameter[] parameters, State state)
    {
        _parameterX = Bind(parameters, state._xParameterIndex);
        _parameterY = Bind(parameters, state._yParameterIndex);
        _parameterIndex = Bind(parameters, state._offsetParameterIndex);
        _parameterGroupIndex = Bind(parameters, state._groupOffsetParameterIndex);
    }

    /// <summary>
    /// An index of -1 means the state names no such parameter and gives null; StateController then
    /// uses 0 for x and y and a random number for the offsets. Any other index must lie inside the
    /// array, or the access throws.
    /// </summary>
    private static Parameter? Bind(Parameter[] parameters, int index) => index == -1 ? null : parameters[index];
}

public struct DynamicContextDesc
{
    public Context _context;
    public bool _pop;
}

/// <summary>The run-time state of one layer of one player.</summary>
public sealed class LayerState
{
    public readonly List<DynamicContextDesc> _dynamicContexts = new(10);
    public Context? _currentContext;
    public Context? _dynamicContext;
    public readonly Transition _dynamicContextTransition = Transition.Empty;
    public readonly State _dynamicContextTransitionState = new();
    public State? _previousState;
    public State? _currentState;
    public Transition? _currentTransition;
    public float _previousLastNormalizedTime;
    public float _previousNormalizedTime;
    public float _currentLastNormalizedTime;
    public float _currentNormalizedTime;
    /// <summary>
    /// Counted in clip lengths per second, so a 2 second clip gives 0.5. StateController.OnUpdate
    /// writes it by reference, but leaves the last value standing for a Custom blend tree or a
    /// state without clips.
    /// </summary>
    public float _previousNormalizedSpeed = 1f;
    public float _currentNormalizedSpeed = 1f;
    public float _transitionSpeed = 1f;
    public float _currentStateWeight = 1f;
    public float _maxPreviousStateWeight;
    public float _maxCurrentStateWeight;
    public int _loopCount;
    public int _layerIndex;
    public int _previousStateIndex = -1;
    public int _currentStateIndex = -1;
    public float _accumulatedDuration;
    public readonly List<Transition> _activeTransitions = new(10);
    public readonly List<Context> _contextStack = new(4);
    public readonly List<State> _contextStateStack = new(4);
    public LayerStateData _currentStateData = new();
    public LayerStateData _previousStateData = new();
    public readonly Transition _initialTransition = Transition.Empty;

    public LayerState(int layerIndex) => _layerIndex = layerIndex;

    public void PushDynamicContext(Context context) => _dynamicContexts.Add(new DynamicContextDesc { _context = context, _pop = false });
    public void PopDynamicContext(Context context) => _dynamicContexts.Add(new DynamicContextDesc { _context = context, _pop = true });

    /// <summary>Serves the last request left after cancelling push/pop pairs; earlier ones are dropped.</summary>
    public bool RemoveDynamicContextTransition(out DynamicContextDesc request)
    {
        request = default;
        var q = _dynamicContexts;
        if (q.Count == 0) return false;
        var b = q.Count - 1;
        // Compares neighbours from the newest request back. With push A, pop A, push B, the first
        // comparison finds different contexts, the second cancels the A pair, and push B is
        // served.
        while (b >= 1 && q.Count > 1)
        {
            var later = q[b];
            var earlier = q[b - 1];
            // Neighbours cancel only when they name the same context instance, and a pop followed
            // by a push is kept, because that order asks for the context to be entered again.
            var cancels = ReferenceEquals(later._context, earlier._context) && !(!later._pop && earlier._pop);
            if (cancels)
            {
                // The higher index goes first so that b - 1 still points at the earlier request.
                q.RemoveAt(b);
                q.RemoveAt(b - 1);
                b -= 2;
                if (b > q.Count - 1) b = q.Count - 1;
            }
            else b--;
        }
        if (q.Count == 0) return false;
        request = q[^1];
        q.Clear();
        return true;
    }
}
