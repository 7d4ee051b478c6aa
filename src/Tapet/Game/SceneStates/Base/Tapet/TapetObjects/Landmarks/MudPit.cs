/*
 * Runs a mud pit whose level rises and falls and which spreads mud to other objects. Pokes and
 * buckets lower the level through `DecreaseMudPit`, the dispenser raises it through
 * `MudAddedFromDispenser`, and both animate the change in `MudStageChange`. Mud reaches others in
 * two ways: `SplashRandomObject` picks one active object anywhere, while `MakeObjectsInPitMuddy`
 * reaches those close to the pit. Much of this is deferred, by scheduler delays or until an object
 * lands, so effects may come well after the call that caused them.
 */
using System.Globalization;
using Engine.Content;
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweens;
using Quorvel.Timeline;
using Tapet.Game.Timeline;
using Tapet.Game.Utils;
using Tapet.Config;
using Tapet.Game.Managers;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>The mud pit: four mud levels; muddies what lands in it and what is around it.</summary>
public class MudPit : TapetObject
{
    public const string FoamWidthShaderTrackId = "FoamWidthShaderPropertyTrack";
    public const string FoamWidthShaderClipId = "FoamWidthShaderPropertyClip";
    public const int ColliderBufferSize = 32;
    public const float SurroundingRadius = 1f;
    /// <summary>
    /// Indexed by stage, from empty at 0 to full at 3. Its length also defines the full level in
    /// `IsFull`, so adding a stage means adding a radius here as well as entries in the two
    /// authored stage arrays.
    /// </summary>
    private static readonly float[] AllowedSplashRadius = { 0.0f, 0.4f, 0.6f, 0.8f };

    [Authored] protected Transform[] _mudStages = Array.Empty<Transform>();
    [Authored] protected float[] _mudStagesFoamWidth = Array.Empty<float>();
    [Authored] protected Transform? _mudPitObject;
    [Authored] protected Transform? _currentPositionLocator;
    [Authored] protected Transform? _endPositionLocator;
    [Authored] protected Transform? _directionalSplashLocator;
    [Authored] protected TimelineDirector? _mudSplashTimeline;
    [Authored] protected TimelineDirector? _mudStagesTimeline;
    [Authored] protected ParticleSystem? _mudSplash;

    protected int _currentStage = 2;
    protected int _previousStage = 2;
    protected Collider[] _collidersInVicinity = new Collider[ColliderBufferSize];
    protected readonly List<TapetObject> _mudReceivingObjects = new();
    /// <summary>
    /// Stays null when the stages timeline is not set, in which case `MudStageChange` leaves the
    /// foam alone.
    /// </summary>
    protected ShaderPropertyClip? _foamWidthShaderClip;

    /// <summary>Delay between the splash and the mud reaching the splashed object.</summary>
    public const float SplashMudDelay = 0.3f;

    public int CurrentStage => _currentStage;
    public ParticleSystem? MudSplash => _mudSplash;
    public ShaderPropertyClip? FoamWidthShaderClip => _foamWidthShaderClip;

    public override void Init(int id, Transform worldParent, TapetObjectMoveConfig? tapetObjectMoveConfig)
    {
        base.Init(id, worldParent, tapetObjectMoveConfig);
        _collidersInVicinity = new Collider[ColliderBufferSize];
        if (_mudStagesTimeline != null)
            _foamWidthShaderClip = _mudStagesTimeline.GetClip<ShaderPropertyClip>(FoamWidthShaderTrackId, FoamWidthShaderClipId);
    }
    public override TapetObjectType TapetObjectType => TapetObjectType.Landmark;

    public bool CanInteractWithMud() => _currentStage != 0;
    public bool IsFull() => _currentStage == AllowedSplashRadius.Length - 1;

    /// <summary>
    /// The cast to `uint` turns a negative stage into a huge number, so one comparison covers both
    /// ends of the range.
    /// </summary>
    public float GetAllowedDistanceFromPivot() =>
        (uint)_currentStage < (uint)AllowedSplashRadius.Length
            ? AllowedSplashRadius[_currentStage]
            : throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "MudPit has only 4 stages, stage {0} has not been added.", _currentStage));

    public override void ReceiveInteraction(TapetObject other, TapetObjectInteraction interaction)
    {
        switch (interaction)
        {
            case TapetObjectInteraction.FillWithLiquid:
                if (other.TapetObjectId == TapetObjectId.Bucket) DecreaseMudPit();
                // Independent of the bucket check above: any dynamic object that fills here will
                // spread mud when it lands, even if the pit was already empty and its level did
                // not change.
                if (other is DynamicTapetObject filler) MuddyAroundOnLanding(filler);
                break;
            case TapetObjectInteraction.GetMudFromReceiver:
                // The watering can is handled by time rather than by landing: the mud spreads
                // after its drop time, and nothing is excepted, so the can itself may receive mud
                // if it is in reach.
                if (other is WateringCan can)
                    Scheduler.Delay(GameObject, can.WateringCanDropTime, () => MakeObjectsInPitMuddy(this, null));
                else if (other is DynamicTapetObject dynamic)
                    MuddyAroundOnLanding(dynamic);
                break;
            default:
                throw TapetObjectUtils.InteractionNotSupported(this, other, interaction);
        }
    }

    public override void OnPoke(RaycastHit hit)
    {
        PlayPokeEffects();
        if (_currentStage == 0)
        {
            AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "Fidget");
            return;
        }
        // The level drops before the splash is placed, so the splash is limited by the mud that
        // remains. A poke at stage 2 uses the radius of stage 1, which is 0.4; a poke at stage 1
        // empties the pit and puts the splash at its centre.
        DecreaseMudPit();
        PlaceSplash(hit.Point);
        SplashRandomObject();
        AnalyticUtils.PostTapetObjectTapEvent(this, hit.Point, "GetMudFromMudPitSplash");
    }

    /// <summary>The splash shows where the pit was poked, kept inside the mud that is left.</summary>
    protected void PlaceSplash(Vector3 hitPoint)
    {
        if (_mudSplash == null) return;
        var centre = _objectRenderers.Count > 0 && _objectRenderers[0] != null ? _objectRenderers[0].Bounds.Center : Transform.Position;
        var r = GetAllowedDistanceFromPivot();
        var toHit = hitPoint - centre;
        // A hit outside the radius is pulled back along its own direction. With a radius of 0.4, a
        // hit 0.5 from the centre moves to 0.4 on the same line.
        var at = toHit.Length() <= r ? hitPoint : centre + (toHit.LengthSquared() > 0f ? Vector3.Normalize(toHit) * r : Vector3.Zero);
        PlayMudSplashAt(at);
    }

    private void PlayMudSplashAt(Vector3 at)
    {
        if (_mudSplash == null) return;
        _mudSplash.Transform.Position = at;
        _mudSplash.Play();
    }

    /// <summary>One object in view that can take mud gets it from the pit; with none in view only the splash shows.</summary>
    protected void SplashRandomObject()
    {
        _mudReceivingObjects.Clear();
        var active = ManagerSystem.ObjectOptimizationManager?.ActiveTapetObjects;
        if (active != null)
            foreach (var o in active)
                if ((o.ReceivingInteractions & TapetObjectInteraction.GetMudFromInstigator) != 0) _mudReceivingObjects.Add(o);
        if (_mudReceivingObjects.Count == 0) return;
        var target = _mudReceivingObjects[TapetRandom.Range(_mudReceivingObjects.Count)];
        // The list is reused between pokes; emptying it here keeps it from holding objects until
        // the next one. The chosen target is already in a local variable for the delayed call.
        _mudReceivingObjects.Clear();
        if (_directionalSplashLocator != null) _directionalSplashLocator.Position = target.Transform.Position;
        if (_mudSplashTimeline != null)
        {
            // Built after the locator has been moved, so the splash plays towards the new target.
            _mudSplashTimeline.BuildPlayer();
            TryPlayTimeline(_mudSplashTimeline);
        }
        Scheduler.Delay(GameObject, SplashMudDelay, () => target.ReceiveInteraction(this, TapetObjectInteraction.GetMudFromInstigator));
    }

    public void DecreaseMudPit()
    {
        // An empty pit stays as it is, with no animation, so the stage cannot go below 0.
        if (_currentStage <= 0) return;
        _previousStage = _currentStage;
        _currentStage--;
        MudStageChange("Start");
    }

    /// <summary>The dispenser poured: one level up when not full, and the pit's contents get mud after the splash.</summary>
    public void MudAddedFromDispenser(TapetObject instigator, float splashDuration)
    {
        if (!IsFull())
        {
            // The old stage must be stored before the new one is set, because the foam is animated
            // between the two.
            _previousStage = _currentStage;
            _currentStage++;
            MudStageChange("StartDelay");
        }
        // Scheduled even when the pit was already full: pouring then leaves the level alone but
        // still muddies what is in it.
        Scheduler.Delay(GameObject, splashDuration, () => MakeObjectsInPitMuddy(instigator, null));
    }

    /// <summary>
    /// Moves the locators and sets the foam values first, then builds and plays the timeline, so
    /// that playback uses the new stage. Going from stage 2 to 1, the foam runs from the width of 2
    /// to the width of 1, and the end locator sits at the marker of stage 1. `bookmark` selects
    /// where playback starts.
    /// </summary>
    protected void MudStageChange(string bookmark)
    {
        if ((uint)_currentStage < (uint)_mudStages.Length && _endPositionLocator != null && _mudStages[_currentStage] != null)
            _endPositionLocator.Position = _mudStages[_currentStage].Position;
        if (_currentPositionLocator != null && _mudPitObject != null) _currentPositionLocator.Position = _mudPitObject.Position;
        if (_foamWidthShaderClip != null)
        {
            _foamWidthShaderClip.fromTrackFloat = FoamWidth(_previousStage);
            _foamWidthShaderClip.trackFloat = FoamWidth(_currentStage);
        }
        if (_mudStagesTimeline != null)
        {
            _mudStagesTimeline.BuildPlayer();
            TryPlayTimelineBookmark(_mudStagesTimeline, bookmark);
        }
    }

    /// <summary>
    /// A stage without an authored width gets 0 instead of failing, unlike the radius lookup.
    /// </summary>
    private float FoamWidth(int stage) => (uint)stage < (uint)_mudStagesFoamWidth.Length ? _mudStagesFoamWidth[stage] : 0f;

    /// <summary>Every dynamic object within reach of the pit but <paramref name="excepted"/> receives mud from <paramref name="instigator"/>.</summary>
    public void MakeObjectsInPitMuddy(TapetObject instigator, TapetObject? excepted)
    {
        // Drops colliders left from the previous query. Only the first `n` entries are read, and
        // at most `ColliderBufferSize` colliders can be returned.
        Array.Clear(_collidersInVicinity);
        var n = PhysicsQuery.OverlapSphereNonAlloc(Transform.Position, SurroundingRadius, _collidersInVicinity, LayerMask.Everything);
        for (var i = 0; i < n; i++)
        {
            var c = _collidersInVicinity[i];
            if (excepted != null && ReferenceEquals(c, excepted.Collider)) continue;
            // Colliders may sit on child nodes, so the object is looked up through the parents; a
            // collider that belongs to no dynamic object is passed over.
            var dynamic = c.GameObject.GetComponentInParent<DynamicTapetObject>();
            dynamic?.ReceiveInteraction(instigator, TapetObjectInteraction.GetMudFromInstigator);
        }
    }

    private void MuddyAroundOnLanding(DynamicTapetObject lander)
    {
        // Declared before it is assigned so that the lambda can refer to itself and unsubscribe on
        // the first landing; otherwise every later landing of the object would splash mud too.
        Action<DynamicTapetObject>? handler = null;
        handler = landed =>
        {
            landed.LandedOnGround -= handler;
            PlayMudSplashAt(landed.Transform.Position);
            // The object that landed is excepted, so only its neighbours get mud from this call.
            MakeObjectsInPitMuddy(this, landed);
        };
        lander.LandedOnGround += handler;
    }
}
