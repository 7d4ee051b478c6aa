using System.Numerics;
using Engine.Content;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweens;
using Quorvel.Audio;
using Quorvel.Timeline;
using Tapet.Game.Utils;
using Tapet.Config;
using Tapet.Game.Audio;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// Base of every play-mat object. The map initialises it once per visit; the culling manager
/// steps it only while it is alive and in view. Objects act on each other only through the
/// interaction bit sets copied from the configuration at <see cref="Init"/>.
/// </summary>
public class TapetObject : Component
{
    /// <summary>Delay before mud or a wash from a bucket (or a pond, for animals) reaches the object.</summary>
    public const float DelayedMudSeconds = 0.4f;
    public const float HighlightScaleSeconds = 0.1f;

    [Authored] protected TapetObjectId _tapetObjectId;
    [Authored] protected bool _defaultAliveValue = true;
    [Authored] protected Collider? _collider;
    [Authored] protected TapetObjectConfig? _tapetObjectConfig;
    [Authored] protected internal List<MeshRenderer> _objectRenderers = new();
    [Authored] protected float _highlightedScaleFactor = 1.1f;
    [Authored] protected TimelineDirector? _onPokeTimeline;
    [Authored] protected AudioEventData? _onPokeAudioEvent;
    [Authored] protected AudioEventData? _onRecieveStackInteractionAudioEvent;

    protected internal Material? _originalMaterial;
    protected internal Material? _duplicatedMaterial;
    protected internal bool _hasOriginalMaterial = true;

    protected internal float _addedMudAmount;
    protected internal float _removedMudAmount;
    protected internal bool _shouldIncreaseMuddiness;
    protected internal bool _shouldDissolveMuddiness;
    protected internal float _currentMuddiness;
    protected internal float _mudTime;
    protected internal float _highlightTime;
    protected internal bool _shouldHighlight;
    protected internal bool _shouldUnhighlight;
    protected internal bool _hasHighlight;

    protected Transform _transform = null!;
    protected Transform? _worldParent;
    protected TapetObject? _parentObject;
    protected TapetObject? _childObject;
    protected TapetObjectInteraction _instigatingInteractions;
    protected TapetObjectInteraction _receivingInteractions;
    protected float _aliveSince;
    protected bool _isAlive;
    protected Vector3 _beforeHighlightScale;
    protected TweenHandle _highlightTween;

    // Mud and washes waiting out their delay carry the epoch they were scheduled in. Hiding the
    // object never cancels them; a reset of the object's mud state does, since it supersedes them.
    private int _mudEpoch;

    public TapetObjectId TapetObjectId => _tapetObjectId;
    public Collider? Collider => _collider;
    public TapetObjectConfig? TapetObjectConfig => _tapetObjectConfig;
    public IReadOnlyList<MeshRenderer> ObjectRenderers => _objectRenderers;
    public TapetObject? ParentObject => _parentObject;
    public TapetObject? ChildObject => _childObject;
    public TapetObjectInteraction InstigatingInteractions => _instigatingInteractions;
    public TapetObjectInteraction ReceivingInteractions => _receivingInteractions;
    public float AliveSince => _aliveSince;
    public Transform? WorldParent => _worldParent;

    /// <summary>How muddy the object is once the running ramp settles (0 when clean).</summary>
    public float CurrentMuddiness => _currentMuddiness;
    public bool IsIncreasingMuddiness => _shouldIncreaseMuddiness;
    public bool IsDissolvingMuddiness => _shouldDissolveMuddiness;
    public bool HasHighlight => _hasHighlight;
    public bool HasOriginalMaterial => _hasOriginalMaterial;
    public Material? OriginalMaterial => _originalMaterial;
    public Material? DuplicatedMaterial => _duplicatedMaterial;

    /// <summary>Index of the object in the map's list.</summary>
    public int Id { get; set; }
    /// <summary>Set by an object that must be let go; the touch handler releases its finger.</summary>
    public bool ForceStopTouches { get; set; }
    /// <summary>False while the object drops, bounces or is busy.</summary>
    public bool CanBeTouched { get; set; } = true;

    public virtual float MAXMuddiness => 1f;
    public virtual int TouchPriority => 0;
    public virtual bool HasCustomInteractionBehaviour => false;
    public virtual TapetObjectType TapetObjectType => TapetObjectType.None;

    public bool IsAlive
    {
        get => _isAlive;
        set
        {
            if (value) _aliveSince = (float)GameTime.UnscaledTime;
            GameObject.SetActive(value);
            _isAlive = value;
        }
    }

    public virtual void Init(int id, Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        Id = id;
        _transform = Transform;
        _worldParent = worldParent;
        _instigatingInteractions = _tapetObjectConfig?.InstigatingInteractions ?? 0;
        _receivingInteractions = _tapetObjectConfig?.ReceivingInteractions ?? 0;
        IsAlive = _defaultAliveValue;
        if (_objectRenderers.Count > 0 && _objectRenderers[0] != null)
        {
            _originalMaterial = _objectRenderers[0].SharedMaterial;
            _duplicatedMaterial = _originalMaterial == null ? null : new Material(_originalMaterial);
        }
        else if (_tapetObjectId != TapetObjectId.Trigger)
        {
            throw new InvalidOperationException(Name + " does not have object renderers set!");
        }
    }

    /// <summary>The per-frame step: mud, wash and highlight ramps.</summary>
    public virtual void UpdateTapetObject()
    {
        var dt = GameTime.DeltaTime;
        if (_shouldIncreaseMuddiness)
        {
            _mudTime += dt;
            MudUtils.IncreaseMuddiness(this);
        }
        if (_shouldDissolveMuddiness)
        {
            _mudTime += dt;
            MudUtils.DissolveMuddiness(this);
        }
        if (_shouldHighlight)
        {
            _highlightTime += dt;
            TapetObjectUtils.IncreaseOverlayColor(this);
        }
        if (_shouldUnhighlight)
        {
            _highlightTime += dt;
            TapetObjectUtils.DecreaseOverlayColor(this);
        }
    }

    public virtual void LateUpdateTapetObject() { }

    /// <summary>Whether this object, as instigator, can act on <paramref name="other"/>; fixed objects never instigate.</summary>
    public virtual bool CanInteractWith(TapetObject other, out TapetObjectInteraction interaction, out bool staticInteraction)
    {
        interaction = 0;
        staticInteraction = true;
        return false;
    }

    public virtual void InstigateInteraction(TapetObject other, TapetObjectInteraction interaction) { }

    public virtual void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction) { }

    public virtual void OnPoke(RaycastHit hit)
    {
        PlayPokeEffects();
        AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "Fidget");
    }

    public virtual void Cleanup() { }

    // ---- Stacking ----------------------------------------------------------------------

    /// <summary>Leaves the object this one rests on, when it is stacked.</summary>
    public virtual void TryUnstackFromOther()
    {
        var configured = _tapetObjectConfig?.InstigatingInteractions ?? 0;
        if ((configured & TapetObjectInteraction.Stack) != 0 && (_instigatingInteractions & TapetObjectInteraction.Stack) == 0)
            UnstackFromOther();
    }

    /// <summary>
    /// True when stacking this object onto <paramref name="other"/> would make this object its
    /// own ancestor: other is this object, or rests (at any depth) on it.
    /// </summary>
    public bool WouldStackOntoItself(TapetObject other)
    {
        if (ReferenceEquals(other, this)) return true;
        for (var p = other._parentObject; p != null; p = p._parentObject)
            if (ReferenceEquals(p, this)) return true;
        return other.Transform.IsChildOf(Transform);
    }

    /// <summary>This object becomes <paramref name="other"/>'s child. Refused (nothing changes) when that would make a cycle.</summary>
    public virtual void StackWithOther(TapetObject other)
    {
        if (WouldStackOntoItself(other))
        {
            Engine.Diagnostics.Log.Warning($"{Name} cannot stack onto {other.Name}: it would rest on itself.");
            return;
        }
        _parentObject = other;
        other._childObject = this;
        _instigatingInteractions &= ~TapetObjectInteraction.Stack;
        other.ReceiveInteraction(this, TapetObjectInteraction.Stack);
        Transform.LocalPosition = Vector3.Zero;
    }

    public virtual void StackFromOther(TapetObject other)
    {
        _receivingInteractions &= ~TapetObjectInteraction.Stack;
        TryPlayAudioEvent(_onRecieveStackInteractionAudioEvent);
    }

    public virtual void UnstackFromOther()
    {
        Transform.SetParent(_worldParent, true);
        _instigatingInteractions |= TapetObjectInteraction.Stack;
        _parentObject?.UnstackWithOther(this);
        _parentObject = null;
    }

    public virtual void UnstackWithOther(TapetObject other)
    {
        _receivingInteractions |= TapetObjectInteraction.Stack;
    }

    /// <summary>Run-time changes of the interaction sets (buildings, props, spawners, the can and the tractor).</summary>
    public void AddInstigatingInteraction(TapetObjectInteraction bits) => _instigatingInteractions |= bits;
    public void RemoveInstigatingInteraction(TapetObjectInteraction bits) => _instigatingInteractions &= ~bits;
    public void AddReceivingInteraction(TapetObjectInteraction bits) => _receivingInteractions |= bits;
    public void RemoveReceivingInteraction(TapetObjectInteraction bits) => _receivingInteractions &= ~bits;

    // ---- Mud -----------------------------------------------------------------------------

    public virtual void GetMuddy(TapetObject? other)
    {
        if (other != null && other.TapetObjectId == TapetObjectId.Bucket)
        {
            var epoch = _mudEpoch;
            Scheduler.Delay(GameObject, DelayedMudSeconds, () => { if (epoch == _mudEpoch) ExecuteObjectMudding(other); });
        }
        else
        {
            ExecuteObjectMudding(other);
        }
    }

    public virtual void ExecuteObjectMudding(TapetObject? other)
    {
        // A second mud (or a mud during a wash) starts from what the object shows now; the
        // part of a running mud ramp not shown yet is kept, a running wash is dropped.
        MudUtils.SettleRunningRamp(this, out var pendingMud, out _);
        if (_currentMuddiness >= MAXMuddiness)
        {
            _shouldIncreaseMuddiness = false;
            return;
        }
        TapetObjectUtils.TrySetDuplicatedMaterial(this);
        var amount = pendingMud + MudUtils.GetMudAmount(other);
        if (_currentMuddiness + amount > MAXMuddiness) amount = MAXMuddiness - _currentMuddiness;
        _addedMudAmount = amount;
        _shouldIncreaseMuddiness = true;
    }

    public virtual void DissolveMud(TapetObject? other)
    {
        var delayed = other != null && (other.TapetObjectId == TapetObjectId.Bucket
            || (other.TapetObjectId == TapetObjectId.Pond && TapetObjectType == TapetObjectType.Animal));
        if (delayed)
        {
            var epoch = _mudEpoch;
            Scheduler.Delay(GameObject, DelayedMudSeconds, () => { if (epoch == _mudEpoch) StartWash(other); });
        }
        else
        {
            StartWash(other);
        }
    }

    private void StartWash(TapetObject? other)
    {
        DissolveMudAmountOnObject(other);
        _mudTime = 0f;
        _shouldIncreaseMuddiness = false;
        _shouldDissolveMuddiness = true;
    }

    public void DissolveMudAmountOnObject(TapetObject? other)
    {
        // A wash during a running ramp starts from what the object shows now, and never
        // removes more than is there.
        MudUtils.SettleRunningRamp(this, out _, out var pendingWash);
        TapetObjectUtils.TrySetDuplicatedMaterial(this);
        _removedMudAmount = MathF.Min(pendingWash + MudUtils.GetMudDissolveAmount(other), _currentMuddiness);
        _shouldDissolveMuddiness = true;
    }

    /// <summary>Drops mud and washes still waiting out their delay (a pooled object being reset).</summary>
    internal void CancelPendingMud() => _mudEpoch++;

    // ---- Highlight -----------------------------------------------------------------------

    public void HighlightObject()
    {
        if (_hasHighlight) return;
        _highlightTween.Complete();
        _beforeHighlightScale = Transform.LocalScale;
        _highlightTween = Tween.LocalScale(Transform, _beforeHighlightScale * _highlightedScaleFactor, HighlightScaleSeconds).SetEase(Ease.Default);
        _highlightTime = 0f;
        _hasHighlight = true;
        _shouldHighlight = true;
        _shouldUnhighlight = false;
        TapetObjectUtils.TrySetDuplicatedMaterial(this);
    }

    public void UnhighlightObject()
    {
        // Never highlighted: there is no scale to go back to.
        if (!_hasHighlight) return;
        _highlightTween.Kill();
        _highlightTween = Tween.LocalScale(Transform, _beforeHighlightScale, HighlightScaleSeconds).SetEase(Ease.Default);
        _shouldHighlight = false;
        _shouldUnhighlight = true;
        _highlightTime = 0f;
    }

    /// <summary>Stops a highlight's scale tween and puts back the scale it had before.</summary>
    internal void ResetHighlightScale()
    {
        _highlightTween.Kill();
        Transform.LocalScale = _beforeHighlightScale;
    }

    // ---- Timelines and sounds -------------------------------------------------------------

    public static void TryPlayTimeline(TimelineDirector? director)
    {
        if (director != null) director.Player.PlayFromStart();
    }

    public static void TryPlayTimelineBookmark(TimelineDirector? director, string bookmark)
    {
        if (director != null) director.Player.PlayBookmark(bookmark);
    }

    public static void TryStopTimeline(TimelineDirector? director)
    {
        if (director != null && director.Player.State == GraphPlaybackState.Playing) director.Player.Stop();
    }

    public static void TryPlayAudioEvent(AudioEventData? audioEvent)
    {
        if (audioEvent != null) TapetAudioManager.PlayOneShot(audioEvent);
    }

    /// <summary>
    /// Starts a sound that keeps playing until released (a motor, a pour): a handle still held
    /// is released first. Nothing plays without the event or without the audio layer.
    /// </summary>
    public static void TryPlayHeldAudioEvent(AudioEventData? audioEvent, ref AudioObject? held)
    {
        TryReleaseHeldAudioEvent(ref held);
        if (audioEvent == null || AudioManager.AudioManagerInternal == null) return;
        held = AudioManager.AcquireInstance(audioEvent);
        held.Play();
    }

    /// <summary>Releases a held sound, letting it fade out; nothing when none is held.</summary>
    public static void TryReleaseHeldAudioEvent(ref AudioObject? held)
    {
        if (held == null) return;
        if (AudioManager.AudioManagerInternal != null && held.ReleasedAt == null) AudioManager.ReleaseInstance(held, false);
        held = null;
    }

    public void PlayPokeEffects()
    {
        TryPlayAudioEvent(_onPokeAudioEvent);
        TryPlayTimeline(_onPokeTimeline);
    }
}
