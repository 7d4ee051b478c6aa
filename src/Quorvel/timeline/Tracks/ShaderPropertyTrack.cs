/*
 * Animates material properties on a private copy of a material, so that the original keeps its
 * values. A shader component knows which renderers show the material and swaps the copy in; the
 * track's mixer receives that component as its binding. On a playing frame the mixer swaps the
 * copy in if needed, reads the property's original value, then writes a value between a start and
 * the clip's target, placed by the curve over the clip's progress. When no clip has weight, an
 * original value is written back to the copy. On stop or destroy the renderers get the original
 * material again.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Playables;
using Engine.Rendering;
using Engine.Scene;
using Engine.Tweens;

namespace Quorvel.Timeline;

public enum SupportedTypes
{
    Color = 0,
    Float = 1,
    Texture = 2,
    Vector = 3,
    Range = 4,
}

/// <summary>Where a shader clip's start value comes from.</summary>
public enum ShaderDefaultValue
{
    /// <summary>
    /// The value on the original material, so the start does not move with the animation.
    /// </summary>
    Original = 0,
    /// <summary>
    /// The value now on the animated copy. It is read on each frame after earlier writes, so the
    /// start moves along with the animation.
    /// </summary>
    Current = 1,
    /// <summary>
    /// The clip's own authored start values, held in its from fields.
    /// </summary>
    None = 2,
}

/// <summary>Told after the animated material changed.</summary>
public interface IMaterialUpdated
{
    /// <summary>
    /// The mixer calls this on the bound component after trying to swap the copy in, and again at
    /// the end of a playing frame even when no property was written.
    /// </summary>
    void OnUpdateMaterial();
}

/// <summary>
/// Texture placement on our materials: a vector property "NAME_ST" holding (scale x, scale y,
/// offset x, offset y); a material has the texture property when it has that vector.
/// </summary>
public static class MaterialTextureTransform
{
    /// <summary>
    /// The methods below expect this id and not the id of the texture itself: for a texture named
    /// _MainTex it is the id of _MainTex_ST.
    /// </summary>
    public static int PropertyId(string textureName) => Material.PropertyToId(textureName + "_ST");

    public static Vector2 GetTextureOffset(this Material m, int stId)
    {
        var v = m.HasProperty(stId) ? m.GetVector(stId) : new Vector4(1f, 1f, 0f, 0f);
        return new Vector2(v.Z, v.W);
    }

    public static Vector2 GetTextureScale(this Material m, int stId)
    {
        var v = m.HasProperty(stId) ? m.GetVector(stId) : new Vector4(1f, 1f, 0f, 0f);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// Offset and scale share one vector, so the present scale is read and written back with the
    /// new offset: (2, 2, 0, 0) with offset (0.5, 0) becomes (2, 2, 0.5, 0).
    /// </summary>
    public static void SetTextureOffset(this Material m, int stId, Vector2 offset)
    {
        var v = m.HasProperty(stId) ? m.GetVector(stId) : new Vector4(1f, 1f, 0f, 0f);
        m.SetVector(stId, new Vector4(v.X, v.Y, offset.X, offset.Y));
    }

    public static void SetTextureScale(this Material m, int stId, Vector2 scale)
    {
        var v = m.HasProperty(stId) ? m.GetVector(stId) : new Vector4(1f, 1f, 0f, 0f);
        m.SetVector(stId, new Vector4(scale.X, scale.Y, v.Z, v.W));
    }
}

// ---------------------------------------------------------------- components

/// <summary>
/// Lets a timeline animate a private copy of a target's material: the copy is swapped in while
/// a timeline animates it and the original is given back when playback stops.
/// </summary>
public abstract class TimelineShaderComponent : Component
{
    protected Material? originalMaterial;

    /// <summary>The private copy; owned by this component.</summary>
    public Material? AnimatedMaterial { get; private set; }
    /// <summary>The copy is swapped in.</summary>
    public bool IsAnimating { get; protected set; }

    public abstract Material? GetBindingMaterial();
    public abstract void SetBindingMaterial(Material? newMaterial);

    /// <summary>
    /// Read from the target on first use and kept. If nothing was found, the next call tries again.
    /// </summary>
    public Material? OriginalMaterial => originalMaterial ??= GetBindingMaterial();

    /// <summary>
    /// Callers must check IsAnimating afterwards: without an original material this returns with
    /// nothing swapped in.
    /// </summary>
    public void AssignAnimatedMaterial()
    {
        var current = GetBindingMaterial();
        // A target still showing our copy keeps the original we took before.
        if (current != null && !ReferenceEquals(current, AnimatedMaterial)) originalMaterial = current;
        var original = OriginalMaterial;
        if (original == null) return;
        // The copy is made once and refilled from the original on later swaps, which replaces the
        // property values the last play left on it.
        if (AnimatedMaterial == null) AnimatedMaterial = new Material(original) { Name = "AnimatedMaterial" };
        else AnimatedMaterial.CopyPropertiesFrom(original);
        SetBindingMaterial(AnimatedMaterial);
        IsAnimating = true;
    }

    /// <summary>
    /// Changes the flag alone; the caller must have put the original material back already, as the
    /// mixer's Release does.
    /// </summary>
    internal void ForceNotAnimating() => IsAnimating = false;

    public void RevertMaterial()
    {
        SetBindingMaterial(OriginalMaterial);
        IsAnimating = false;
    }

    protected override void OnDestroy()
    {
        SetBindingMaterial(OriginalMaterial);
        IsAnimating = false;
        AnimatedMaterial = null;
    }
}

/// <summary>Animates the shared material of one renderer.</summary>
public sealed class TimelineRendererShaderComponent : TimelineShaderComponent
{
    [Authored] public MeshRenderer? targetRenderer;

    public GameObject? TargetObject => targetRenderer?.GameObject;

    /// <summary>
    /// This is what the renderer shows at the moment, so during animation it is our own copy, the
    /// case AssignAnimatedMaterial checks for.
    /// </summary>
    public override Material? GetBindingMaterial() => targetRenderer?.SharedMaterial;

    public override void SetBindingMaterial(Material? newMaterial)
    {
        if (targetRenderer != null) targetRenderer.SharedMaterial = newMaterial;
    }
}

/// <summary>Animates one material shared by a list of renderers.</summary>
public sealed class TimelineRendererListShaderComponent : TimelineShaderComponent
{
    [Authored] public MaterialAsset? targetMaterial;
    [Authored] public MeshRenderer?[] targetRenderers = Array.Empty<MeshRenderer?>();
    public MeshRenderer?[]? overrideRenderers;

    /// <summary>The renderers driven now: the override list when set, else the authored list.</summary>
    public MeshRenderer?[] TargetRenderers
    {
        get => overrideRenderers ?? targetRenderers;
        set
        {
            // The old list gets its material back before the switch, otherwise its renderers would
            // keep the copy. With the flag down, the mixer's next playing frame swaps the copy
            // into the new list.
            SetBindingMaterial(OriginalMaterial);
            overrideRenderers = value;
            IsAnimating = false;
        }
    }

    /// <summary>
    /// Comes from the asset and not from a renderer, so it stays the original while the copy is
    /// swapped in.
    /// </summary>
    public override Material? GetBindingMaterial() => targetMaterial?.Material;

    public override void SetBindingMaterial(Material? newMaterial)
    {
        var list = TargetRenderers;
        for (var i = 0; i < list.Length; i++)
            if (list[i] != null) list[i]!.SharedMaterial = newMaterial;
    }

    /// <summary>Authoring check: every listed renderer must show the target material.</summary>
    public List<string> Validate()
    {
        // The check compares by reference, so run it while no copy is swapped in: during animation
        // the renderers show the copy and would be reported. An empty result means no mismatch.
        var errors = new List<string>();
        var expected = targetMaterial?.Material;
        foreach (var r in TargetRenderers)
            if (r != null && !ReferenceEquals(r.SharedMaterial, expected))
                errors.Add($"{Name}: renderer on '{r.GameObject.Name}' does not use the target material '{targetMaterial?.Name}'.");
        return errors;
    }
}

// ---------------------------------------------------------------- track

/// <summary>Animates one material property of its bound shader component.</summary>
public sealed class ShaderPropertyTrack : TimelineTrackBase
{
    public override Type? ClipAssetType => typeof(ShaderPropertyClip);

    public override GraphNode CreateMixerNode(EvaluationGraph graph, GameObject? owner, int inputCount) =>
        CreateMixer<ShaderPropertyMixerBehaviour>(graph, inputCount, out _);

    /// <summary>
    /// Stores the binding on the clip assets; the mixer takes its component from the frame's user
    /// data instead. A clip of another type throws, with the clips before it already bound.
    /// </summary>
    public void BindClips(TimelineShaderComponent? trackBinding)
    {
        foreach (var clip in Clips)
        {
            var asset = clip.Asset as ShaderPropertyClip
                ?? throw new InvalidCastException($"Clip '{clip.DisplayName}' on track '{Name}' is not a {nameof(ShaderPropertyClip)}.");
            asset.trackBinding = trackBinding;
        }
    }
}

public sealed class ShaderPropertyClip : TrackClipBase
{
    public TimelineShaderComponent? trackBinding;
    /// <summary>
    /// Target values, reached when the curve gives 1. Which of them counts depends on
    /// trackShaderPropertyType.
    /// </summary>
    [Authored] public Color trackColor = new(0f, 0f, 0f, 0f);
    [Authored] public float trackFloat;
    [Authored] public Vector4 trackVector;
    [Authored] public Vector2 trackTextureOffset;
    [Authored] public Vector2 trackTextureScale;
    /// <summary>
    /// Start values, used when defaultValueType is None.
    /// </summary>
    [Authored] public Color fromTrackColor = new(0f, 0f, 0f, 0f);
    [Authored] public float fromTrackFloat;
    [Authored] public Vector4 fromTrackVector;
    [Authored] public Vector2 fromTrackTextureOffset;
    [Authored] public Vector2 fromTrackTextureScale;
    [Authored] public bool fromDefault = true;
    [Authored] public ShaderDefaultValue defaultValueType = ShaderDefaultValue.Original;
    [Authored] public AnimationCurve trackInterpolation = TrackSupport.LinearCurve();
    [Authored] public string trackShaderPropertyName = "";
    [Authored] public SupportedTypes trackShaderPropertyType = SupportedTypes.Color;
    /// <summary>
    /// The mixer reads this list from the asset while playing; only whether it has entries is fixed
    /// when the node is built.
    /// </summary>
    [Authored] public List<string>? keywordsToAppend;
    [Authored] public bool useTextureScale;
    [Authored] public bool showHiddenProperties = true;

    /// <summary>The values are copied: an edit of this asset shows only in a graph built after it.</summary>
    public override GraphNode CreateClipNode(EvaluationGraph graph) => CreateBehaviourNode(graph, new ShaderPropertyBehaviour
    {
        fromDefault = fromDefault,
        propertyName = trackShaderPropertyName,
        propertyType = trackShaderPropertyType,
        useTextureScale = useTextureScale,
        propertyColor = trackColor,
        propertyFloat = trackFloat,
        propertyVector = trackVector,
        textureOffset = trackTextureOffset,
        textureScale = trackTextureScale,
        fromPropertyColor = fromTrackColor,
        fromPropertyFloat = fromTrackFloat,
        fromPropertyVector = fromTrackVector,
        fromTextureOffset = fromTrackTextureOffset,
        fromTextureScale = fromTrackTextureScale,
        interpolationCurve = trackInterpolation,
        defaultValueType = defaultValueType,
        hasKeywords = keywordsToAppend is { Count: > 0 },
    });
}

public sealed class ShaderPropertyBehaviour : ClipBehaviourBase
{
    public const int NotLookedUp = -1;

    /// <summary>This clip's keywords are on.</summary>
    public bool isPlaying;
    public AnimationCurve? interpolationCurve;
    public Color propertyColor;
    public float propertyFloat;
    public Vector4 propertyVector;
    public Vector2 textureOffset;
    public Vector2 textureScale;
    public Color fromPropertyColor;
    public float fromPropertyFloat;
    public Vector4 fromPropertyVector;
    public Vector2 fromTextureOffset;
    public Vector2 fromTextureScale;
    public string propertyName = "";
    public bool fromDefault = true;
    public SupportedTypes propertyType;
    /// <summary>The material property id, looked up once; <see cref="NotLookedUp"/> until then (0 is a real id here).</summary>
    public int propertyId = NotLookedUp;
    public bool useTextureScale;
    public ShaderDefaultValue defaultValueType;
    public bool hasKeywords;

    public override void OnGraphStop(GraphNode node) => isPlaying = false;
}

/// <summary>
/// Weights choose the clip but do not blend values between clips: the first input with weight
/// decides.
/// </summary>
public sealed class ShaderPropertyMixerBehaviour : MixerBehaviourBase
{
    public TimelineShaderComponent? trackBinding;
    /// <summary>
    /// These fields hold one property at a time, that of the clip SaveOriginal last read, so they
    /// must be refreshed for a clip before SetValue or RestoreOriginal uses them.
    /// </summary>
    public Color originalColorValue;
    public float originalFloatValue;
    public Vector4 originalVectorValue;
    public Vector2 originalTextureOffsetValue;
    public Vector2 originalTextureScaleValue;

    public override void ProcessFrame(GraphNode node, in FrameInfo info, object? userData)
    {
        trackBinding = userData as TimelineShaderComponent;
        if (trackBinding == null) return;
        // A stopped graph's evaluation (the player's stop makes one) must not undo what the stop put back.
        if (info.EffectivePlayState != NodePlayState.Playing) return;
        ShaderPropertyBehaviour? last = null;
        var sum = 0f;
        for (var i = 0; i < node.InputCount; i++)
        {
            var input = node.GetInput(i);
            if (input == null) continue;
            var b = input.Behaviour as ShaderPropertyBehaviour
                ?? throw new InvalidCastException($"Input {i} of shader track '{Track?.Name}' does not carry a {nameof(ShaderPropertyBehaviour)}.");
            var clip = b.ClipReference as ShaderPropertyClip
                ?? throw new InvalidCastException($"Input {i} of shader track '{Track?.Name}' is not a {nameof(ShaderPropertyClip)}.");
            var w = node.GetInputWeight(i);
            // True on the first playing frame, or after the component was reverted from elsewhere.
            // The swap must come before any write, since values go to the copy.
            if (!trackBinding.IsAnimating)
            {
                trackBinding.AssignAnimatedMaterial();
                (trackBinding as IMaterialUpdated)?.OnUpdateMaterial();
                SaveOriginal(b);
            }
            // Refreshes the original values for this clip, as clips on one track may animate
            // different properties. A clip whose property the material lacks is skipped.
            if (!SaveOriginal(b)) continue;
            var animated = trackBinding.AnimatedMaterial;
            if (animated == null || !trackBinding.IsAnimating) continue;
            HandleKeywords(b, clip, animated, w);
            // The curve turns progress into the blend factor. Its result is not clamped here, so a
            // curve that reaches 1.2 carries the value past the target. Without a curve, plain
            // progress is used.
            var f = b.interpolationCurve?.Evaluate(TrackSupport.Progress(input, clip)) ?? TrackSupport.Progress(input, clip);
            SetValue(b, animated, f);
            sum += w;
            last = b;
            // The first clip with weight ends the walk, so its value is the last one written and
            // later inputs are not touched on this frame.
            if (w > 0f) break;
        }
        // The sum is zero when no clip has weight, as in a gap between clips. The copy stays
        // swapped in but gets the original value back; the saved fields still suit this clip,
        // since one that fails SaveOriginal leaves them alone.
        if (last != null && sum <= 0f && trackBinding.AnimatedMaterial is { } copy) RestoreOriginal(last, copy);
        (trackBinding as IMaterialUpdated)?.OnUpdateMaterial();
    }

    /// <summary>Reads the property's value from the original material; false when it has no such property.</summary>
    private bool SaveOriginal(ShaderPropertyBehaviour b)
    {
        // The id is kept on the behaviour, so the name is looked up once per node. Textures need
        // the id of their placement vector.
        if (b.propertyId == ShaderPropertyBehaviour.NotLookedUp)
            b.propertyId = b.propertyType == SupportedTypes.Texture ? MaterialTextureTransform.PropertyId(b.propertyName) : Material.PropertyToId(b.propertyName);
        // Reads the original and not the copy, whose value the animation may already have changed.
        var original = trackBinding?.OriginalMaterial;
        if (original == null || !original.HasProperty(b.propertyId)) return false;
        switch (b.propertyType)
        {
            case SupportedTypes.Color: originalColorValue = original.GetColor(b.propertyId); break;
            case SupportedTypes.Texture:
                originalTextureOffsetValue = original.GetTextureOffset(b.propertyId);
                if (b.useTextureScale) originalTextureScaleValue = original.GetTextureScale(b.propertyId);
                break;
            case SupportedTypes.Vector: originalVectorValue = original.GetVector(b.propertyId); break;
            case SupportedTypes.Float:
            case SupportedTypes.Range: originalFloatValue = original.GetFloat(b.propertyId); break;
            default: throw new ArgumentOutOfRangeException(nameof(b.propertyType), b.propertyType, "Unknown shader property kind.");
        }
        return true;
    }

    /// <summary>
    /// Acts on changes only: isPlaying remembers the last state, so keywords go on as the clip
    /// gains weight and off as it loses it, not on each frame.
    /// </summary>
    private static void HandleKeywords(ShaderPropertyBehaviour b, ShaderPropertyClip clip, Material animated, float w)
    {
        if (!b.hasKeywords) return;
        var keywords = clip.keywordsToAppend;
        if (keywords != null)
        {
            if (w > 0f && !b.isPlaying)
                for (var k = 0; k < keywords.Count; k++) animated.EnableKeyword(keywords[k]);
            else if (w <= 0f && b.isPlaying)
                for (var k = 0; k < keywords.Count; k++) animated.DisableKeyword(keywords[k]);
        }
        b.isPlaying = w > 0f;
    }

    /// <summary>
    /// Each case picks a start s and writes s + (target - s) * f. From 2 towards 10 with f at 0.25
    /// that is 4. With Current the start is the copy's present value: from 0 towards 10 with f held
    /// at 0.5, one frame gives 5 and the next 7.5.
    /// </summary>
    private void SetValue(ShaderPropertyBehaviour b, Material animated, float f)
    {
        var id = b.propertyId;
        switch (b.propertyType)
        {
            case SupportedTypes.Color:
            {
                var s = b.defaultValueType switch
                {
                    ShaderDefaultValue.Original => originalColorValue,
                    ShaderDefaultValue.Current => animated.GetColor(id),
                    _ => b.fromPropertyColor,
                };
                var t = b.propertyColor;
                animated.SetColor(id, new Color(s.R + (t.R - s.R) * f, s.G + (t.G - s.G) * f, s.B + (t.B - s.B) * f, s.A + (t.A - s.A) * f));
                break;
            }
            case SupportedTypes.Float:
            case SupportedTypes.Range:
            {
                var s = b.defaultValueType switch
                {
                    ShaderDefaultValue.Original => originalFloatValue,
                    ShaderDefaultValue.Current => animated.GetFloat(id),
                    _ => b.fromPropertyFloat,
                };
                animated.SetFloat(id, s + (b.propertyFloat - s) * f);
                break;
            }
            case SupportedTypes.Vector:
            {
                var s = b.defaultValueType switch
                {
                    ShaderDefaultValue.Original => originalVectorValue,
                    ShaderDefaultValue.Current => animated.GetVector(id),
                    _ => b.fromPropertyVector,
                };
                animated.SetVector(id, s + (b.propertyVector - s) * f);
                break;
            }
            case SupportedTypes.Texture:
            {
                var s = b.defaultValueType switch
                {
                    ShaderDefaultValue.Original => originalTextureOffsetValue,
                    ShaderDefaultValue.Current => animated.GetTextureOffset(id),
                    _ => b.fromTextureOffset,
                };
                animated.SetTextureOffset(id, s + (b.textureOffset - s) * f);
                // The scale picks its start by the same rule as the offset. Both live in one
                // vector, but each setter keeps the other's half.
                if (b.useTextureScale)
                {
                    var ss = b.defaultValueType switch
                    {
                        ShaderDefaultValue.Original => originalTextureScaleValue,
                        ShaderDefaultValue.Current => animated.GetTextureScale(id),
                        _ => b.fromTextureScale,
                    };
                    animated.SetTextureScale(id, ss + (b.textureScale - ss) * f);
                }
                break;
            }
            default: throw new ArgumentOutOfRangeException(nameof(b.propertyType), b.propertyType, "Unknown shader property kind.");
        }
    }

    private void RestoreOriginal(ShaderPropertyBehaviour b, Material animated)
    {
        var id = b.propertyId;
        switch (b.propertyType)
        {
            case SupportedTypes.Color: animated.SetColor(id, originalColorValue); break;
            case SupportedTypes.Float:
            case SupportedTypes.Range: animated.SetFloat(id, originalFloatValue); break;
            case SupportedTypes.Vector: animated.SetVector(id, originalVectorValue); break;
            case SupportedTypes.Texture:
                animated.SetTextureOffset(id, originalTextureOffsetValue);
                // The scale is saved only under this flag, so without it the field may hold
                // another clip's value.
                if (b.useTextureScale) animated.SetTextureScale(id, originalTextureScaleValue);
                break;
            default: throw new ArgumentOutOfRangeException(nameof(b.propertyType), b.propertyType, "Unknown shader property kind.");
        }
    }

    public override void OnGraphStop(GraphNode node) => Release();
    public override void OnNodeDestroy(GraphNode node) => Release();

    /// <summary>
    /// A graph may be stopped and then destroyed: the first call lowers the flag, so the second
    /// does nothing. The material is put back here because ForceNotAnimating does not touch the
    /// renderers.
    /// </summary>
    private void Release()
    {
        if (trackBinding == null || !trackBinding.IsAnimating) return;
        trackBinding.SetBindingMaterial(trackBinding.OriginalMaterial);
        trackBinding.ForceNotAnimating();
    }
}
