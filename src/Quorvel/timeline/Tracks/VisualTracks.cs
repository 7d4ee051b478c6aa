/*
 * Drives renderers, components, particle systems and material lists from timeline clips. On a
 * track, the mixer's ProcessFrame reads the input weights, counts a clip as active when its weight
 * is above zero, and applies the result to the object passed as userData. The renderer,
 * enable-component and particle mixers ignore evaluations that are not Playing, because their stop
 * and destroy callbacks put the target back or clear it. The attached-particle mixer also obtains
 * and disposes of the system it moves. The material append needs no mixer: its own node appends on
 * play and takes back on pause or destroy.
 */
using System.Numerics;
using Engine.Content;
using Engine.Playables;
using Engine.Rendering;
using Engine.Scene;

namespace Quorvel.Timeline;

// ---------------------------------------------------------------- renderer

/// <summary>Shows its bound renderer while any of its clips is active.</summary>
public sealed class RendererTrack : TimelineTrackBase
{
    [Authored] public PostPlaybackState postPlaybackState = PostPlaybackState.LeaveAsIs;

    public override Type? ClipAssetType => typeof(RendererClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<RendererMixerBehaviour>(graph, inputCount, out _);
}

public sealed class RendererClip : TrackClipBase
{
    public override ClipCaps ClipCaps => ClipCaps.None;
    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new RendererBehaviour());
}

public sealed class RendererBehaviour : ClipBehaviourBase { }

public sealed class RendererMixerBehaviour : MixerBehaviourBase
{
    /// <summary>
    /// The first renderer seen while playing. It is kept until it is no longer alive, so a changed
    /// binding is not followed before then.
    /// </summary>
    public MeshRenderer? renderer;
    /// <summary>
    /// The enabled flag as it was before this mixer first wrote it; PostPlaybackState.Revert
    /// restores it.
    /// </summary>
    public bool defaultState;

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        if (TrackSupport.AsComponent<MeshRenderer>(userData) is not { } bound) return;
        // A stopped graph's evaluation (the player's stop makes one) must not undo what the stop put back.
        if (info.EffectivePlayState != NodePlayState.Playing) return;
        // The capture has to come before the write below, or defaultState would record the mixer's
        // own value.
        if (!renderer.IsAlive())
        {
            renderer = bound;
            defaultState = bound.Enabled;
        }
        // A track without clips leaves the renderer as it is instead of hiding it.
        if (node.InputCount == 0) return;
        renderer!.Enabled = VisualTrackMath.AnyActive(node);
    }

    /// <summary>
    /// Runs on graph stop and again on node destroy, so the setting may be applied twice. It does
    /// nothing if no playing frame captured a renderer.
    /// </summary>
    public void SetPostPlaybackState()
    {
        if (renderer == null) return;
        var state = (Track as RendererTrack)?.postPlaybackState ?? PostPlaybackState.LeaveAsIs;
        switch (state)
        {
            case PostPlaybackState.Active: renderer.Enabled = true; break;
            case PostPlaybackState.Inactive: renderer.Enabled = false; break;
            case PostPlaybackState.Revert: renderer.Enabled = defaultState; break;
            case PostPlaybackState.LeaveAsIs: break;
            default: throw new ArgumentOutOfRangeException(nameof(state), state, "Unknown post-playback state.");
        }
    }

    public override void OnGraphStop(GraphNode node) => SetPostPlaybackState();
    public override void OnNodeDestroy(GraphNode node) => SetPostPlaybackState();
}

internal static class VisualTrackMath
{
    /// <summary>
    /// No inputs gives false, which would switch a target off, so both callers test InputCount
    /// first.
    /// </summary>
    public static bool AnyActive(GraphNode node)
    {
        for (var i = 0; i < node.InputCount; i++)
            if (node.GetInputWeight(i) > 0f) return true;
        return false;
    }
}

// ---------------------------------------------------------------- enable component

/// <summary>Tells its authored listeners a boolean, as an enable-component track's target.</summary>
public sealed class BooleanUpdateComponent : Component
{
    [Authored] public BoolEvent? OnChange = new();

    /// <summary>
    /// The mixer calls this on every playing frame, not just on a change, so listeners must accept
    /// the same value repeatedly.
    /// </summary>
    public void UpdateStatus(bool isEnabled) => OnChange?.Invoke(isEnabled);
}

/// <summary>Enables its bound component (or its object's renderer) while any of its clips is active.</summary>
public sealed class EnableComponentTrack : TimelineTrackBase
{
    public override Type? ClipAssetType => typeof(EnableComponentTrackClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<EnableComponentTrackMixerBehaviour>(graph, inputCount, out _);
}

public sealed class EnableComponentTrackClip : TrackClipBase
{
    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new EnableComponentTrackBehaviour());
}

public sealed class EnableComponentTrackBehaviour : ClipBehaviourBase { }

public sealed class EnableComponentTrackMixerBehaviour : MixerBehaviourBase
{
    /// <summary>
    /// TryBindTarget fills one of these three fields, and the mixer then drives that target for the
    /// rest of its life.
    /// </summary>
    public Component? target;
    public MeshRenderer? targetRenderer;
    public BooleanUpdateComponent? targetBooleanUpdateComponent;
    /// <summary>
    /// The state RevertChanges puts back, read at binding time before the mixer's first write.
    /// </summary>
    public bool initialState;

    public Component? TargetObject => target ?? targetRenderer;

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        if (userData == null) return;
        // A stopped graph's evaluation (the player's stop makes one) must not undo what the stop put back.
        if (info.EffectivePlayState != NodePlayState.Playing) return;
        // Binding waits for the first playing frame, since the bound object arrives only as
        // userData.
        if (TargetObject == null && targetBooleanUpdateComponent == null) TryBindTarget(userData);
        if (node.InputCount == 0) return;
        SetComponentEnabled(VisualTrackMath.AnyActive(node));
    }

    /// <summary>A transform stands for its object, whose renderer it can drive; every component has an enabled flag.</summary>
    public void TryBindTarget(object bound)
    {
        switch (bound)
        {
            // This case must stand before Component, its base type, which would otherwise take it.
            // It has no state to read back, so true is assumed and a revert tells its listeners
            // true.
            case BooleanUpdateComponent b:
                targetBooleanUpdateComponent = b;
                initialState = true;
                return;
            case Component c:
                target = c;
                initialState = c.Enabled;
                return;
            // A Transform is not a Component here, so it needs its own case. Without a
            // MeshRenderer on its object there is nothing to switch, and binding throws.
            case Transform t:
                var r = t.GameObject.GetComponent<MeshRenderer>()
                    ?? throw new NotSupportedException("Cannot use component " + typeof(Transform).FullName);
                targetRenderer = r;
                initialState = r.Enabled;
                return;
            default:
                throw new InvalidCastException($"An enable-component track is bound to a {bound.GetType().Name}, not a component.");
        }
    }

    /// <summary>
    /// Does nothing while no target is bound, so a stop or destroy before the first playing frame
    /// has no effect.
    /// </summary>
    public void SetComponentEnabled(bool enabled)
    {
        if (target != null) target.Enabled = enabled;
        else if (targetBooleanUpdateComponent != null) targetBooleanUpdateComponent.UpdateStatus(enabled);
        else if (targetRenderer != null) targetRenderer.Enabled = enabled;
    }

    public void RevertChanges() => SetComponentEnabled(initialState);

    public override void OnGraphStop(GraphNode node) => RevertChanges();
    public override void OnNodeDestroy(GraphNode node) => RevertChanges();
}

// ---------------------------------------------------------------- particles

/// <summary>Plays its bound particle system in step with the timeline: seeking shows what playing would.</summary>
public sealed class ParticleTrack : TimelineTrackBase
{
    public override Type? ClipAssetType => typeof(ParticleClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<ParticleMixerBehaviour>(graph, inputCount, out _);
}

public sealed class ParticleClip : TrackClipBase
{
    /// <summary>
    /// Makes a seek leave the running particles in place instead of rebuilding them at the clip's
    /// new time.
    /// </summary>
    [Authored] public bool dontReset;

    public override ClipCaps ClipCaps => ClipCaps.None;
    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new ParticleBehaviour { DontResetOnSeek = dontReset });
}

public sealed class ParticleBehaviour : ClipBehaviourBase
{
    public bool DontResetOnSeek;
    /// <summary>This clip's local time at its last process step; each clip compares with its own.</summary>
    public float lastEvaluatedTime = float.MinValue;
}

public sealed class ParticleMixerBehaviour : MixerBehaviourBase
{
    public ParticleSystem? particle;
    /// <summary>
    /// Asks the next frame with positive speed to restart the system from time zero.
    /// </summary>
    public bool forceStart;
    public float lastEvaluatedTime = float.MinValue;
    /// <summary>
    /// Chosen once per node play and reused after gaps between clips, so clips within one play
    /// start from the same seed.
    /// </summary>
    public int currentSeed;
    public bool isInitialized;

    public override void OnNodePlay(GraphNode node, in FrameInfo info)
    {
        forceStart = true;
        // Takes the low 32 bits of the clock's ticks, so the emission varies from one play to the
        // next; unchecked lets the cast wrap.
        currentSeed = unchecked((int)DateTime.Now.Ticks);
        isInitialized = false;
    }

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        particle = TrackSupport.AsComponent<ParticleSystem>(userData);
        if (!particle.IsAlive()) return;
        // A stopped graph's evaluation (the player's stop makes one) must not undo what the stop put back.
        if (info.EffectivePlayState != NodePlayState.Playing) return;
        // Old particles are stopped and cleared before the new seed is set, so none from the
        // earlier seed remain.
        if (!isInitialized)
        {
            particle!.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            particle.RandomSeed = unchecked((uint)currentSeed);
            isInitialized = true;
        }
        // The speed of the output's source node is preferred to this node's own.
        var speed = info.Output?.Source?.Speed ?? node.Speed;
        // At zero or negative speed the particles stay as they are; they are not simulated
        // backwards.
        if (speed <= 0) return;
        if (forceStart)
        {
            particle!.Simulate(0f, true, true);
            forceStart = false;
        }
        if (node.InputCount == 0)
        {
            StopParticle(node);
            return;
        }
        var sum = 0f;
        for (var i = 0; i < node.InputCount; i++)
        {
            if (!particle.IsAlive()) break;
            var input = node.GetInput(i);
            if (input == null) continue;
            var b = input.Behaviour as ParticleBehaviour
                ?? throw new InvalidCastException($"Input {i} of particle track '{Track?.Name}' is not a particle clip.");
            var t = (float)input.Time;
            // A paused evaluation, a seek or a loop breaks continuity. If the clip was last at 1.5
            // and is now at 0.2, the time went backwards, so the system is rebuilt from its start
            // up to 0.2.
            var reset = info.DeltaTime <= 0f || info.Seeked || t < b.lastEvaluatedTime;
            // Recorded before the weight test, so inactive clips keep their times current too.
            b.lastEvaluatedTime = t;
            lastEvaluatedTime = t;
            var w = node.GetInputWeight(i);
            sum += w;
            if (w <= 0f) continue;
            // A zero-length step keeps the present particles and moves nothing.
            if (reset && b.DontResetOnSeek) particle!.Simulate(0f, true, false);
            else if (reset) particle!.Simulate(t, true, true);
            else particle!.Simulate((float)(speed * info.DeltaTime), true, false);
        }
        // With no weight on any input, the playhead is in a gap, and the particles are removed
        // rather than left hanging.
        if (sum <= 0f) StopParticle(node);
    }

    /// <summary>
    /// Clears the particles and resets the flags and clip times, so the next active clip starts
    /// afresh. It does nothing once the system is gone.
    /// </summary>
    public void StopParticle(GraphNode node)
    {
        if (!particle.IsAlive()) return;
        particle!.Clear(true);
        particle.Time = 0f;
        forceStart = true;
        lastEvaluatedTime = float.MinValue;
        for (var i = 0; i < node.InputCount; i++)
        {
            var b = node.GetInputBehaviour<ParticleBehaviour>(i);
            if (b != null) b.lastEvaluatedTime = float.MinValue;
        }
        isInitialized = false;
    }

    public override void OnGraphStop(GraphNode node) => StopParticle(node);
    public override void OnNodeDestroy(GraphNode node) => StopParticle(node);
}

// ---------------------------------------------------------------- attached particles

/// <summary>A clip that supplies a particle system for an attached-particle track.</summary>
public interface IAttachedParticleClip
{
    /// <summary>
    /// Returns the system to drive, or null if there is none. The caller must hand the result back
    /// through DisposeParticle on the same clip.
    /// </summary>
    ParticleSystem? GetParticle(IExposedReferenceResolver? resolver);
    Vector3 ParticleOffset { get; }
    void DisposeParticle(IExposedReferenceResolver? resolver, ParticleSystem? particle);
}

/// <summary>Spawns the active clip's particle system and keeps it at the bound transform plus the clip's offset.</summary>
public sealed class AttachedParticleTrack : TimelineTrackBase
{
    public override Type? ClipAssetType => typeof(IAttachedParticleClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<AttachedParticleMixerBehaviour>(graph, inputCount, out _);
}

public sealed class AttachedParticleClip : TrackClipBase, IAttachedParticleClip
{
    /// <summary>Exposed-reference name of a particle system in the scene or of a template holding one.</summary>
    [Authored] public string? particleReference;
    [Authored] public Vector3 Offset;
    /// <summary>Exposed-reference name of the transform copies are made under.</summary>
    [Authored] public string? parent;

    public override ClipCaps ClipCaps => ClipCaps.None;
    public Vector3 ParticleOffset => Offset;

    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new AttachedParticleBehaviour());

    public ParticleSystem? GetParticle(IExposedReferenceResolver? resolver)
    {
        var source = Referenced(resolver);
        if (source == null) return null;
        // A system in a loaded scene is used as it is; a template's is copied.
        if (!ObjectTemplate.IsPrototype(source.GameObject)) return source;
        // The copy belongs to the mixer's current use of the clip and is destroyed in
        // DisposeParticle.
        return ObjectTemplate.Instantiate(source, GetParticlesParent(resolver));
    }

    public Transform? GetParticlesParent(IExposedReferenceResolver? resolver) => TrackSupport.Resolve<Transform>(resolver, parent);

    public void DisposeParticle(IExposedReferenceResolver? resolver, ParticleSystem? particle)
    {
        // Resolves the reference again to tell a scene system from a copy: the scene's own object
        // is left alone, and only a copy is destroyed.
        if (particle == null || ReferenceEquals(particle, Referenced(resolver))) return;
        GameObject.Destroy(particle.GameObject);
    }

    /// <summary>
    /// Turns a system that is no longer alive into null, so callers need only a null test.
    /// </summary>
    private ParticleSystem? Referenced(IExposedReferenceResolver? resolver)
    {
        var p = TrackSupport.Resolve<ParticleSystem>(resolver, particleReference);
        return p.IsAlive() ? p : null;
    }
}

public sealed class AttachedParticleBehaviour : ClipBehaviourBase { }

public sealed class AttachedParticleMixerBehaviour : MixerBehaviourBase
{
    public ParticleSystem? particle;
    public GraphNode? rootNode;
    /// <summary>
    /// The clip that supplied particle, and so the one that must dispose of it. It stays set after
    /// disposal; a null particle is what triggers a new bind.
    /// </summary>
    public IAttachedParticleClip? particleOwner;
    public IExposedReferenceResolver? resolver;

    /// <summary>
    /// Both values are fetched once per graph start; GetParticle and DisposeParticle need the
    /// resolver to find what the clip refers to.
    /// </summary>
    public override void OnGraphStart(GraphNode node)
    {
        rootNode = node.Graph.GetRootNode(0);
        resolver = node.Graph.Resolver;
    }

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        var anchor = TrackSupport.AsTransform(userData);
        if (node.InputCount == 0)
        {
            DestroyObsoleteParticle();
            return;
        }
        var sum = 0f;
        // One system is driven at a time: the first active input that yields a particle wins.
        // Later inputs still add their weight and have their clip type checked.
        var handled = false;
        for (var i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            if (input == null) continue;
            var w = node.GetInputWeight(i);
            sum += w;
            if ((input.Behaviour as ClipBehaviourBase)?.ClipReference is not { } asset) continue;
            var clip = asset as IAttachedParticleClip
                ?? throw new InvalidCastException($"Clip '{asset.Name}' of attached-particle track '{Track?.Name}' supplies no particle system.");
            if (w <= 0f || handled) continue;
            // The old system must go while particleOwner still names its supplier, because binding
            // overwrites both fields.
            if (!ReferenceEquals(clip, particleOwner)) DestroyObsoleteParticle();
            if (!particle.IsAlive())
            {
                particle = null;
                // A clip that yields nothing leaves handled false, so a later active input gets
                // its turn.
                if (!TryBindParticle(clip)) continue;
                // Leftover particles are cleared and emission is stopped before the seed is set,
                // and only then does the system play.
                particle!.Clear(true);
                particle.Stop(true, ParticleStopBehavior.StopEmitting);
                particle.RandomSeed = 0;
                particle.Play(true);
            }
            // Set every frame so the system follows the anchor. The offset is added in world axes
            // and does not turn with the anchor; without an anchor it counts from the world
            // origin.
            particle!.Transform.Position = (anchor?.Position ?? Vector3.Zero) + clip.ParticleOffset;
            // A frame without elapsed time rebuilds the system up to the clip's local time. At
            // speed 1 and clip time 0.8 it simulates 0.8 from the start, while a playing frame of
            // 0.02 only adds 0.02.
            var step = info.DeltaTime > 0f ? info.DeltaTime : (float)input.Time;
            var speed = rootNode?.Speed ?? 1.0;
            particle.Simulate((float)(speed * step), true, info.DeltaTime <= 0f);
            handled = true;
        }
        if (sum <= 0f) DestroyObsoleteParticle();
    }

    public bool TryBindParticle(IAttachedParticleClip clip)
    {
        particle = clip.GetParticle(resolver);
        particleOwner = clip;
        return particle != null;
    }

    /// <summary>
    /// The supplier goes first and destroys a copy. A scene system survives that, so it is stopped
    /// and cleared here and stays in the scene without particles.
    /// </summary>
    public void DestroyObsoleteParticle()
    {
        particleOwner?.DisposeParticle(resolver, particle);
        if (particle.IsAlive())
        {
            particle!.Stop(true, ParticleStopBehavior.StopEmitting);
            particle.Clear(true);
        }
        particle = null;
    }

    public override void OnNodeDestroy(GraphNode node) => DestroyObsoleteParticle();
}

// ---------------------------------------------------------------- material append

/// <summary>Appends a material to a renderer's shared materials while the clip plays; goes on a general-purpose track.</summary>
public sealed class MaterialAppendAsset : ClipAsset
{
    /// <summary>Exposed-reference names; an empty one is given its default name at graph build.</summary>
    [Authored] public string? renderer;
    [Authored] public string? materialToAppend;

    public override GraphNode CreateNode(EvaluationGraph graph, GameObject? owner)
    {
        // The default names are written into the asset itself, so later builds use them as well.
        if (string.IsNullOrEmpty(renderer)) renderer = "renderer";
        if (string.IsNullOrEmpty(materialToAppend)) materialToAppend = "material";
        var behaviour = new MaterialAppendBehaviour
        {
            Renderer = TrackSupport.Resolve<MeshRenderer>(graph.Resolver, renderer),
            Material = Quorvel.Timeline.Tracks.ChangeMaterial.ChangeMaterialAsset.ResolveMaterial(graph.Resolver, materialToAppend),
        };
        return graph.CreateNode(behaviour, 0);
    }
}

public sealed class MaterialAppendBehaviour : NodeBehaviour
{
    public Material? Material;
    public MeshRenderer? Renderer;
    /// <summary>
    /// True while the extra material is in the list, so repeated plays append once and a revert
    /// without an append changes nothing.
    /// </summary>
    public bool initialized;

    public override void OnNodePlay(GraphNode node, in FrameInfo info)
    {
        if (initialized || !Renderer.IsAlive()) return;
        var current = Renderer!.SharedMaterials;
        var longer = new Material?[current.Length + 1];
        Array.Copy(current, longer, current.Length);
        // A null Material is appended as a null entry, and RevertChanges finds it again as null.
        longer[^1] = Material;
        Renderer.SharedMaterials = longer;
        initialized = true;
    }

    /// <summary>
    /// Pausing takes the material off, and the next play appends it again at the end of the list as
    /// it then stands.
    /// </summary>
    public override void OnNodePause(GraphNode node, in FrameInfo info) => RevertChanges();
    public override void OnNodeDestroy(GraphNode node) => RevertChanges();

    /// <summary>Removes the last occurrence of this clip's own material, so overlapping appends each take back their own.</summary>
    public void RevertChanges()
    {
        if (!Renderer.IsAlive() || !initialized) return;
        var current = Renderer!.SharedMaterials;
        var at = Array.LastIndexOf(current, Material);
        // The main material (entry 0) is never dropped.
        if (at > 0)
        {
            var shorter = new Material?[current.Length - 1];
            Array.Copy(current, shorter, at);
            // Closes the gap: for [A, B, M, C] with M at 2, two entries are copied before it and
            // one after, giving [A, B, C].
            Array.Copy(current, at + 1, shorter, at, current.Length - at - 1);
            Renderer.SharedMaterials = shorter;
        }
        initialized = false;
    }
}
